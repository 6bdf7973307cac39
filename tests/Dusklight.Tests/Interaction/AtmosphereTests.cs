/*
 * Runs scene effects in small hosts: lightning, a following camera, a sign that faces a target, a
 * roaming body, removal from a combined mesh and a screen fade. A test builds its objects in a
 * LoadFixture callback, keeps them through captured locals, then steps the host and checks state
 * against timings or geometry. The lightning tests depend on the host's seed, which fixes the
 * random draws and so the kind of flash.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Interaction;

public class AtmosphereTests
{
    /// <summary>
    /// Changes are only noticed between steps, so one frame is the tolerance for measured times.
    /// </summary>
    private const double Frame = TestHost.DefaultFrameTime;

    /// <summary>The first seed from 1 whose first draw of 1..9 is a single (true) or double (false) flash.</summary>
    private static ulong SeedFor(bool single)
    {
        // The comparison binds before the equality, so this reads (draw <= 5) == single: a draw of
        // 1 to 5 is a single flash, 6 to 9 a double. The loop has no upper limit and ends only on
        // a match.
        for (ulong seed = 1; ; seed++)
            if (new RandomSource(seed).Range(1, 10) <= 5 == single) return seed;
    }

    private static TestHost LightningHost(ulong seed, out Lightning lightning)
    {
        Lightning? made = null;
        var host = new TestHost(seed, install: e => GameSetup.Install(e));
        host.LoadFixture(b =>
        {
            SceneKit.FillClips(b.Create("Clips").AddComponent<AudioClipsSource>());
            var flash = b.Create("Flash");
            flash.AddComponent<Light>().Kind = LightKind.Ambient;
            // The flash starts off, so the first change NextChange sees is the light coming on.
            flash.SetActive(false);
            made = b.Create("Lightning").AddComponent<Lightning>();
            made.Light = flash;
        });
        lightning = made!;
        return host;
    }

    /// <summary>Steps until the flash light changes, returning the game time at which it did.</summary>
    private static double NextChange(TestHost host, Lightning lightning)
    {
        // The state is read before stepping, so successive calls return the times of on, off, on
        // and so forth.
        bool was = lightning.Light!.ActiveSelf;
        host.StepUntil(() => lightning.Light.ActiveSelf != was, 64 * 40);
        return host.Time.TimeExact;
    }

    [Fact]
    public void A_single_flash_comes_after_the_drawn_wait_lasts_the_drawn_length_and_thunders_once()
    {
        ulong seed = SeedFor(single: true);
        var expected = new RandomSource(seed);
        // Replays the component's draws in its own order: kind, wait, flash length. This first
        // result is thrown away, but skipping the draw would shift the two that follow.
        expected.Range(1, 10);
        float wait = expected.Range(1f, 20f), flash = expected.Range(0.1f, 0.3f);

        using var host = LightningHost(seed, out var lightning);
        host.Step();
        double started = host.Time.TimeExact;
        // Exact equality holds only while both generators make the same draws in the same order.
        // An extra draw before the wait, in the component or elsewhere on the host's generator,
        // would break it.
        Assert.Equal(wait, lightning.LastWait);
        Assert.Equal(flash, lightning.LastFlash);
        Assert.InRange(wait, 1f, 20f);
        Assert.InRange(flash, 0.1f, 0.3f);

        double on = NextChange(host, lightning);
        // The light may come on up to a frame after the wait runs out but not before it; 1e-6
        // absorbs rounding.
        Assert.InRange(on - started, wait - 1e-6, wait + Frame + 1e-6);
        var effects = SoundManager.Instance!.EffectsSource;
        Assert.Same(AudioClipsSource.Instance!.Thunder2, effects.LastOneShot);
        Assert.Equal(1, effects.OneShotCount);

        double off = NextChange(host, lightning);
        // Both ends are seen at frame boundaries, so the measured length may be a frame short or
        // long.
        Assert.InRange(off - on, flash - Frame, flash + Frame);
        // Counted again once the light is off, so a second thunder at the end of the flash would
        // show.
        Assert.Equal(1, effects.OneShotCount);

        // The next cycle has drawn its own wait: the light stays off for that long.
        float nextWait = lightning.LastWait;
        double again = NextChange(host, lightning);
        Assert.InRange(again - off, nextWait - Frame, nextWait + Frame);
    }

    [Fact]
    public void A_double_flash_thunders_on_the_first_and_repeats_it_silently_1_s_later_for_the_same_length()
    {
        ulong seed = SeedFor(single: false);
        using var host = LightningHost(seed, out var lightning);
        host.Step();
        double started = host.Time.TimeExact;
        // Wait and length are read from the component here, not replayed from the seed; the checks
        // concern only how they are carried out.
        float wait = lightning.LastWait, flash = lightning.LastFlash;

        double on1 = NextChange(host, lightning);
        Assert.InRange(on1 - started, wait - 1e-6, wait + Frame + 1e-6);
        var effects = SoundManager.Instance!.EffectsSource;
        // A double flash plays Thunder, where a single one plays Thunder2.
        Assert.Same(AudioClipsSource.Instance!.Thunder, effects.LastOneShot);
        double off1 = NextChange(host, lightning);
        double on2 = NextChange(host, lightning);
        double off2 = NextChange(host, lightning);

        Assert.InRange(off1 - on1, flash - Frame, flash + Frame);
        Assert.InRange(on2 - off1, 1.0 - Frame, 1.0 + Frame);
        Assert.InRange(off2 - on2, flash - Frame, flash + Frame);
        // With a flash of 0.2 s the whole sequence takes 0.2 + 1.0 + 0.2 = 1.4 s. Checking the
        // total as well keeps the small errors allowed above from adding up to more than two
        // frames.
        Assert.InRange(off2 - on1, 2 * flash + 1.0 - 2 * Frame, 2 * flash + 1.0 + 2 * Frame);
        // Still one after the second flash, which is what shows the repeat to be silent.
        Assert.Equal(1, effects.OneShotCount);
    }

    /// <summary>
    /// Builds a follower with an offset of (0, 2, -4) from a target at (10, 0, 0). The target
    /// object is created even when withTarget is false; only the follower's reference to it is then
    /// null.
    /// </summary>
    private static (TestHost Host, CameraFollowRotate Follow, SceneObject Target) Follower(OffsetSpace space, bool lookAt, bool withTarget = true)
    {
        CameraFollowRotate? follow = null;
        SceneObject? target = null;
        var host = new TestHost();
        host.LoadFixture(b =>
        {
            target = b.Create("Target");
            target.Transform.Position = new Vector3(10f, 0f, 0f);
            follow = b.Create("Follower").AddComponent<CameraFollowRotate>();
            follow.target = withTarget ? target.Transform : null;
            follow.offsetPosition = new Vector3(0f, 2f, -4f);
            follow.offsetPositionSpace = space;
            follow.lookAt = lookAt;
        });
        return (host, follow!, target!);
    }

    [Fact]
    public void Without_a_target_the_follower_warns_every_frame_and_stays_put()
    {
        var (host, follow, _) = Follower(OffsetSpace.Self, lookAt: true, withTarget: false);
        using (host)
        {
            // A position away from the origin makes a reset to zero show up as well as a move.
            follow.Transform.Position = new Vector3(1f, 2f, 3f);
            host.Step(5);
            Assert.Equal(5, host.CountLog(CameraFollowRotate.MissingTargetWarning));
            Assert.Equal(new Vector3(1f, 2f, 3f), follow.Transform.Position);
        }
    }

    [Theory]
    [InlineData(OffsetSpace.Self)]
    [InlineData(OffsetSpace.World)]
    public void The_offset_turns_with_the_target_only_in_its_own_axes(OffsetSpace space)
    {
        var (host, follow, target) = Follower(space, lookAt: true);
        using (host)
        {
            // A quarter turn about Y takes the offset (0, 2, -4) to (-4, 2, 0). In Self space the
            // follower then belongs at (6, 2, 0); in World space the turn has no effect and it
            // belongs at (10, 2, -4).
            target.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            host.Step();
            var want = space == OffsetSpace.Self
                ? target.Transform.TransformPoint(follow.offsetPosition)
                : target.Transform.Position + follow.offsetPosition;
            Assert.True(Vector3.Distance(want, follow.Transform.Position) < 1e-4f, $"{follow.Transform.Position} should be {want}");
            // Checks the expected point itself against fixed numbers, since it came from the
            // engine's own TransformPoint.
            if (space == OffsetSpace.Self) Assert.True(Vector3.Distance(new Vector3(6f, 2f, 0f), want) < 1e-4f);
            var look = Vector3.Normalize(target.Transform.Position - follow.Transform.Position);
            Assert.True(Vector3.Distance(look, follow.Transform.Forward) < 1e-4f);
        }
    }

    [Fact]
    public void Without_look_at_the_follower_copies_the_target_rotation()
    {
        var (host, follow, target) = Follower(OffsetSpace.World, lookAt: false);
        using (host)
        {
            target.Transform.EulerAngles = new Vector3(0f, 30f, 10f);
            host.Step();
            // The dot product of two unit quaternions is 1 when they are equal, so this allows
            // only a tiny difference in rotation.
            Assert.True(Quaternion.Dot(target.Transform.Rotation, follow.Transform.Rotation) > 0.99999f);
        }
    }

    [Fact]
    public void Face_camera_turns_to_its_target_and_to_the_main_camera_without_one()
    {
        using var host = new TestHost();
        FaceCamera? face = null;
        SceneObject? cam = null;
        host.LoadFixture(b =>
        {
            cam = b.Create("Camera");
            cam.Transform.Position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
            face = b.Create("Sign").AddComponent<FaceCamera>();
        });
        host.Step();
        // From the origin, the camera at (0, 0, -10) lies along -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, face!.Transform.Forward) < 1e-4f);
        var other = host.Engine.CreateObject("Other");
        other.Transform.Position = new Vector3(5f, 0f, 0f);
        face.target = other.Transform;
        host.Step();
        // The camera is still in the scene, so turning to +X shows that a set target takes
        // precedence over it.
        Assert.True(Vector3.Distance(Vector3.UnitX, face.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_roaming_body_heads_for_a_waypoint_and_picks_another_once_it_is_reached()
    {
        using var host = new TestHost(seed: 7, install: e => PhysicsWorld.Install(e));
        SkinnedMeshMovements? roam = null;
        var spots = new List<Vector3> { new(6f, 3f, 0f), new(-6f, 0f, 0f), new(0f, 0f, 6f) };
        host.LoadFixture(b =>
        {
            var points = new Transform[spots.Count];
            for (int i = 0; i < points.Length; i++)
            {
                var p = b.Create("Point " + i);
                p.Transform.Position = spots[i];
                points[i] = p.Transform;
            }
            var dog = b.Create("Dog");
            dog.AddComponent<SphereCollider>().Radius = 0.3f;
            // The fixture has no floor, so without this the body would fall and the height check
            // at the end would fail.
            dog.AddComponent<VelocityBody>().UseGravity = false;
            roam = dog.AddComponent<SkinnedMeshMovements>();
            roam.waypoints = points;
        });
        host.Step(2);
        Assert.NotNull(roam!.rigidBody);
        int first = roam.index;
        var v = roam.rigidBody!.Velocity;
        // The velocity has to be level whichever waypoint was drawn, even the raised one, with a
        // speed of 3 units per second.
        Assert.Equal(0f, v.Y);
        Assert.Equal(3f, v.Length(), 3);

        // Reaching a waypoint is judged on the ground plane (point 0 floats 3 units up).
        var visited = new HashSet<int> { first };
        // No order of waypoints is assumed: the loop ends as soon as each index has been seen, or
        // after 3840 frames, in which case the count below fails.
        for (int frame = 0; frame < 64 * 60 && visited.Count < spots.Count; frame++)
        {
            host.Step();
            visited.Add(roam.index);
        }
        Assert.Equal(spots.Count, visited.Count);
        Assert.Equal(0f, roam.Transform.Position.Y, 3);
    }

    [Fact]
    public void Listed_instances_leave_the_combined_mesh_in_order_and_unknown_ones_are_reported()
    {
        using var host = new TestHost();
        MeshRenderer? a = null, c = null;
        MeshCombiner? combiner = null;
        host.LoadFixture(b =>
        {
            var root = b.Create("Street");
            combiner = root.AddComponent<MeshCombiner>();
            a = Part(b, root, "A");
            Part(b, root, "B");
            c = Part(b, root, "C");
            var remove = b.Create("Remover").AddComponent<RemoveMeshFromCombined>();
            remove.meshModifier = combiner;
            // C is listed before A, the reverse of their creation, and -5 belongs to no part. Both
            // real ids must still be removed and the unknown one logged once.
            remove.instanceID = [c.InstanceId, a.InstanceId, -5];
        });
        host.Step();
        Assert.True(combiner!.IsRemoved(a!.InstanceId));
        Assert.True(combiner.IsRemoved(c!.InstanceId));
        Assert.Equal(1, host.CountLog("Mesh combiner 'Street' has no instance -5 to remove."));
    }

    private static MeshRenderer Part(SceneBuilder b, SceneObject parent, string name)
    {
        var r = b.Create(name, parent).AddComponent<MeshRenderer>();
        r.IsStatic = true;
        return r;
    }

    [Fact]
    public void The_fade_waits_to_be_started_then_covers_and_uncovers_the_screen_over_its_length()
    {
        using var host = new TestHost();
        CameraFade? fade = null;
        UiImage? cover = null;
        host.LoadFixture(b =>
        {
            var o = b.Create("Fade");
            o.AddComponent<UiCanvas>();
            cover = o.AddComponent<UiImage>();
            cover.Color = UiColor.Black.WithAlpha(0);
            // Starting disabled and fully transparent lets the ten idle steps below show that the
            // fade does not begin by itself.
            cover.Enabled = false;
            fade = o.AddComponent<CameraFade>();
            fade.fadeOutUIImage = cover;
            fade.fadeSpeed = 0.5f;
        });
        host.Step(10);
        Assert.False(cover!.Enabled);

        fade!.StartFade(CameraFade.FadeDirection.In);
        // Checked without a step in between: StartFade itself has to switch the cover on, not the
        // next frame.
        Assert.True(cover.Enabled);
        host.StepSeconds(0.25f);
        // Halfway through a fade of 0.5 s alpha should be near 127; the wide range leaves room for
        // frame rounding. After 0.55 s it must be exactly 255.
        Assert.InRange(cover.Color.A, 100, 160);
        host.StepSeconds(0.3f);
        Assert.Equal(255, cover.Color.A);

        fade.StartFade(CameraFade.FadeDirection.Out);
        host.StepSeconds(0.25f);
        // Fading out keeps the cover enabled while it is still partly visible; it is switched off
        // only once alpha has reached 0.
        Assert.True(cover.Enabled);
        Assert.InRange(cover.Color.A, 100, 160);
        host.StepSeconds(0.3f);
        Assert.False(cover.Enabled);
        Assert.Equal(0, cover.Color.A);

        // The second routine loads the scene once its fade has run out.
        host.Engine.Scenes.Add("After Fade", _ => { });
        // At 0.25 s the fade is half done and the fixture scene must still be active; by 0.6 s the
        // 0.5 s fade is over and the new scene must be loaded.
        fade.StartFadeAndLoadScene(CameraFade.FadeDirection.In, "After Fade");
        host.StepSeconds(0.25f);
        Assert.Equal("Fixture", host.Engine.Scenes.ActiveScene!.Name);
        host.StepSeconds(0.35f);
        Assert.Equal("After Fade", host.Engine.Scenes.ActiveScene!.Name);
    }
}
