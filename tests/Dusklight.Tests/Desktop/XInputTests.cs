namespace Dusklight.Tests.Desktop;

/// <summary>
/// The real window driven through X input with no hold at all: xdotool's click and key send the press
/// and the release back to back, so both land between two frames. Each must count once.
/// </summary>
public class XInputTests
{
    /// <summary>Only the splash advertisement fills, so no other one comes between a press and what it should do.</summary>
    internal static string SplashAdOnly(string work)
    {
        Directory.CreateDirectory(work);
        string path = Path.Combine(work, "game-settings.json");
        File.WriteAllText(path, """
            { "ads": { "primary": { "fillPercent": 0 }, "secondary": { "fillPercent": 0 }, "video": { "fillPercent": 0 },
                       "splash": { "fillPercent": 100, "minLatencySeconds": 0.1, "maxLatencySeconds": 0.2 }, "screens": { "closeDelaySeconds": 1 } } }
            """);
        return path;
    }

    internal static string SeededDataFolder(string work)
    {
        // The brightness check is answered already: the run goes straight to the menus and levels.
        string data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), """{ "format": 1, "values": { "options.brightnessChecked": { "i": 1 } } }""");
        return data;
    }

    /// <summary>From the start to the main menu, closing the splash advertisement with a quick click when one shows.</summary>
    internal static void ToMainMenu(WindowDriver game)
    {
        var first = game.WaitFor(@"^\d+ (ad shown|scene MainMenu)", 90);
        if (first.Value.Contains("ad shown", StringComparison.Ordinal))
        {
            int before = game.Position;
            game.Click("Ad Close");
            game.WaitFor(@"^\d+ ad closed$", 10);
            game.Position = before;
            game.WaitFor(@"^\d+ scene MainMenu$", 60);
        }
        // The menu's first frames lay it out; its buttons are listed then.
        game.Button("Play Button");
    }

    [XInputFact]
    public void Quick_clicks_and_key_taps_through_X_each_count_once()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-xinput-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        using var display = XDisplay.OpenPrivate();
        using (var game = WindowDriver.Start(display.Name, work, SplashAdOnly(work), "--data-dir", SeededDataFolder(work)))
        {
            ToMainMenu(game);

            // A menu button clicked.
            game.Mark();
            game.Click("Play Button");
            game.WaitForAll(10, @"^\d+ mouse Left$", @"^\d+ click 'Play Button'$", @"^\d+ shown 'Mode Selection'$");

            // The options screen's tabs answer at once.
            game.Mark();
            game.Click("Mode Back Button");
            game.WaitForAll(10, @"^\d+ click 'Mode Back Button'$", @"^\d+ shown 'Logo'$");
            game.Mark();
            game.Click("Settings Button");
            game.WaitForAll(10, @"^\d+ click 'Settings Button'$", @"^\d+ shown 'Setting Panel'$");
            game.Mark();
            game.Click("CONTROLS Tab");
            game.WaitFor(@"^\d+ click 'CONTROLS Tab'$", 10);
            game.Mark();
            game.Click("Setting Close Button");
            game.WaitForAll(10, @"^\d+ hidden 'Setting Panel'$", @"^\d+ shown 'Logo'$");

            // Escape: the first press of a visit leaves the dialog hidden, the second opens it, the third closes it.
            game.Mark();
            game.Key("Escape");
            game.WaitFor(@"^\d+ key Escape$", 10);
            game.Key("Escape");
            game.WaitForAll(10, @"^\d+ key Escape$", @"^\d+ shown 'Exit Dialog'$");
            game.Key("Escape");
            game.WaitForAll(10, @"^\d+ key Escape$", @"^\d+ hidden 'Exit Dialog'$");

            // Into hit mode by a click; P pauses the level.
            game.Mark();
            game.Click("Play Button");
            game.WaitFor(@"^\d+ shown 'Mode Selection'$", 10);
            game.Click("Hit Mode Button");
            game.WaitForAll(60, @"^\d+ click 'Hit Mode Button'$", @"^\d+ scene Gameplay$", @"^\d+ cursor captured$");
            game.Mark();
            game.Key("p");
            game.WaitForAll(10, @"^\d+ key P$", @"^\d+ shown 'Pause Screen'$", @"^\d+ timescale 0$");
            // The clicks were counted by the window's button callback, not guessed from the per-frame state.
            Assert.DoesNotContain("Clicks quicker than a frame may be missed", game.StopAndRead(), StringComparison.Ordinal);
        }
        Directory.Delete(work, recursive: true);
    }

    [XInputFact]
    public void The_view_stays_put_while_the_mouse_goes_to_the_pause_screens_resume_and_after_the_capture()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-xlook-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        using var display = XDisplay.OpenPrivate();
        using (var game = WindowDriver.Start(display.Name, work, SplashAdOnly(work), "--level", "2", "--data-dir", SeededDataFolder(work)))
        {
            game.WaitFor(@"^\d+ scene Gameplay$", 90);
            game.WaitFor(@"^\d+ cursor captured$", 30);
            game.Xdotool(true, "key", "p");
            var (x, y) = game.Button("Resume Button", 30);
            game.WaitFor(@"^\d+ cursor free$", 10);
            Thread.Sleep(500);
            // From here on the view must not change at all: the trace writes a line whenever it does.
            game.Mark();
            int from = game.Position;
            // The hand wanders over the screen to the button.
            for (int i = 0; i <= 10; i++) game.MoveTo(200 + i * (x - 200) / 10, 150 + i * (y - 150) / 10);
            Thread.Sleep(300);
            game.Xdotool(true, "click", "1");
            game.WaitForAll(10, @"^\d+ click 'Resume Button'$", @"^\d+ cursor captured$");
            Thread.Sleep(1500);
            game.Position = from;
            Assert.False(game.Saw(@"^\d+ view "), "The view turned on the way to the button or after the capture:\n" + game.Tail());
        }
        Directory.Delete(work, recursive: true);
    }
}
