/*
 * Runs the HUD's components frame by frame and compares what they show with the state behind them.
 * The first tests start a story level, act through the game's singletons or simulated keys, then
 * step the host so that components can react. The minimap tests use MapFixture instead, a small
 * scene whose positions are set by hand. Expected marker places come from Minimap.ToMap with the
 * map's own scale, so they follow a change of scale.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using static Dusklight.Tests.Hud.HudTestKit;

namespace Dusklight.Tests.Hud;

/// <summary>What the HUD's own components do: the counter, night vision, the crosshair and the minimap's markers.</summary>
public class HudBehaviourTests
{
    [Fact]
    public void The_counter_counts_grabs_and_stays_empty_after_game_over()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Step();
        var label = host.Find(InteractionSceneContent.CounterName).GetComponent<UiText>()!;
        Assert.Equal("FOUND 0 OF 4", label.Text);

        PlayerManager.instance!.GrabButtonPressed(host.Find("Level 3 Item 1"));
        host.Step(2);
        Assert.Equal("FOUND 1 OF 4", label.Text);

        // No frame runs between this call and the check, so GameOver has to blank the label before
        // it returns. The later grab must not bring the count back.
        PlayerManager.instance!.GameOver();
        Assert.Equal("", label.Text);
        PlayerManager.instance!.GrabButtonPressed(host.Find("Level 3 Item 2"));
        host.Step(2);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void The_figure_beside_the_battery_bar_follows_what_is_left_in_whole_percent()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Step();
        var figure = host.Find(Game.Hud.BatteryFigureName).GetComponent<UiText>()!;
        Assert.Equal("100%", figure.Text);
        var timer = TimerScript.Instance!;
        ObjectiveHandler.Instance!.OkButtonClick(); // the battery runs once the objective is closed
        // A tenth of the level's battery gone, at one share a second.
        host.StepSeconds(LevelContent.BatterySeconds[2] / 10f + 0.25f);
        // This comparison uses the bar's own fill and would hold even if the battery never ran;
        // the range check after it proves that about a tenth has drained.
        Assert.Equal(BatteryFigure.TextFor(timer.BatteryImg!.FillAmount), figure.Text);
        Assert.InRange(int.Parse(figure.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 88, 91);
    }

    /// <summary>
    /// Percents are rounded down, so 0.999 reads 99% and 0.446 reads 44%, with two exceptions. A
    /// fill a hair below a whole percent, such as 0.4499998, counts as that percent, which absorbs
    /// float error. A tiny fill above zero, such as 0.004, is raised to 1%. Negative and NaN fills
    /// read 0%.
    /// </summary>
    [Theory]
    [InlineData(1f, "100%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.446f, "44%")]
    [InlineData(0.4499998f, "45%")]
    [InlineData(0.004f, "1%")]
    [InlineData(0f, "0%")]
    [InlineData(-0.2f, "0%")]
    [InlineData(float.NaN, "0%")]
    public void The_battery_figure_reads_0_only_when_the_bar_is_empty(float fill, string text) =>
        Assert.Equal(text, BatteryFigure.TextFor(fill));

    [Fact]
    public void The_night_vision_button_and_the_N_key_switch_the_view_to_night_vision_for_good()
    {
        using var host = CoreTestKit.Story(4);
        host.Step();
        var effects = host.Engine.Rendering().Effects;
        Assert.False(effects.NightVision);
        host.Input.Tap(Key.N);
        host.Step(2);
        Assert.True(effects.NightVision);
        Assert.True(host.Find(Game.Hud.NightVisionName).ActiveSelf);
        var button = host.Find(Game.Hud.NightVisionButtonName).GetComponent<UiButton>()!;
        Assert.False(button.Interactable);
        Assert.Equal(NightVisionKey.OnCaption, button.Owner.GetComponentInChildren<UiText>()!.Text);
        // A second press must change nothing: the key switches the view on and is no toggle.
        host.Input.Tap(Key.N);
        host.Step(2);
        Assert.True(effects.NightVision);
    }

    [Fact]
    public void The_crosshair_shows_while_playing_beside_the_objective_strip_and_hides_under_the_pause_screen()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Step();
        var dot = host.Find(Game.Hud.CrosshairName).GetComponent<UiImage>()!;
        // The strip along the top leaves the view to the player.
        Assert.True(dot.Enabled);
        host.Input.Tap(Key.LeftControl);
        host.Step(2);
        ObjectiveHandler.Instance!.OkButtonClick();
        host.Step();
        Assert.True(dot.Enabled);
        UiManager.Instance!.OnPauseButtonPressed();
        host.Step();
        Assert.False(dot.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void No_run_sign_stands_on_screen_whether_or_not_the_level_has_the_kid(int level)
    {
        using var host = CoreTestKit.Story(level);
        host.Step(3);
        Assert.Null(host.TryFind("Run Button"));
    }

    /// <summary>
    /// Builds a small scene in which a MinimapView can run and returns the pieces the tests move.
    /// The locals are filled inside the LoadFixture callback, so they are set only once it has run.
    /// The caller owns the host and must dispose it.
    /// </summary>
    private static (TestHost Host, MinimapView Map, Transform Eye, Transform Item) MapFixture()
    {
        var host = new TestHost();
        MinimapView? map = null;
        Transform? eye = null, item = null;
        host.LoadFixture(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            map = Minimap.Build(b, canvas, "Minimap", Game.Hud.Minimap).GetComponent<MinimapView>();
            var cam = b.Create("Eye");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            eye = cam.Transform;
            item = b.Create("Item").Transform;
            var arrowHolder = b.Create("Arrow");
            // Switched off before the component is added, so that the arrow is not active when it
            // joins; the test that needs it sets DirectionArrow.Instance itself.
            arrowHolder.SetActive(false);
            arrowHolder.AddComponent<DirectionArrow>();
        });
        return (host, map!, eye!, item!);
    }

    /// <summary>
    /// Both map axes run against the world's: +z goes up the map, where map y falls, and +x goes
    /// left. So yaw 90, looking along +x, must give (-1, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]   // looking north (+z): the view line points up the map
    [InlineData(180f, 0f, 1f)]  // south: down
    [InlineData(90f, -1f, 0f)]  // +x, the map's left
    [InlineData(-90f, 1f, 0f)]
    public void The_player_marker_sits_at_the_player_and_its_view_line_turns_with_the_view(float yaw, float dx, float dy)
    {
        var (host, map, eye, _) = MapFixture();
        using (host)
        {
            eye.Position = new Vector3(12f, 1.7f, -30f);
            eye.EulerAngles = new Vector3(0f, yaw, 0f);
            host.Step();
            var at = Minimap.ToMap(eye.Position, map.Scale);
            Assert.True(Vector2.Distance(at, map.Player!.Offset) < 1e-3f);
            // Only the direction counts, so the length is normalised away. If both marks lay on
            // one spot the result would be NaN and the check would fail.
            var line = Vector2.Normalize(map.Heading[^1].Offset - map.Player.Offset);
            Assert.True(Vector2.Distance(new Vector2(dx, dy), line) < 1e-3f, $"view line {line}");
        }
    }

    [Fact]
    public void The_target_marker_follows_the_direction_arrows_target_and_hides_without_one()
    {
        var (host, map, _, item) = MapFixture();
        using (host)
        {
            host.Step();
            Assert.False(map.Target!.Enabled);
            item.Position = new Vector3(-40f, 0.5f, 60f);
            // A hidden arrow of its own, so that no level record is needed.
            DirectionArrow.Instance ??= host.Any("Arrow").GetComponent<DirectionArrow>();
            DirectionArrow.Instance!.target = item;
            host.Step();
            Assert.True(map.Target.Enabled);
            Assert.True(Vector2.Distance(Minimap.ToMap(item.Position, map.Scale), map.Target.Offset) < 1e-3f);
            // The arrow's target is not cleared first, so the map has to notice by itself that the
            // item is gone.
            host.Engine.Destroy(item.Owner);
            host.Step(2);
            Assert.False(map.Target.Enabled);
        }
    }

    [Fact]
    public void The_map_shows_the_towns_streets_and_houses_inside_its_frame()
    {
        // Comparing each neighbouring pair with <= proves the whole list sorted by MapFeature, so
        // the enum's order decides what is drawn over what.
        var rects = MinimapLayout.Rects;
        Assert.Contains(rects, r => r.Feature == MapFeature.Road);
        Assert.Contains(rects, r => r.Feature == MapFeature.Shop);
        Assert.Equal(28, rects.Count(r => r.Feature == MapFeature.House));
        // Drawn grounds first, buildings last.
        for (int i = 1; i < rects.Count; i++) Assert.True(rects[i - 1].Feature <= rects[i].Feature);

        var (host, map, _, _) = MapFixture();
        using (host)
        {
            host.Step();
            // Without a screen rectangle the frame has zero size, so the last check fails for a
            // map that has a size.
            var frame = host.Ui.TryGetScreenRect(map.Owner.GetComponent<UiImage>()!, out var f) ? f : default;
            foreach (var r in MinimapLayout.Rects)
            {
                // ToMap flips both axes, so the corner with the largest world x and z lands at the
                // smallest map x and y.
                var min = Minimap.ToMap(new Vector3(r.MaxX, 0f, r.MaxZ), map.Scale);
                var max = Minimap.ToMap(new Vector3(r.MinX, 0f, r.MinZ), map.Scale);
                Assert.True(min.X >= -1f && min.Y >= -1f && max.X <= map.MapSize.X + 1f && max.Y <= map.MapSize.Y + 1f, $"{r} leaves the map");
            }
            Assert.True(map.MapSize.X <= frame.Width && map.MapSize.Y <= frame.Height);
        }
    }
}
