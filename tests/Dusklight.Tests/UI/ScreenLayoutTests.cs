using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.FrontEnd;

namespace Dusklight.Tests.UI;

/// <summary>
/// Every screen of the game at the window sizes desktop players use, measured in the game's own font:
/// the screen on top (the shown panel, or the screen itself) has no button off the window, no text
/// spilling out of its box or the window, and no two texts or two buttons on one another.
/// </summary>
public class ScreenLayoutTests
{
    private static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (1366, 768), (1024, 768), (2560, 1440), (800, 600)];

    private const string LongName = "Wwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwwww";

    public static TheoryData<string> Screens =>
    [
        "menu", "mode selection", "level grid", "settings AUDIO", "settings CONTROLS", "settings VIDEO", "settings KEYS",
        "info", "share", "tutorial", "name", "leaderboard", "exit",
        "shop", "shop locked", "shop no coins", "level selection", "loading",
        "story hud", "story hud busy", "hit hud", "pause", "pause settings", "failed", "complete", "complete with captions", "hit over",
    ];

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_screen_on_top_keeps_its_buttons_and_texts_on_the_window_and_apart(string screen)
    {
        using var host = Open(screen, out var pages);
        host.Ui.TextMeasurer = FontWidths.Game;
        foreach (var (w, h) in Sizes)
        {
            host.Ui.SetScreenSize(w, h);
            foreach (var page in pages)
            {
                page();
                host.Step(2);
                Check(host, $"{screen} at {w}x{h}", w, h);
            }
        }
    }

    /// <summary>Opens a screen and says how to step through its pages (one "page" when it has none).</summary>
    private static TestHost Open(string screen, out Action[] pages)
    {
        pages = [() => { }];
        switch (screen)
        {
            case "menu": return Menu(_ => { });
            case "mode selection": return Menu(h => h.Click("Play Button"));
            case "level grid": return Menu(h => { h.Click("Play Button"); h.StepSeconds(1f); h.Click("Story Mode Button"); }, Progress());
            case "info": return Menu(h => h.Click("Info Button"));
            case "share": return Menu(h => h.Click("Share Button"));
            case "name": return Menu(h => { h.Click("Change Name Button"); h.Engine.Store.SetString(SettingsKeys.PlayerName, LongName); });
            case "leaderboard": return Menu(h => h.Click("Leaderboard Button"), Progress());
            case "exit": return Menu(h => h.Click("Exit Button"));
            case "tutorial":
            {
                var host = Menu(h => h.Click("Tutorial Button"));
                pages = [() => { }, .. Enumerable.Repeat<Action>(() => host.Click("Tutorial Right Button"), 4)];
                return host;
            }
            case "shop": return Scene(GameBuildList.Shop, _ => { }, Rich());
            case "shop locked": return Scene(GameBuildList.Shop, h => h.Click("Right Button"), Rich());
            case "shop no coins": return Scene(GameBuildList.Shop, h => { h.Click("Right Button"); h.StepSeconds(1f); h.Click("Unlock Button"); });
            case "level selection": return Scene(GameBuildList.LevelSelection, _ => { }, Progress());
            case "loading": return Loading();
            case "story hud": return Level(3, GameManager.StoryMode, _ => { });
            case "hit hud": return Level(1, GameManager.HitMode, null);
            case "pause": return Level(3, GameManager.StoryMode, _ => UiManager.Instance!.OnPauseButtonPressed());
            case "pause settings": return Level(3, GameManager.StoryMode, h => { UiManager.Instance!.OnPauseButtonPressed(); h.StepSeconds(1f); h.Click("Pause Settings Button"); });
            case "failed": return Level(3, GameManager.StoryMode, _ => UiManager.Instance!.FailLevel(FailReasons.Battery));
            case "complete": return Level(6, GameManager.StoryMode, _ => UiManager.Instance!.OnLevelCompleted.Invoke());
            // The night's sounds go on behind the result screen: their captions stay under it.
            case "complete with captions": return Level(6, GameManager.StoryMode, h =>
            {
                ComfortSettings.For(h.Engine).Subtitles = true;
                UiManager.Instance!.OnLevelCompleted.Invoke();
                h.StepSeconds(13f);
                Subtitles.Show(h.Engine, Subtitles.ThunderText, 60f);
                Subtitles.Show(h.Engine, "[a car passes a few streets away]", 60f);
            });
            case "hit over": return Level(1, GameManager.HitMode, _ => UiManager.Instance!.FailLevel(FailReasons.OutOfAmmo), Rich());
        }
        if (screen == "story hud busy")
        {
            // Everything the bottom of a level's HUD can hold at once: two lines of subtitles, the kid
            // talking and the delivery's open button (where the grab button also shows).
            var busy = Level(5, GameManager.StoryMode, null);
            pages = [() =>
            {
                ComfortSettings.For(busy.Engine).Subtitles = true;
                Subtitles.Show(busy.Engine, "[a zombie snarls - it has seen you]", 60f);
                Subtitles.Show(busy.Engine, "[your heart pounds]", 60f);
                var ui = UiManager.Instance!;
                ui.KidDialogue!.SetActive(true);
                ui.KidDialogueText!.Text = "Can I come with you?";
                GamePlayManager.instance!.MyLevelSetting[4].OpenButton!.SetActive(true);
            }];
            return busy;
        }
        if (screen.StartsWith("settings ", StringComparison.Ordinal))
            return Menu(h => { h.Click("Settings Button"); h.StepSeconds(0.5f); h.Click(screen["settings ".Length..] + " Tab"); });
        throw new ArgumentException("No such screen: " + screen);
    }

    /// <summary>Five nights open, four of them done with times, a full board of long names.</summary>
    private static MemoryKeyValueStore Progress()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.UnlockLevel, 5);
        for (int level = 1; level <= 4; level++) store.SetFloat(LocalBoard.LevelTimeKey(level), 3599f + level);
        for (int place = 1; place <= 10; place++)
        {
            store.SetInt(LocalBoard.RunScoreKey(place), 1_000_000 - place * 10);
            store.SetString(LocalBoard.RunNameKey(place), LongName);
            store.SetString(LocalBoard.RunDateKey(place), "2026-12-24");
        }
        return store;
    }

    private static MemoryKeyValueStore Rich()
    {
        var store = Progress();
        store.SetInt(SettingsKeys.Score, 999_999);
        store.SetInt(SettingsKeys.HighScore, 999_990);
        return store;
    }

    /// <summary>The loading screen in its first frame, before the level has loaded.</summary>
    private static TestHost Loading()
    {
        var host = CoreTestKit.Host(3, GameManager.StoryMode);
        host.Ads();
        // Long enough to look at it at every size: the load moves a step every thousand frames.
        host.Engine.Scenes.BackgroundLoadFrames = 100_000;
        host.LoadScene(GameBuildList.Loading);
        host.Step(3);
        Assert.Equal(GameBuildList.Loading, host.SceneName());
        return host;
    }

    private static TestHost Menu(Action<TestHost> open, IKeyValueStore? store = null) => Scene(GameBuildList.MainMenu, open, store);

    private static TestHost Scene(string scene, Action<TestHost> open, IKeyValueStore? store = null)
    {
        var host = FrontEndTestKit.Host(store);
        host.Ads();
        host.LoadScene(scene);
        host.Step();
        open(host);
        host.StepSeconds(2f);
        return host;
    }

    /// <summary>A level, past the objective's typing so the strip holds its whole text, then <paramref name="open"/> (none: the HUD as played).</summary>
    private static TestHost Level(int level, int mode, Action<TestHost>? open, IKeyValueStore? store = null)
    {
        var host = CoreTestKit.Host(level, mode, store);
        host.Ads();
        host.LoadScene(GameBuildList.Gameplay);
        host.Step();
        host.StepSeconds(mode == GameManager.StoryMode ? 12f : 1f);
        if (open is null) return host;
        open(host);
        // Result screens count their figures up before the buttons come.
        host.StepSeconds(14f);
        return host;
    }

    // ---- the checks ------------------------------------------------------------------------

    private static void Check(TestHost host, string where, int width, int height)
    {
        var list = host.Ui.BuildDrawList().AsSpan();
        int top = TopLayer(list, width, height);
        var texts = new List<UiDrawCommand>();
        var buttons = new List<(UiDrawCommand Face, UiButton Button)>();
        for (int i = top; i < list.Length; i++)
        {
            var c = list[i];
            if (c.Kind == UiDrawKind.Text && c.Color.A > 40) texts.Add(c);
            if (c.Kind is UiDrawKind.Rect or UiDrawKind.Image && c.Source.Owner.GetComponent<UiButton>() is { } button && button.TargetGraphic == c.Source
                && c.Source.Owner.Transform.LocalScale.X > 0.99f)
                buttons.Add((c, button));
        }
        Assert.True(texts.Count > 0, $"{where}: nothing to read.");

        foreach (var t in texts)
        {
            string text = t.TextSpan.ToString();
            Assert.True(Inside(Rect(t), width, height), $"{where}: '{text}' of {t.Source.Owner.Name} at {Rect(t)} leaves the window.");
            if (host.Ui.TryGetScreenRect(t.Source, out var box))
            {
                Assert.True(t.X >= box.X - 1f && t.X + t.Width <= box.X + box.Width + 1f,
                    $"{where}: '{text}' ({t.Width:0} px) spills out of its {box.Width:0} px box {t.Source.Owner.Name}.");
                var ink = Ink(t);
                Assert.True(ink.Y >= box.Y - t.FontSize * 0.25f && ink.Y + ink.Height <= box.Y + box.Height + t.FontSize * 0.25f,
                    $"{where}: '{text}' at {ink} runs out of the top or bottom of its box {t.Source.Owner.Name} {box}.");
            }
            foreach (var (face, button) in buttons)
                if (!Under(t.Source.Transform, button.Transform) && Overlap(Ink(t), Rect(face)))
                    Assert.Fail($"{where}: '{text}' of {t.Source.Owner.Name} at {Ink(t)} lies on the button {button.Owner.Name} {Rect(face)}.");
            // Laid out at 12 px or more, so it reads at 1280x720 and grows with the window.
            Assert.True(t.FontSize / host.Ui.Scale >= 12f - 0.01f, $"{where}: '{text}' is laid out at {t.FontSize / host.Ui.Scale:0.#} px.");
        }
        for (int i = 0; i < texts.Count; i++)
            for (int k = i + 1; k < texts.Count; k++)
                if (texts[i].Source != texts[k].Source && !Shadow(texts[i], texts[k]) && Overlap(Ink(texts[i]), Ink(texts[k])))
                    Assert.Fail($"{where}: '{texts[i].TextSpan}' ({texts[i].Source.Owner.Name}, {Ink(texts[i])}) is drawn over '{texts[k].TextSpan}' ({texts[k].Source.Owner.Name}, {Ink(texts[k])}).");

        foreach (var (face, button) in buttons)
            Assert.True(Inside(Rect(face), width, height), $"{where}: the button {button.Owner.Name} at {Rect(face)} leaves the window.");
        // Subtitles are drawn over the HUD: their plate must leave every button and text of it clear.
        for (int i = top; i < list.Length; i++)
        {
            var plate = list[i];
            if (plate.Kind != UiDrawKind.Rect || plate.Source.Owner.Name != "Subtitle Box") continue;
            foreach (var (face, button) in buttons)
                Assert.False(Overlap(Rect(plate), Rect(face)), $"{where}: the subtitles {Rect(plate)} cover the button {button.Owner.Name} {Rect(face)}.");
            foreach (var t in texts)
                if (!Under(t.Source.Transform, plate.Source.Transform) && Overlap(Rect(plate), Ink(t)))
                    Assert.Fail($"{where}: the subtitles {Rect(plate)} cover '{t.TextSpan}' of {t.Source.Owner.Name}.");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int k = i + 1; k < buttons.Count; k++)
                Assert.False(Overlap(Grow(Rect(buttons[i].Face), Gap * host.Ui.Scale), Rect(buttons[k].Face)),
                    $"{where}: the buttons {buttons[i].Button.Owner.Name} {Rect(buttons[i].Face)} and {buttons[k].Button.Owner.Name} {Rect(buttons[k].Face)} touch or overlap.");
    }

    /// <summary>Where the screen on top starts: after the last shade or backdrop over the whole window.</summary>
    private static int TopLayer(ReadOnlySpan<UiDrawCommand> list, int width, int height)
    {
        int top = 0;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (c.Kind is UiDrawKind.Rect or UiDrawKind.Image && c.Color.A >= 120 && c.X <= 0.5f && c.Y <= 0.5f && c.X + c.Width >= width - 0.5f && c.Y + c.Height >= height - 0.5f)
                top = i + 1;
        }
        return top;
    }

    /// <summary>The same words drawn twice a few pixels apart: a title and its shadow.</summary>
    private static bool Shadow(in UiDrawCommand a, in UiDrawCommand b) =>
        a.TextSpan.SequenceEqual(b.TextSpan) && MathF.Abs(a.X - b.X) < a.FontSize * 0.2f && MathF.Abs(a.Y - b.Y) < a.FontSize * 0.2f;

    /// <summary>Reference pixels at least between two buttons, so each reads as a button of its own.</summary>
    private const float Gap = 5f;

    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static bool Under(Transform? t, Transform parent)
    {
        for (; t is not null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    private static UiRect Rect(in UiDrawCommand c) => new(c.X, c.Y, c.Width, c.Height);

    /// <summary>The part of a text line the letters cover: the line box without its leading.</summary>
    private static UiRect Ink(in UiDrawCommand c) => new(c.X, c.Y + c.FontSize * 0.1f, c.Width, c.FontSize);

    private static bool Inside(UiRect r, int width, int height) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f;

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void The_font_widths_used_here_are_the_game_fonts()
    {
        // The name dialog's hint, 20 px, spans 434 px in a screenshot of the window.
        var m = FontWidths.Game;
        Assert.True(m.MeasureWidth("W", 20f) > 2f * m.MeasureWidth("i", 20f));
        Assert.InRange(m.MeasureWidth("Type a name: Enter or OK keeps it, Escape cancels.", 20f), 430f, 450f);
    }
}
