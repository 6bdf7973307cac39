using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;

namespace Dusklight.Tests.Interaction;

public class GuidanceTests
{
    private static GuideArrow Arrow(StoryLevel s) => FindInScene<GuideArrow>(s);

    private static MinimapView Map(StoryLevel s) => FindInScene<MinimapView>(s);

    private static T FindInScene<T>(StoryLevel s) where T : Component
    {
        var found = new List<T>();
        s.Host.Engine.FindComponents(found);
        return Assert.Single(found);
    }

    /// <summary>
    /// The floating arrow's heading, on the ground, against the way from the player to <paramref name="at"/>:
    /// straight at it when nothing stands between, else at the next turn of the way round; within a
    /// step or two and in view, the arrow stands over it pointing down.
    /// </summary>
    private static void AssertArrowPointsAt(GuideArrow arrow, Vector3 at)
    {
        Assert.True(arrow.IsShown, "the arrow is hidden");
        var guide = Guidance.Current!;
        var from = FirstPersonController.Instance!.View!.Position;
        if (!guide.Turning) Assert.True(Vector3.Distance(guide.WayPoint, at) < 1e-3f, $"aims at {guide.WayPoint}, not the target {at}");
        var aim = guide.WayPoint;
        var want = Vector3.Normalize(new Vector3(aim.X - from.X, 0f, aim.Z - from.Z));
        Assert.True(Vector3.Dot(want, arrow.Pointing) > 0.999f, $"points {arrow.Pointing}, want {want}");
        var f = arrow.Transform.Forward;
        var p = arrow.Transform.Position;
        if (arrow.Hovering)
        {
            Assert.True(new Vector2(p.X - at.X, p.Z - at.Z).Length() < 0.01f, $"hovers at {p}, not over {at}");
            Assert.True(p.Y > at.Y + 0.5f && f.Y < -0.99f, $"hovers at {p} facing {f}, want above {at} facing down");
            return;
        }
        // The model shows that way, or turned as far as it goes when the target is behind.
        var have = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        Assert.True(Vector3.Dot(have, want) >= Vector3.Dot(GuideArrow.Shown(new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, -1f)), new Vector3(0f, 0f, -1f)) - 1e-3f,
            $"shows {have}, want about {want}");
    }

    [Fact]
    public void A_wall_between_the_player_and_the_target_turns_the_arrow_round_its_end_and_the_way_straightens_past_it()
    {
        // A wall across the way, longer on one side: the short way round passes its west end.
        using var s = Across(8f, new Vector3(3f, 1.5f, 4f), new Vector3(14f, 3f, 0.3f), out var open, out var item);

        var guide = Guidance.Current!;
        Assert.Same(item, guide.Target);
        Assert.True(guide.Turning, "the way round is not taken");
        Assert.True(guide.WayPoint.X < open.X - 3.5f, $"the turn {guide.WayPoint} is not round the wall's near end");
        var arrow = Arrow(s);
        AssertArrowPointsAt(arrow, item.Transform.Position);
        var straight = Vector3.Normalize(new Vector3(0f, 0f, 1f));
        Assert.True(Vector3.Dot(arrow.Pointing, straight) < 0.9f, "the arrow points through the wall");
        // The distance is the walk round the wall's end, not the 8 m through it.
        var from = s.Player.Transform.Position;
        var turn = guide.WayPoint;
        var at = item.Transform.Position;
        float round = new Vector2(turn.X - from.X, turn.Z - from.Z).Length() + new Vector2(at.X - turn.X, at.Z - turn.Z).Length();
        Assert.True(guide.WayLength > 8.5f && guide.WayLength >= round - 0.5f, $"the walk is {guide.WayLength} m; round the end it is at least {round}");
        s.Host.Step(2);
        var map = Map(s);
        Assert.Equal(MathF.Round(guide.WayLength).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", map.NextDistance!.Text);

        // Past the wall's end the way is straight again.
        s.PutPlayerAt(new Vector3(open.X - 5f, 0f, open.Z + 6f));
        s.Host.Step(2);
        Assert.False(guide.Turning);
        AssertArrowPointsAt(arrow, item.Transform.Position);
        var p = s.Player.Transform.Position;
        Assert.Equal(new Vector2(at.X - p.X, at.Z - p.Z).Length(), guide.WayLength, 3);
    }

    [Theory]
    [InlineData(1.1f, true)]   // a picket fence: jumped
    [InlineData(1.8f, false)]  // a garden panel: the way round
    public void Over_a_low_fence_with_a_long_way_round_the_arrow_goes_straight_and_says_jump(float height, bool hop)
    {
        // A long fence across the way, its ends far off either side.
        using var s = Across(6f, new Vector3(0f, height / 2f, 3f), new Vector3(30f, height, 0.15f), out _, out var item);

        var guide = Guidance.Current!;
        Assert.Same(item, guide.Target);
        Assert.Equal(hop, guide.Hop);
        Assert.Equal(!hop, guide.Turning);
        var hint = s.Host.Engine.Find(Game.Hud.HopHintName);
        Assert.Equal(hop, hint is { ActiveSelf: true });
        if (hop)
        {
            Assert.Equal(6f, guide.WayLength, 2);
            Assert.Equal("[SPACE] Jump the fence", hint!.GetComponentInChildren<UiText>()!.Text);
            AssertArrowPointsAt(Arrow(s), item.Transform.Position);
        }
        else Assert.True(guide.WayLength > 20f, $"the walk round is {guide.WayLength} m");
    }

    [Fact]
    public void Jumps_that_do_not_get_the_player_over_make_the_guidance_take_the_way_round_for_a_while()
    {
        using var s = Across(6f, new Vector3(0f, 0.55f, 3f), new Vector3(30f, 1.1f, 0.15f), out var open, out _);
        TimerScript.Instance!.Hold(this);
        var guide = Guidance.Current!;
        Assert.True(guide.Hop);
        // He jumps where he stands, and lands where he was: twice is not yet enough to give up.
        for (int i = 1; i <= Guidance.HopTries; i++)
        {
            s.Host.Press(Key.Space);
            s.Host.Step();
            s.Host.StepSeconds(1f);
            s.PutPlayerAt(open);
            s.Host.StepSeconds(0.5f);
            Assert.Equal(i < Guidance.HopTries, guide.Hop);
        }
        Assert.True(guide.Turning);
        Assert.True(guide.WayLength > 20f, $"the walk round is {guide.WayLength} m");
        Assert.False(s.Host.Engine.Find(Game.Hud.HopHintName) is { ActiveSelf: true });

        // After a while the jump is offered again.
        s.Host.StepSeconds(Guidance.HopRestSeconds + 1f);
        s.PutPlayerAt(open);
        s.Host.Step(3);
        Assert.True(guide.Hop);
    }

    [Theory]
    [InlineData(1.1f, true)]
    [InlineData(1.8f, false)]
    public void A_far_target_over_a_low_fence_ahead_is_led_to_over_it_and_the_walk_counts_on_from_the_landing(float height, bool hop)
    {
        // The fence runs far past both sides, so the way round is some 60 m.
        using var s = Across(25f, new Vector3(0f, height / 2f, 3f), new Vector3(60f, height, 0.15f), out var open, out var item);

        var guide = Guidance.Current!;
        Assert.Same(item, guide.Target);
        Assert.Equal(hop, guide.Hop);
        Assert.True(guide.Turning);
        if (!hop)
        {
            Assert.True(guide.WayLength > 40f, $"the walk round is {guide.WayLength} m");
            return;
        }
        // The jump lands on the straight line past the fence, and the rest is walked from there.
        Assert.True(MathF.Abs(guide.WayPoint.X - open.X) < 0.5f && guide.WayPoint.Z > open.Z + 3.5f, $"lands at {guide.WayPoint}");
        Assert.InRange(guide.WayLength, 24.5f, 26f);
        AssertArrowPointsAt(Arrow(s), item.Transform.Position);
        Assert.True(s.Host.Engine.Find(Game.Hud.HopHintName) is { ActiveSelf: true });

        // With the fence behind him, the hint to jump it waits until he turns round.
        s.Body.Teleport(s.Player.Transform.Position, EulerMath.LookRotation(new Vector3(0f, 0f, -1f), Vector3.UnitY));
        s.Host.Step(2);
        Assert.True(guide.Hop);
        Assert.False(s.Host.Engine.Find(Game.Hud.HopHintName) is { ActiveSelf: true });
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(-120f, -120f)]
    [InlineData(175f, 130f)]
    [InlineData(-170f, -130f)]
    [InlineData(150f, 130f)]
    public void The_arrow_shows_a_target_behind_the_player_as_a_turn_not_as_its_tip(float off, float shown)
    {
        var view = new Vector3(0f, 0f, 1f);
        float r = off * MathF.PI / 180f;
        var way = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        var got = GuideArrow.Shown(view, way);
        float angle = MathF.Atan2(got.X, got.Z) * 180f / MathF.PI;
        Assert.Equal(shown, angle, 2);
    }

    private static void AssertMarkAt(MinimapView map, UiImage? mark, Vector3 world)
    {
        Assert.NotNull(mark);
        Assert.True(mark!.Enabled, mark.Owner.Name + " is hidden");
        var want = Vector2.Clamp(Minimap.ToMap(world, map.Scale), Vector2.Zero, map.MapSize);
        Assert.True(Vector2.Distance(want, mark.Offset) < 0.01f, $"{mark.Owner.Name} at {mark.Offset}, want {want}");
    }

    /// <summary>Past level 1's cut scene, so the player has the controls.</summary>
    /// <summary>
    /// Level 3 with the player on open ground, the first object <paramref name="ahead"/> metres in
    /// front of him, and a box across the way (placed and sized relative to the player).
    /// </summary>
    private static StoryLevel Across(float ahead, Vector3 boxAt, Vector3 boxSize, out Vector3 open, out SceneObject item)
    {
        var s = Play(3);
        open = new Vector3(450f, 0f, 10f);
        s.PutPlayerAt(open);
        item = s.Record.Objects[0];
        item.Transform.Position = new Vector3(open.X, item.Transform.Position.Y, open.Z + ahead);
        var box = s.Host.Engine.CreateObject("Test Obstacle");
        box.Transform.Position = open + boxAt;
        box.AddComponent<BoxCollider>().Size = boxSize;
        s.Host.Engine.GetService<NavigationWorld>()!.Bake();
        s.Host.Step(3);
        return s;
    }

    private static StoryLevel Play(int level)
    {
        var s = StoryLevel.Start(level);
        if (level == 1) s.Host.StepSeconds(11f);
        s.Host.Step();
        return s;
    }

    [Fact]
    public void The_arrow_and_the_map_point_at_the_nearest_object_left_in_turn_then_show_nothing_once_the_level_is_won()
    {
        using var s = Play(3);
        var arrow = Arrow(s);
        var map = Map(s);
        var left = s.Record.Objects.ToList();
        while (left.Count > 0)
        {
            var item = Nearest(left, s.Player.Transform.Position);
            Assert.Equal(GuideKind.Object, Guidance.Current!.Kind);
            Assert.Same(item, Guidance.Current.Target);
            AssertArrowPointsAt(arrow, item.Transform.Position);
            AssertMarkAt(map, map.Target, item.Transform.Position);
            Assert.False(map.Goal!.Enabled);
            // The readout under the legend names it, and says how far it is to walk: never less than straight.
            Assert.Equal("> " + item.GetComponent<Grabbable>()!.ShownName, map.NextName!.Text);
            var player = s.Player.Transform.Position;
            float straight = Vector2.Distance(new(player.X, player.Z), new(item.Transform.Position.X, item.Transform.Position.Z));
            float walk = Guidance.Current.WayLength;
            Assert.True(walk >= straight - 0.01f, $"the walk {walk} is shorter than the straight line {straight}");
            int metres = (int)MathF.Round(walk);
            Assert.InRange(int.Parse(map.NextDistance!.Text.Replace(" m", ""), System.Globalization.CultureInfo.InvariantCulture), metres - 1, metres + 1);
            s.Player.GrabButtonPressed(item);
            left.Remove(item);
            s.Host.Step(2);
        }
        // Level 3 is won by the last grab: nothing is left to go to.
        Assert.Equal(GuideKind.None, Guidance.Current!.Kind);
        Assert.False(arrow.IsShown);
        Assert.False(map.Target!.Enabled);
        Assert.False(map.Goal!.Enabled);
        Assert.Equal("", map.NextName!.Text);
        Assert.Equal("", map.NextDistance!.Text);
    }

    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(1.5f, -60f)]
    [InlineData(2f, 0f)]
    [InlineData(2f, 120f)]
    [InlineData(3f, -100f)]
    [InlineData(1.2f, -150f)]
    public void A_target_a_step_or_two_away_is_pointed_at_from_where_the_player_stands(float metres, float bearing)
    {
        using var s = Play(3);
        s.PutPlayerAt(new Vector3(450f, 0f, 10f));
        var eye = FirstPersonController.Instance!.View!;
        var item = s.Record.Objects[0];
        float r = bearing * MathF.PI / 180f;
        var ground = new Vector3(eye.Position.X, item.Transform.Position.Y, eye.Position.Z);
        item.Transform.Position = ground + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * metres;
        s.Host.Step(2);
        var arrow = Arrow(s);
        AssertArrowPointsAt(arrow, item.Transform.Position);
        // Seen from the arrow floating ahead, that way would be off by a lot: the fault this guards.
        var fromArrow = Vector3.Normalize(new Vector3(item.Transform.Position.X - arrow.Transform.Position.X, 0f, item.Transform.Position.Z - arrow.Transform.Position.Z));
        if (bearing != 0f && !arrow.Hovering) Assert.True(Vector3.Dot(fromArrow, arrow.Pointing) < 0.97f, "the case does not tell the two apart");
    }

    [Fact]
    public void Facing_a_wall_close_by_the_arrow_floats_between_the_eye_and_the_wall_not_inside_it()
    {
        using var s = Play(3);
        var open = new Vector3(450f, 0f, 10f);
        s.PutPlayerAt(open);
        var eye = FirstPersonController.Instance!.View!;
        var wall = s.Host.Engine.CreateObject("Test Wall");
        wall.Transform.Position = eye.Position + new Vector3(0f, 0f, 1.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.2f);
        s.Host.Step(3);
        var arrow = Arrow(s);
        Assert.True(arrow.IsShown);
        float ahead = arrow.Transform.Position.Z - eye.Position.Z;
        Assert.InRange(ahead, 0.2f, 1.0f);
        // Drawn in, it shrinks as much, so it does not fill the view.
        float full = new Vector2(arrow.Ahead, arrow.Below).Length();
        float drawnIn = Vector3.Distance(arrow.Transform.Position, eye.Position);
        Assert.Equal(drawnIn / full, arrow.Transform.LocalScale.X, 0.05f);
        // With the wall gone it floats at its usual distance again.
        s.Host.Engine.Destroy(wall);
        s.Host.Step(3);
        Assert.True(Vector3.Distance(arrow.Transform.Position, eye.Position) > 1.5f);
        Assert.Equal(1f, arrow.Transform.LocalScale.X, 0.01f);
    }

    [Fact]
    public void In_level_1_the_key_held_sends_the_arrow_the_map_and_the_beacon_to_the_gate()
    {
        using var s = Play(1);
        var arrow = Arrow(s);
        var map = Map(s);
        var beacon = FindInScene<GoalBeacon>(s);
        Assert.False(beacon.Model!.ActiveSelf);
        s.Grab(0);
        s.Host.Step(2);

        var guide = Guidance.Current!;
        Assert.Equal(GuideKind.Delivery, guide.Kind);
        Assert.True(guide.Target!.CompareTag(PlayerManager.OpenAbleObjectTag));
        // The gate up Mill Lane: the door the open button there opens.
        var door = OpenRespectiveDoor.Instance!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(door.X, 0f, door.Z), new Vector3(guide.Position.X, 0f, guide.Position.Z)) < 4f);
        AssertArrowPointsAt(arrow, guide.Position);
        AssertMarkAt(map, map.Goal, guide.Position);
        Assert.False(map.Target!.Enabled);
        Assert.Equal("> the locked gate", map.NextName!.Text);
        Assert.True(beacon.Model!.ActiveSelf);
        Assert.True(Vector2.Distance(new Vector2(beacon.Transform.Position.X, beacon.Transform.Position.Z), new Vector2(guide.Position.X, guide.Position.Z)) < 0.01f);

        // The delivery made, the level ends: nothing more to go to.
        s.PutPlayerAt(guide.Position - new Vector3(0f, 1f, 0f));
        Assert.True(s.OpenButton.ActiveSelf);
        s.OpenButton.GetComponent<UiButton>()!.Click();
        s.Host.Step();
        Assert.Equal(GuideKind.None, Guidance.Current!.Kind);
        Assert.False(arrow.IsShown);
        Assert.False(beacon.Model.ActiveSelf);
    }

    [Fact]
    public void In_level_5_everything_found_sends_the_guidance_to_the_van()
    {
        using var s = Play(5);
        s.GrabAll();
        s.Host.Step();
        var guide = Guidance.Current!;
        Assert.Equal(GuideKind.Delivery, guide.Kind);
        Assert.True(guide.Target!.CompareTag(PlayerManager.FinishTag));
        Assert.True(guide.Target.ActiveInHierarchy);
    }

    [Fact]
    public void In_a_fight_level_everything_found_points_at_the_zombie_to_shoot_and_the_hunters_show_on_the_map()
    {
        using var s = Play(8);
        var map = Map(s);
        foreach (var mark in map.Zombies) Assert.False(mark.Enabled);
        s.GrabAll();
        s.Host.Step();
        var zombie = s.Record.FightObjects[0];
        Assert.Equal(GuideKind.Fight, Guidance.Current!.Kind);
        Assert.Same(zombie, Guidance.Current.Target);
        AssertArrowPointsAt(Arrow(s), zombie.Transform.Position);
        AssertMarkAt(map, map.Goal, zombie.Transform.Position);

        // A zombie that has seen the player is marked where it stands.
        var hunter = s.Record.FightObjects[1].GetComponent<ZombiePursuit>()!;
        hunter.running = true;
        s.Host.Step();
        AssertMarkAt(map, map.Zombies[1], hunter.Transform.Position);
        Assert.False(map.Zombies[2].Enabled);
    }

    [Fact]
    public void Objects_grabbed_out_of_order_never_leave_the_guidance_on_one_already_gone()
    {
        using var s = Play(4);
        var items = s.Record.Objects;
        var first = Guidance.Current!.Target!;
        var other = items.First(o => o != first);
        // The player picks up another object than the one shown: the arrow's index moves on regardless,
        // while the guidance stays on the one still lying there.
        s.Player.GrabButtonPressed(other);
        s.Host.Step(2);
        Assert.Same(first, Guidance.Current!.Target);
        AssertArrowPointsAt(Arrow(s), first.Transform.Position);
        // Then that one: the guidance goes on to the nearest left, never to one already gone.
        s.Player.GrabButtonPressed(first);
        s.Host.Step(2);
        var left = items.Where(o => o != first && o != other).ToList();
        var next = Nearest(left, s.Player.Transform.Position);
        Assert.Same(next, Guidance.Current.Target);
        AssertArrowPointsAt(Arrow(s), next.Transform.Position);
        AssertMarkAt(Map(s), Map(s).Target, next.Transform.Position);
    }

    [Fact]
    public void The_guidance_turns_to_an_object_clearly_nearer_than_the_one_shown_but_not_to_one_about_as_far()
    {
        using var s = Play(4);
        var shown = Guidance.Current!.Target!;
        var other = s.Record.Objects.First(o => o != shown);
        var p = s.Player.Transform.Position;
        float d = Flat(shown.Transform.Position - p);
        // About as far (within the margin): the arrow stays.
        other.Transform.Position = PointAt(p, shown.Transform.Position, d - Guidance.SwitchMargin + 1f, other.Transform.Position.Y);
        s.Host.Step(2);
        Assert.Same(shown, Guidance.Current.Target);
        // Clearly nearer: it turns to it.
        other.Transform.Position = PointAt(p, shown.Transform.Position, d - Guidance.SwitchMargin - 1f, other.Transform.Position.Y);
        s.Host.Step(2);
        Assert.Same(other, Guidance.Current.Target);
    }

    [Fact]
    public void With_the_shown_object_a_few_metres_off_one_at_the_feet_takes_the_arrow()
    {
        using var s = Play(4);
        var shown = Guidance.Current!.Target!;
        var other = s.Record.Objects.First(o => o != shown);
        var p = s.Player.Transform.Position;
        // The shown one 4 m off, another 1.5 m off: less than the full margin nearer, but at the feet.
        shown.Transform.Position = PointAt(p, other.Transform.Position, 4f, shown.Transform.Position.Y);
        s.Host.Step(2);
        Assert.Same(shown, Guidance.Current.Target);
        other.Transform.Position = PointAt(p, shown.Transform.Position, 1.5f, other.Transform.Position.Y);
        s.Host.Step(2);
        Assert.Same(other, Guidance.Current.Target);
    }

    [Fact]
    public void The_object_the_grab_prompt_offers_takes_the_arrow_even_when_another_is_about_as_near()
    {
        using var s = Play(4);
        var shown = Guidance.Current!.Target!;
        var other = s.Record.Objects.First(o => o != shown);
        var body = FirstPersonController.Instance!.Transform;
        var p = body.Position;
        // The shown one 3.2 m off to the side; the other 2.6 m straight ahead, lying in the open: in reach at the feet.
        shown.Transform.Position = PointAt(p, p + body.Forward, 3.2f, shown.Transform.Position.Y);
        s.Host.Step(2);
        Assert.Same(shown, Guidance.Current.Target);
        other.Transform.Position = new Vector3(p.X + body.Forward.X * 2.6f, other.Transform.Position.Y, p.Z + body.Forward.Z * 2.6f);
        s.Host.Step(2);
        Assert.Same(other, s.Player.Owner.GetComponent<GrabReach>()!.Target);
        Assert.Same(other, Guidance.Current.Target);
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    // A point off to the side of the player, d metres from him, on the ground at height y.
    private static Vector3 PointAt(Vector3 player, Vector3 away, float d, float y)
    {
        var dir = Vector3.Normalize(new Vector3(away.Z - player.Z, 0f, player.X - away.X));
        return new Vector3(player.X + dir.X * d, y, player.Z + dir.Z * d);
    }

    private static SceneObject Nearest(List<SceneObject> left, Vector3 from) =>
        left.OrderBy(o => Flat(o.Transform.Position - from)).First();

    [Fact]
    public void Nothing_is_shown_while_the_first_levels_cut_scene_plays_or_behind_an_end_screen()
    {
        using var s = StoryLevel.Start(1);
        s.Host.Step();
        Assert.Equal(GuideKind.Object, Guidance.Current!.Kind);
        Assert.False(Arrow(s).IsShown);
        s.Host.StepSeconds(11f);
        Assert.True(Arrow(s).IsShown);

        UiManager.Instance!.FailLevel(FailReasons.Battery);
        s.Host.Step(2);
        Assert.Equal(GuideKind.None, Guidance.Current!.Kind);
        Assert.False(Arrow(s).IsShown);
    }

    [Fact]
    public void Hit_mode_has_no_guidance()
    {
        using var host = CoreTestKit.Host(1, GameManager.HitMode);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step(3);
        Assert.Equal(GuideKind.None, Guidance.Current!.Kind);
        Assert.Null(Guidance.Current.Target);
    }

    [Fact]
    public void Every_object_to_find_carries_a_halo_and_every_helping_arrow_a_glowing_model()
    {
        using var s = StoryLevel.Start(2);
        foreach (var record in GamePlayManager.instance!.MyLevelSetting)
        {
            foreach (var item in record.Objects)
            {
                var halo = item.Transform.Find(GuideModels.HaloName)?.Owner;
                Assert.NotNull(halo);
                Assert.True(halo!.GetComponent<MeshRenderer>()!.Model!.Parts.All(p => p.Material!.Unlit));
            }
            foreach (var arrow in record.HelpingArrows)
            {
                var model = arrow.GetComponent<MeshRenderer>()?.Model;
                Assert.NotNull(model);
                Assert.True(model!.Parts.All(p => p.Material!.Unlit));
            }
        }
    }

    [Fact]
    public void Under_night_vision_the_halos_beams_and_the_goals_column_glow_nearly_solid_and_go_back_after()
    {
        using var s = Play(1);
        var parts = s.Record.Objects[0].Transform.Find(GuideModels.HaloName)!.Owner.GetComponent<MeshRenderer>()!.Model!.Parts;
        var column = FindInScene<GoalBeacon>(s).Model!.GetComponent<MeshRenderer>()!.Model!.Parts;
        float[] before = [.. parts.Concat(column).Select(p => p.Material!.Color.A)];
        Assert.All(before, a => Assert.True(a < 0.6f));
        s.Host.Engine.Rendering().Effects.NightVision = true;
        s.Host.Step();
        Assert.All(parts.Concat(column), p => Assert.True(p.Material!.Color.A >= 0.75f, p.Material.Name));
        s.Host.Engine.Rendering().Effects.NightVision = false;
        s.Host.Step();
        Assert.Equal(before, parts.Concat(column).Select(p => p.Material!.Color.A));
    }
}
