/*
 * Checks the arrow that guides the player through a level's objects, the bobbing arrows and the
 * PingPong function behind their movement. Make builds a scene in which the direction arrow has a
 * known list of items; the tests advance it with nextObject, run a step and compare where it
 * points. The order of the list alone decides the target, not what has happened to the items.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Core;

public class ArrowTests
{
    private static (DirectionArrow Arrow, SceneObject[] Items) Make(TestHost host, int count)
    {
        DirectionArrow? arrow = null;
        var items = new SceneObject[count];
        host.LoadFixture(b =>
        {
            b.Create("GameManager").AddComponent<GameManager>();
            var manager = b.Create("Level Manager").AddComponent<GamePlayManager>();
            for (int i = 0; i < count; i++)
            {
                items[i] = b.Create($"Item {i + 1}");
                // The items alternate between right and left and lie ever further away: (10, 0,
                // 10), (-10, 0, 20), (10, 0, 30). Each thus lies in a different direction, and
                // pointing at the wrong one is noticed.
                items[i].Transform.Position = new Vector3(i % 2 == 0 ? 10 : -10, 0, 10 * (i + 1));
            }
            var table = new LevelSetting[10];
            // All ten levels share the same items, so the level the host starts with makes no
            // difference.
            for (int i = 0; i < 10; i++) table[i] = new LevelSetting { Objects = items };
            manager.MyLevelSetting = table;
            arrow = b.Create("Direction Arrow").AddComponent<DirectionArrow>();
        });
        return (arrow!, items);
    }

    private static void AssertPointsAt(DirectionArrow arrow, SceneObject target)
    {
        // Compares unit vectors, so distance plays no part, and allows a small error because the
        // direction has been through a rotation.
        var want = Vector3.Normalize(target.Transform.Position - arrow.Transform.Position);
        Assert.True(Vector3.Distance(want, arrow.Transform.Forward) < 1e-4f, $"points {arrow.Transform.Forward}, want {want}");
    }

    [Fact]
    public void The_arrow_points_at_the_first_object_and_moves_on_in_list_order()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var (arrow, items) = Make(host, 3);
        host.Step();
        Assert.Equal(3, arrow.totalObjects);
        Assert.Same(items[0].Transform, arrow.target);
        AssertPointsAt(arrow, items[0]);
        arrow.nextObject();
        host.Step();
        AssertPointsAt(arrow, items[1]);
        // The arrow follows a target that moves, without another call to nextObject.
        items[1].Transform.Position = new Vector3(0, 5, -20);
        host.Step();
        AssertPointsAt(arrow, items[1]);
    }

    [Fact]
    public void After_the_last_object_the_index_passes_the_list_and_the_target_stays()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var (arrow, items) = Make(host, 2);
        host.Step();
        arrow.nextObject();
        arrow.nextObject();
        // The index starts at 0 and goes to 1, 2 and 3 with only two items. Once it is past the
        // list the target is no longer replaced, so it is still the second item.
        arrow.nextObject();
        Assert.Equal(3, arrow.currentObjectNumber);
        Assert.Same(items[1].Transform, arrow.target);
    }

    [Fact]
    public void A_grabbed_target_leaves_the_arrow_pointing_where_it_last_pointed()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var (arrow, items) = Make(host, 3);
        host.Step();
        // The player grabs the second object while the arrow points at the first: the list order rules.
        host.Engine.Destroy(items[1]);
        host.Step();
        // The arrow moves on to the destroyed second item instead of skipping it. With nothing to
        // point at, its rotation must stay exactly as it was until the next call reaches the
        // third.
        arrow.nextObject();
        var before = arrow.Transform.Rotation;
        host.Step(5);
        Assert.Equal(before, arrow.Transform.Rotation);
        arrow.nextObject();
        host.Step();
        AssertPointsAt(arrow, items[2]);
    }

    [Fact]
    public void A_second_direction_arrow_clears_the_registration()
    {
        using var host = CoreTestKit.Host(3, GameManager.StoryMode);
        var (arrow, _) = Make(host, 2);
        Assert.Same(arrow, DirectionArrow.Instance);
        host.Engine.CreateObject("Another Arrow").AddComponent<DirectionArrow>();
        // The second arrow does not take the first one's place: after it, Instance is null for
        // everyone.
        Assert.Null(DirectionArrow.Instance);
    }

    /// <summary>
    /// One cycle is twice the length. With length 3, 4 is 1 past the top and gives 2, 7 is 1 into
    /// the next cycle and gives 1, and -1 counts as 5 and also gives 1. A length of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(1.5f, 3f, 1.5f)]
    [InlineData(3f, 3f, 3f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 1f)]
    [InlineData(5f, 0f, 0f)]
    public void Ping_pong_rises_to_the_length_falls_back_and_repeats(float t, float length, float expected)
    {
        Assert.Equal(expected, GameMath.PingPong(t, length), 5);
    }

    [Fact]
    public void Helping_arrows_bob_three_units_at_five_per_second_in_step_and_keep_x_and_z()
    {
        using var host = CoreTestKit.Host();
        ArrowMomentScript? a = null, b2 = null;
        host.LoadFixture(b =>
        {
            a = b.Create("Arrow A").AddComponent<ArrowMomentScript>();
            a.Transform.Position = new Vector3(1, 4, 2);
        });
        host.Step(16); // 0.25 s
        b2 = host.Engine.CreateObject("Arrow B").AddComponent<ArrowMomentScript>();
        // Set before the next step, so this arrow bobs up from a height of 10.
        b2.Transform.Position = new Vector3(-5, 10, 7);
        Assert.Equal(4f, a!.min);
        // The range runs from the starting height to 3 above it.
        Assert.Equal(7f, a.max);
        host.Step(16); // 0.5 s: 2.5 up
        Assert.Equal(new Vector3(1, 6.5f, 2), a.Transform.Position);
        // Arrow B was added a quarter of a second later but is just as far up, so the height
        // follows the shared clock and not each arrow's own age.
        Assert.Equal(10f + 2.5f, b2.Transform.Position.Y, 4);
        host.Step(32); // 1.0 s: 5 -> back down to 1 above
        Assert.Equal(5f, a.Transform.Position.Y, 4);
        Assert.Equal(11f, b2.Transform.Position.Y, 4);
        Assert.Equal(-5f, b2.Transform.Position.X);
        // 77 steps in all: 5 * 1.203125 is 6.015625, just past the full cycle of 6, so the arrow
        // is barely above its lowest point.
        host.Step(13); // 1.203125 s: a full cycle every 1.2 s
        Assert.Equal(4f + GameMath.PingPong(5f * host.Time.Time, 3f), a.Transform.Position.Y, 4);
    }
}
