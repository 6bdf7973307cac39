using System.Diagnostics;

namespace Dusklight.Tests.Desktop;

/// <summary>A test that moves the X focus between windows: Xvfb, xdotool, a small window manager and a second window's program.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        foreach (var program in new[] { "Xvfb", "xdotool", FocusTests.WindowManager, "xmessage" })
        {
            if (WindowDriver.Find(program) is not null) continue;
            Skip = $"{program} is not installed.";
            return;
        }
    }
}

/// <summary>The window losing the focus to another one, on a display of the test's own with a window manager that moves the focus as a desktop does.</summary>
public class FocusTests
{
    public const string WindowManager = "matchbox-window-manager";

    private static Process StartOn(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        var p = Process.Start(info)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    private static void Stop(Process p)
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit(5000);
        p.Dispose();
    }

    [WindowManagerFact]
    public void Another_window_taking_the_focus_pauses_the_level_without_an_advertisement()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-focus-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        // Video advertisements fill at once: the pause button's one would show within a fraction of a second.
        string settings = Path.Combine(work, "game-settings.json");
        File.WriteAllText(settings, """
            { "ads": { "primary": { "fillPercent": 0 }, "secondary": { "fillPercent": 0 }, "splash": { "fillPercent": 0 },
                       "video": { "fillPercent": 100, "minLatencySeconds": 0.1, "maxLatencySeconds": 0.2 } } }
            """);
        using var display = XDisplay.OpenPrivate();
        var manager = StartOn(display.Name, WindowManager, "-use_titlebar", "no");
        Process? other = null;
        try
        {
            // Through the splash, where the advertising objects live, and the menu into hit mode.
            using var game = WindowDriver.Start(display.Name, work, settings, "--data-dir", XInputTests.SeededDataFolder(work));
            XInputTests.ToMainMenu(game);
            game.Click("Play Button");
            game.Mark();
            game.Click("Hit Mode Button");
            game.WaitForAll(60, @"^\d+ scene Gameplay$", @"^\d+ cursor captured$");

            game.Mark();
            other = StartOn(display.Name, "xmessage", "-center", "another window");
            game.WaitForAll(20, @"^\d+ focused no$", @"^\d+ shown 'Pause Screen'$", @"^\d+ timescale 0$", @"^\d+ cursor free$");
            Thread.Sleep(2000);
            Assert.False(game.Saw(@"^\d+ ad shown"), "A focus pause asked for an advertisement:\n" + game.Tail());

            // The player's own pause, after coming back and resuming, is the pause button's: its advertisement shows.
            game.Xdotool(true, "windowactivate", "--sync", game.Window);
            game.WaitFor(@"^\d+ focused yes$", 20);
            game.Key("p");
            game.WaitForAll(10, @"^\d+ hidden 'Pause Screen'$", @"^\d+ timescale 1$");
            game.Key("p");
            game.WaitForAll(10, @"^\d+ shown 'Pause Screen'$", @"^\d+ ad shown Video$");
        }
        finally
        {
            if (other is not null) Stop(other);
            Stop(manager);
        }
        Directory.Delete(work, recursive: true);
    }
}
