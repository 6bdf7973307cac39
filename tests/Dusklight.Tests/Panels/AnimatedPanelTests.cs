/*
 * Checks how the finish, pause, game-over, info and settings panel handlers animate their buttons,
 * on a small scene put together by hand. Build creates that scene and hands back its handlers and
 * buttons in a Panels object, and Open and Close turn a panel's short name into a call on the
 * matching handler. The tests then advance a TestHost of their own and read button scales, the
 * number of active tweens and the log. Many checks sit on the exact frame where a tween ends, so
 * frames have to be counted from the call that opened or closed the panel.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Xunit;

namespace Dusklight.Tests.Panels;

public sealed class AnimatedPanelTests
{
    // 0.25 s at 1/64 s a frame; a tween starts moving in the frame after it was made.
    private const int PopInFrames = 16;
    // 0.1 s: the seventh frame passes it.
    private const int PopOutFrames = 7;

    /// <summary>
    /// The null! fields hold nothing until Build has run its fixture callback, so a handler or
    /// panel added here must also be assigned there.
    /// </summary>
    private sealed class Panels
    {
        public FinishPannelHandler Finish = null!;
        public PausePannelHandler Pause = null!;
        public GameOverHandler GameOver = null!;
        public InfoPannelHandler Info = null!;
        public SettingPannelHandler Settings = null!;
        public SceneObject Logo = null!, InfoPanel = null!, SettingPanel = null!;
        /// <summary>
        /// Keyed by the object's name, such as "pause.Resume". A name that Build did not register
        /// throws KeyNotFoundException instead of reading as a scale of zero.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Buttons = [];
    }

    private static Panels Build(TestHost host)
    {
        var p = new Panels();
        host.LoadFixture(b =>
        {
            // Starts a button at zero scale, so any size a test sees later was given by a handler
            // and not by the fixture. The name serves both as object name and as key in Buttons.
            SceneObject Button(SceneObject parent, string name)
            {
                var o = b.Create(name, parent);
                o.Transform.LocalScale = Vector3.Zero;
                p.Buttons[name] = o;
                return o;
            }
            var finish = b.Create("Finish");
            p.Finish = finish.AddComponent<FinishPannelHandler>();
            p.Finish.next = Button(finish, "finish.next");
            p.Finish.Restart = Button(finish, "finish.Restart");
            p.Finish.MainMenu = Button(finish, "finish.MainMenu");

            var pause = b.Create("Pause");
            p.Pause = pause.AddComponent<PausePannelHandler>();
            p.Pause.Resume = Button(pause, "pause.Resume");
            p.Pause.Restart = Button(pause, "pause.Restart");
            p.Pause.MainMenu = Button(pause, "pause.MainMenu");

            var over = b.Create("Game Over");
            p.GameOver = over.AddComponent<GameOverHandler>();
            p.GameOver.Restart = Button(over, "over.Restart");
            p.GameOver.MainMenu = Button(over, "over.MainMenu");

            p.Logo = b.Create("Logo");
            var logoImage = p.Logo.AddComponent<UiImage>();
            // Hidden from the start, so a test that finds the logo active knows that a closing
            // handler showed it.
            p.Logo.SetActive(false);
            p.InfoPanel = b.Create("Info Panel");
            p.SettingPanel = b.Create("Setting Panel");
            // Both handlers sit on an object outside the panels they control, so hiding the info
            // panel does not deactivate the object that runs its animation.
            var menu = b.Create("Menu");
            p.Info = menu.AddComponent<InfoPannelHandler>();
            p.Info.fb = Button(p.InfoPanel, "info.fb");
            p.Info.twitter = Button(p.InfoPanel, "info.twitter");
            p.Info.youtube = Button(p.InfoPanel, "info.youtube");
            p.Info.back = Button(p.InfoPanel, "info.back");
            // The info handler takes the logo's image while the settings handler below takes the
            // object itself; both lead to the same logo, and both handlers share one setting
            // panel.
            p.Info.Logo = logoImage;
            p.Info.InfoPannel = p.InfoPanel;
            p.Info.SettingPanel = p.SettingPanel;
            p.Settings = menu.AddComponent<SettingPannelHandler>();
            p.Settings.Logo = p.Logo;
            p.Settings.SettingPanel = p.SettingPanel;
        });
        return p;
    }

    /// <summary>
    /// The short names are those in the theory data. An unknown one throws, so a mistyped row fails
    /// instead of testing a panel that never opened.
    /// </summary>
    private static void Open(Panels p, string panel)
    {
        switch (panel)
        {
            case "finish": p.Finish.OnFinishPannelOpen(); break;
            case "pause": p.Pause.OnPausePannelOpen(); break;
            case "over": p.GameOver.OnGOverPannelOpen(); break;
            case "info": p.Info.OnInfoPannelOpen(); break;
            default: throw new ArgumentException(panel);
        }
    }

    private static void Close(Panels p, string panel)
    {
        switch (panel)
        {
            case "finish": p.Finish.OnFinishPannelClose(); break;
            case "pause": p.Pause.OnPausePannelClose(); break;
            case "over": p.GameOver.OnGOverPannelClose(); break;
            case "info": p.Info.OnInfoPannelClose(); break;
            default: throw new ArgumentException(panel);
        }
    }

    /// <summary>
    /// Reads X alone, which is enough for a button growing evenly; the tests compare the whole
    /// vector where the end size matters.
    /// </summary>
    private static float ScaleOf(Panels p, string button) => p.Buttons[button].Transform.LocalScale.X;

    /// <summary>
    /// The array order is the order in which the chain must reach the buttons. Both time scales are
    /// listed because the animation has to run the same when the game is stopped.
    /// </summary>
    public static TheoryData<string, string[], float> Orders => new()
    {
        { "info", ["info.fb", "info.twitter", "info.youtube", "info.back"], 0f },
        { "info", ["info.fb", "info.twitter", "info.youtube", "info.back"], 1f },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Opening_grows_the_buttons_one_after_another_in_a_quarter_second_each_also_with_time_stopped(string panel, string[] order, float timeScale)
    {
        using var host = new TestHost();
        var p = Build(host);
        host.Time.TimeScale = timeScale;
        Open(p, panel);
        // Each button owns 16 frames: after 15 it must still be short of full size with the later
        // ones untouched at zero, and the 16th must finish it. Four buttons take 64 frames, one
        // second.
        for (int k = 0; k < order.Length; k++)
        {
            host.Step(PopInFrames - 1);
            Assert.NotEqual(1f, ScaleOf(p, order[k]));
            for (int later = k + 1; later < order.Length; later++) Assert.Equal(0f, ScaleOf(p, order[later]));
            host.Step();
            Assert.Equal(Vector3.One, p.Buttons[order[k]].Transform.LocalScale);
        }
        Assert.Equal(0, TweenManager.For(host.Engine).ActiveCount);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
        // Game time moved only as far as the time scale let it.
        Assert.Equal(timeScale * order.Length * PanelAnimation.PopInSeconds, host.Time.Time);
    }

    public static TheoryData<string, string[], float> Rows => new()
    {
        { "pause", ["pause.Resume", "pause.MainMenu", "pause.Restart"], 0f },
        { "pause", ["pause.Resume", "pause.MainMenu", "pause.Restart"], 1f },
        { "finish", ["finish.next", "finish.MainMenu", "finish.Restart"], 0f },
        { "finish", ["finish.next", "finish.MainMenu", "finish.Restart"], 1f },
        { "over", ["over.MainMenu", "over.Restart"], 0f },
        { "over", ["over.MainMenu", "over.Restart"], 1f },
    };

    /// <summary>The pause, finish and game-over panels' buttons stand as one row: none tiny beside a grown one.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void The_pause_finish_and_game_over_panels_grow_all_their_buttons_together_in_a_quarter_second(string panel, string[] buttons, float timeScale)
    {
        using var host = new TestHost();
        var p = Build(host);
        host.Time.TimeScale = timeScale;
        Open(p, panel);
        // Eight frames is half of the pop-in, where buttons started at different times would show
        // different scales. The check above zero keeps the comparison from passing on buttons that
        // have not started.
        host.Step(PopInFrames / 2);
        float first = ScaleOf(p, buttons[0]);
        Assert.True(first > 0f);
        foreach (var b in buttons) Assert.Equal(first, ScaleOf(p, b));
        host.Step(PopInFrames / 2);
        foreach (var b in buttons) Assert.Equal(Vector3.One, p.Buttons[b].Transform.LocalScale);
        Assert.Equal(0, TweenManager.For(host.Engine).ActiveCount);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
    }

    /// <summary>
    /// The info set leaves out info.back, which closing does not shrink.
    /// </summary>
    public static TheoryData<string, string[]> PopOutSets => new()
    {
        { "finish", ["finish.next", "finish.Restart", "finish.MainMenu"] },
        { "pause", ["pause.Resume", "pause.Restart", "pause.MainMenu"] },
        { "over", ["over.Restart", "over.MainMenu"] },
        { "info", ["info.fb", "info.twitter", "info.youtube"] },
    };

    [Theory]
    [MemberData(nameof(PopOutSets))]
    public void Closing_shrinks_the_set_to_nothing_together_in_a_tenth_of_a_second_with_time_stopped(string panel, string[] set)
    {
        using var host = new TestHost();
        var p = Build(host);
        host.Time.TimeScale = 0f;
        Open(p, panel);
        // 96 frames, well past the 64 that the longest chain needs, so the shrink starts from full
        // size with no pop-in left running.
        host.StepSeconds(1.5f);
        Close(p, panel);
        // Six frames are 0.094 s, just short of the tenth of a second, so no button may be at zero
        // yet; the seventh reaches 0.109 s and ends the shrink.
        host.Step(PopOutFrames - 1);
        foreach (var b in set) Assert.NotEqual(0f, ScaleOf(p, b));
        host.Step();
        foreach (var b in set) Assert.Equal(Vector3.Zero, p.Buttons[b].Transform.LocalScale);
        Assert.Equal(0, TweenManager.For(host.Engine).ActiveCount);
    }

    /// <summary>
    /// Runs with the settings panel shown and hidden beforehand, since closing the info panel must
    /// leave it hidden either way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_info_panel_keeps_back_at_full_size_and_returns_to_the_menu(bool settingsShown)
    {
        using var host = new TestHost();
        var p = Build(host);
        p.SettingPanel.SetActive(settingsShown);
        p.Info.OnInfoPannelOpen();
        // One second is exactly the four pop-ins of the info chain, so back has reached full size
        // before the close.
        host.StepSeconds(1f);
        p.Info.OnInfoPannelClose();
        Assert.True(p.Logo.ActiveSelf);
        Assert.False(p.SettingPanel.ActiveSelf);
        Assert.False(p.InfoPanel.ActiveSelf);
        // The shrink goes on on the hidden buttons.
        host.StepSeconds(0.2f);
        Assert.Equal(0f, ScaleOf(p, "info.fb"));
        Assert.Equal(0f, ScaleOf(p, "info.twitter"));
        Assert.Equal(0f, ScaleOf(p, "info.youtube"));
        Assert.Equal(1f, ScaleOf(p, "info.back"));

        // Opened again, back stands at full size before its turn comes.
        p.InfoPanel.SetActive(true);
        p.Info.OnInfoPannelOpen();
        // 48 frames cover the first three buttons only. Back is fourth in the chain, so its full
        // size here is left over from before the close.
        host.Step(PopInFrames * 3);
        Assert.Equal(1f, ScaleOf(p, "info.youtube"));
        Assert.Equal(1f, ScaleOf(p, "info.back"));
    }

    [Fact]
    public void Every_opening_logs_its_line_once_before_its_first_tween()
    {
        using var host = new TestHost();
        var p = Build(host);
        var tweens = TweenManager.For(host.Engine);
        // Drops what loading the fixture logged, so the next check can demand that the opening
        // line is the only message.
        host.Capture.Clear();
        p.Info.OnInfoPannelOpen();
        Assert.Equal([PanelAnimation.OpenLogLine], host.Messages);
        // A chain holds one tween at a time and makes the next when the current one ends, so an
        // opened info panel counts as 1 and not 4.
        Assert.Equal(1, tweens.ActiveCount);
        // The chain goes on without logging again.
        host.StepSeconds(1.5f);
        Assert.Equal(1, host.CountLog(PanelAnimation.OpenLogLine));
        p.Pause.OnPausePannelOpen();
        p.GameOver.OnGOverPannelOpen();
        p.Finish.OnFinishPannelOpen();
        Assert.Equal(4, host.CountLog(PanelAnimation.OpenLogLine));
    }

    [Fact]
    public void Opening_again_mid_chain_starts_a_second_chain_beside_the_first()
    {
        using var host = new TestHost();
        var p = Build(host);
        var tweens = TweenManager.For(host.Engine);
        p.Info.OnInfoPannelOpen();
        // Half of the first button's 16 frames. The second chain therefore trails the first by
        // eight frames all the way.
        host.Step(8);
        float halfWay = ScaleOf(p, "info.fb");
        Assert.InRange(halfWay, 0.01f, 0.99f);
        p.Info.OnInfoPannelOpen();
        host.Step(8);
        // The first chain has finished the first button and moved on; the second still grows it.
        Assert.Equal(2, tweens.ActiveCount);
        host.Step(8);
        // The second chain's first button is done too, and it moved on to the next beside the first.
        Assert.Equal(2, tweens.ActiveCount);
        // The second chain began at frame 8 and needs 64 frames, so it ends at frame 72; this runs
        // to frame 88.
        host.Step(PopInFrames * 4);
        Assert.Equal(0, tweens.ActiveCount);
        foreach (var b in new[] { "info.fb", "info.twitter", "info.youtube", "info.back" }) Assert.Equal(1f, ScaleOf(p, b));
        Assert.Equal(2, host.CountLog(PanelAnimation.OpenLogLine));
    }

    [Fact]
    public void Closing_during_the_pop_in_does_not_cancel_the_chain()
    {
        using var host = new TestHost();
        var p = Build(host);
        p.Pause.OnPausePannelOpen();
        host.Step(4);
        p.Pause.OnPausePannelClose();
        // Now 11 frames after opening: the shrink has just ended at zero, while the 16-frame
        // pop-in still has five frames to go and brings the buttons back to full size.
        host.Step(PopOutFrames);
        Assert.Equal(0f, ScaleOf(p, "pause.MainMenu"));
        host.StepSeconds(1f);
        Assert.Equal(1f, ScaleOf(p, "pause.Resume"));
        Assert.Equal(1f, ScaleOf(p, "pause.MainMenu"));
        Assert.Equal(1f, ScaleOf(p, "pause.Restart"));
    }

    [Fact]
    public void Closing_the_settings_panel_brings_the_logo_back_at_once()
    {
        using var host = new TestHost();
        var p = Build(host);
        p.Settings.OnSettingPannelClose();
        Assert.True(p.Logo.ActiveSelf);
        Assert.False(p.SettingPanel.ActiveSelf);
        // No tween may be active, since this close switches the objects directly and animates
        // nothing.
        Assert.Equal(0, TweenManager.For(host.Engine).ActiveCount);
    }

    [Fact]
    public void A_missing_button_is_passed_over_with_a_warning_and_the_chain_goes_on()
    {
        using var host = new TestHost();
        var p = Build(host);
        // Taken out after Build, so the button object still exists in the scene but the handler no
        // longer refers to it.
        p.Finish.MainMenu = null;
        p.Finish.OnFinishPannelOpen();
        host.Step(PopInFrames * 2);
        Assert.Equal(1f, ScaleOf(p, "finish.next"));
        Assert.Equal(1f, ScaleOf(p, "finish.Restart"));
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("pop-in", StringComparison.Ordinal));
        // The close has to pass over the missing button as well and still shrink the others.
        p.Finish.OnFinishPannelClose();
        host.Step(PopOutFrames);
        Assert.Equal(0f, ScaleOf(p, "finish.Restart"));
    }
}
