/*
 * Checks pieces that furnish the world: the flickering lamp, the character models and their
 * animation, the gameplay scene and the developer world view. The lamp's level is tested first as
 * a pure function of time and seed, then through a component on a light. The remaining tests build
 * a fixture or load a scene in a test host, step it, and read the resulting objects.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests;

public sealed class WorldPartsTests
{
    /// <summary>
    /// The numbers fit a four-second spell that is steady for its first 0.6, or 2.4 seconds, so 2.3
    /// falls just inside. Adding 4 lands on the same point of the next spell.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2.3f, 1f)]
    public void A_flickering_lamp_burns_steadily_through_the_first_part_of_each_spell(float t, float expected)
    {
        Assert.Equal(expected, FlickeringLamp.Level(t, 3, 0.6f, 14f));
        Assert.Equal(expected, FlickeringLamp.Level(t + 4f, 3, 0.6f, 14f));
    }

    [Fact]
    public void A_flickering_lamp_stutters_in_the_rest_of_the_spell_and_lamps_differ()
    {
        var levels = new HashSet<float>();
        int differ = 0;
        // Steps of 1/14 second match the rate argument of 14, giving about 21 samples across the
        // stuttering part.
        for (float t = 2.5f; t < 4f; t += 1f / 14f)
        {
            float a = FlickeringLamp.Level(t, 1, 0.6f, 14f);
            levels.Add(a);
            Assert.InRange(a, 0f, 1f);
            if (a != FlickeringLamp.Level(t, 2, 0.6f, 14f)) differ++;
        }
        Assert.Contains(levels, l => l < 0.5f);
        Assert.True(differ > 3, "two lamps flicker in step");
        // A time that is not a number must give full brightness, not spread into the light's
        // intensity.
        Assert.Equal(1f, FlickeringLamp.Level(float.NaN, 1, 0.6f, 14f));
    }

    [Fact]
    public void A_flickering_lamp_without_a_light_says_so_and_stops()
    {
        using var host = new TestHost();
        host.LoadFixture(b => b.Create("Bare").AddComponent<FlickeringLamp>());
        host.Step(2);
        // Two steps but one message: the warning must not repeat every frame.
        Assert.Equal(1, host.CountLog("Flickering lamp on 'Bare' has no light to flicker."));
    }

    [Fact]
    public void A_flickering_lamp_dims_its_light_and_never_brightens_it()
    {
        using var host = new TestHost();
        Light? light = null;
        host.LoadFixture(b =>
        {
            var o = b.Create("Lamp");
            light = o.AddComponent<Light>();
            light.Intensity = 2f;
            o.AddComponent<FlickeringLamp>().Seed = 5;
        });
        // Starting max at 0 and min at the full 2 means the asserts pass only on values read from
        // the light: it must reach 2 without exceeding it, and dip below half.
        float min = 2f, max = 0f;
        for (int i = 0; i < 64 * 8; i++)
        {
            host.Step();
            min = MathF.Min(min, light!.Intensity);
            max = MathF.Max(max, light.Intensity);
        }
        Assert.Equal(2f, max);
        Assert.True(min < 1f);
    }

    [Fact]
    public void Character_models_have_their_limbs_named_for_the_pose_and_follow_the_animator()
    {
        using var host = new TestHost();
        SceneObject? zombie = null;
        host.LoadFixture(b =>
        {
            zombie = b.Create("Zombie");
            CharacterModels.Zombie(b, zombie);
            zombie.AddComponent<Animator>().DefaultState = "walk";
        });
        var body = zombie!.Transform.Find(CharacterModels.BodyName)!;
        // A slash descends one level, so the head and arms must hang under the torso and turn with
        // it, while the legs sit directly under the body.
        foreach (var limb in (string[])["LeftLeg", "RightLeg", "Torso", "Torso/Head", "Torso/LeftArm", "Torso/RightArm"])
            Assert.NotNull(body.Find(limb));
        host.Step(20);
        var leftLeg = body.Find("LeftLeg")!;
        var rightLeg = body.Find("RightLeg")!;
        // Walking swings the legs opposite ways.
        float l = Vector3.Transform(-Vector3.UnitY, leftLeg.LocalRotation).Z;
        // Z tells whether a leg points forwards or backwards, so the product is negative only when
        // they are on opposite sides: 0.3 and -0.3 give -0.09.
        float r = Vector3.Transform(-Vector3.UnitY, rightLeg.LocalRotation).Z;
        Assert.True(l * r < 0f, $"legs swing {l} and {r}");

        zombie.GetComponent<Animator>()!.SetTrigger("die");
        // The fall needs time to play out. Up then has to point along +Z to within about 26
        // degrees, since cos 26° is roughly 0.9.
        host.StepSeconds(1.5f);
        // Dead: the body lies on its front.
        Assert.True(Vector3.Transform(Vector3.UnitY, body.LocalRotation).Z > 0.9f);
    }

    [Fact]
    public void The_gameplay_scene_carries_the_neighbourhood_and_dresses_the_level_managers_cast()
    {
        using var host = new TestHost(install: e => GameSetup.Install(e));
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        Assert.NotNull(host.TryFind(Neighbourhood.RootName));
        Assert.NotNull(host.Engine.GetService<NavigationWorld>()!.Surface);
        var manager = GamePlayManager.instance!;
        Assert.NotNull(manager.icecreamMan!.GetComponent<LimbRig>());
        Assert.NotNull(manager.icecreamManGhost!.GetComponent<LimbRig>());
        Assert.NotNull(manager.Alliey!.GetComponent<LimbRig>());
    }

    [Fact]
    public void The_world_view_opens_at_the_selected_levels_start()
    {
        using var host = new TestHost(install: e => GameSetup.Install(e, new GameStart { SelectedLevel = 6, GameMode = GameManager.StoryMode }));
        host.LoadScene(WorldViewScene.Name);
        host.Step();
        var eye = host.Find("Developer Camera").Transform.Position;
        // Levels count from 1 and the table from 0, so level 6 is entry 5.
        var start = NeighbourhoodLayout.PlanPlace(NeighbourhoodAnchors.LevelTable[5].PlayerStart).Position;
        Assert.True(Vector3.Distance(eye, start + new Vector3(0f, WorldViewCamera.EyeHeight, 0f)) < 0.01f, $"camera at {eye}, level 6 starts at {start}");
        host.Input.Tap(Key.V);
        host.Step(2);
        Assert.True(Vector3.Distance(host.Find("Developer Camera").Transform.Position, WorldViewCamera.Views[0].From) < 0.01f);
    }
}
