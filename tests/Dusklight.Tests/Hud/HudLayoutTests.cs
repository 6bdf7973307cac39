/*
 * Measures where the HUD's pieces land in windows of three shapes, using the rectangles the UI
 * reports after a frame. Each layout test starts a level, sets the window size and steps once
 * before it reads a rectangle, since the layout depends on that size. Rectangles are in window
 * pixels with y growing downwards, so lengths from Game.Hud are multiplied by the canvas scale
 * before they are compared.
 */
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using static Dusklight.Tests.Hud.HudTestKit;

namespace Dusklight.Tests.Hud;

/// <summary>The level HUD laid out at 16:9, 4:3 and 21:9: every piece on screen, below the banners, none on another.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Names are looked up through HudTestKit.Rect, which finds hidden objects too and throws on a
    /// missing one, so a renamed piece fails the test. Level 7 must be loaded, since the list names
    /// that level's open button.
    /// </summary>
    private static readonly string[] Pieces =
    [
        Game.Hud.BatteryPlateName, Game.Hud.CounterPlateName, Game.Hud.PauseButtonName, Game.Hud.MinimapName,
        Game.Hud.NightVisionButtonName, Game.Hud.ObjectivePanelName, Game.Hud.GrabPromptPlateName, InteractionSceneContent.GrabButtonName,
        "Level 7 Open Button", Game.Hud.FireButtonName, Game.Hud.KidDialogueName, Game.Hud.ControlsName, "Run Button",
    ];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_piece_is_on_screen_below_the_banners_and_clear_of_the_others(int width, int height)
    {
        using var host = CoreTestKit.Story(7);
        host.Ui.SetScreenSize(width, height);
        host.Step();
        float scale = host.Ui.Scale;
        var rects = new UiRect[Pieces.Length];
        for (int i = 0; i < Pieces.Length; i++)
        {
            var r = rects[i] = host.Rect(Pieces[i]);
            Assert.True(r.Width > 0 && r.Height > 0, $"{Pieces[i]} has no size.");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.01f && r.Y + r.Height <= height + 0.01f, $"{Pieces[i]} at {r} leaves the {width}x{height} window.");
            Assert.True(r.Y >= Game.Hud.BannerStrip * scale - 0.01f, $"{Pieces[i]} at {r} reaches into the banner strip.");
        }
        // Starting k after i compares each pair once, 78 pairs for 13 pieces, and keeps a piece
        // from being compared with itself.
        for (int i = 0; i < Pieces.Length; i++)
            for (int k = i + 1; k < Pieces.Length; k++)
                Assert.False(Overlap(rects[i], rects[k]), $"{Pieces[i]} {rects[i]} overlaps {Pieces[k]} {rects[k]} at {width}x{height}.");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Corner_pieces_keep_their_corners_and_the_objective_strip_stays_centred_along_the_top(int width, int height)
    {
        using var host = CoreTestKit.Story(7);
        host.Ui.SetScreenSize(width, height);
        host.Step();
        float m = Game.Hud.Margin * host.Ui.Scale;
        var battery = host.Rect(Game.Hud.BatteryPlateName);
        var pause = host.Rect(Game.Hud.PauseButtonName);
        var fire = host.Rect(Game.Hud.FireButtonName);
        var kid = host.Rect(Game.Hud.KidDialogueName);
        var objective = host.Rect(Game.Hud.ObjectivePanelName);
        // The last argument is a number of decimals, so these edges must agree to about a
        // hundredth of a pixel.
        Assert.Equal(m, battery.X, 2);
        Assert.Equal(width - m, pause.X + pause.Width, 2);
        Assert.Equal(width - m, fire.X + fire.Width, 2);
        Assert.Equal(m, kid.X, 2);
        Assert.True(fire.Y + fire.Height > height * 0.85f, "The fire button sits at the bottom.");
        Assert.Equal(width / 2f, objective.Center.X, 2);
        // Under the banners, clear of the middle of the view.
        Assert.InRange(objective.Y, Game.Hud.BannerStrip * host.Ui.Scale, height * 0.25f);
        Assert.True(objective.Y + objective.Height < height * 0.4f, "The objective strip covers the middle of the view.");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_grab_prompt_leaves_the_middle_of_the_view_and_the_ground_below_it_clear(int width, int height)
    {
        using var host = CoreTestKit.Story(3);
        host.Ui.SetScreenSize(width, height);
        host.Step();
        var prompt = host.Rect(Game.Hud.GrabPromptPlateName);
        // What is in reach lies under the crosshair or straight below it, at the feet.
        float half = height * 0.12f;
        // The rectangle reaches from 12 percent of the height above the centre down to the bottom
        // edge. At 1280x720 half is 86.4, so it starts at (553.6, 273.6), is 172.8 wide and 446.4
        // high, and ends at 720.
        var middle = new UiRect(width / 2f - half, height / 2f - half, half * 2f, height / 2f + half);
        Assert.False(Overlap(prompt, middle), $"The prompt {prompt} covers the middle of the view {middle}.");
    }

    [Fact]
    public void The_pause_button_clicks_through_the_real_hit_test_at_21_9()
    {
        using var host = CoreTestKit.Story(3);
        host.Ads();
        host.Ui.SetScreenSize(2560, 1080);
        host.Step();
        host.ClickButton(host.Find(Game.Hud.PauseButtonName).GetComponent<UiButton>()!);
        Assert.True(host.Find("Pause Screen").ActiveInHierarchy);
        // The screen's shade covers the whole wide window.
        var shade = host.Rect("Pause Screen");
        // The full width is demanded because a shade sized for 16:9 would leave the sides of this
        // window bare.
        Assert.True(shade.X <= 0 && shade.X + shade.Width >= 2560);
    }
}
