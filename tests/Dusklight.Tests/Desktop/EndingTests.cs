using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dusklight.Tests.Desktop;

/// <summary>
/// However the desktop ends the game, what the player did is on disk: the window manager's close
/// button, SIGTERM, SIGHUP and the display going away each write the store before the process ends,
/// and a change is written within about a second even if the process is then killed outright.
/// Each run has a display of its own (one of them is killed).
/// </summary>
public class EndingTests
{
    /// <summary>Opens the name panel, types a name and keeps it with Enter; returns once the game has taken it.</summary>
    private static void RenameTo(WindowDriver game, string name)
    {
        XInputTests.ToMainMenu(game);
        game.Mark();
        game.Click("Change Name Button");
        game.WaitFor(@"^\d+ shown 'Change Name Panel'$", 10);
        game.Xdotool(true, "type", "--delay", "20", name);
        game.Key("Return");
        game.WaitForAll(10, @"^\d+ key Enter$", @"^\d+ hidden 'Change Name Panel'$");
    }

    private static string Saved(string data) => File.ReadAllText(Path.Combine(data, "progress.json"));

    [XInputTheory]
    [InlineData("close")]
    [InlineData("SIGTERM")]
    [InlineData("SIGHUP")]
    [InlineData("display")]
    public void The_end_writes_a_change_made_just_before_it(string ending)
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-ending-" + ending + "-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        string data = XInputTests.SeededDataFolder(work);
        var display = XDisplay.OpenPrivate();
        try
        {
            using var game = WindowDriver.Start(display.Name, work, XInputTests.SplashAdOnly(work), "--data-dir", data);
            RenameTo(game, "Rowan");
            // Straight away: well inside the second after which the game would save by itself.
            switch (ending)
            {
                case "close": XClose.Send(display.Name, game.Window); break;
                case "SIGTERM": Assert.Equal(0, Kill(game.Process.Id, 15)); break;
                case "SIGHUP": Assert.Equal(0, Kill(game.Process.Id, 1)); break;
                case "display": display.Dispose(); break;
            }
            var (code, output) = game.WaitForExit(60);
            int expected = ending switch { "close" => 0, "SIGTERM" => 143, "SIGHUP" => 129, _ => 1 };
            Assert.True(code == expected, $"Exit code {code}, not {expected}:\n{output}");
            Assert.Contains("\"Rowan\"", Saved(data), StringComparison.Ordinal);
            if (ending == "display") Assert.Contains("connection to the X display was lost", output, StringComparison.Ordinal);
        }
        finally
        {
            display.Dispose();
        }
        Directory.Delete(work, recursive: true);
    }

    [XInputFact]
    public void A_change_is_on_disk_within_about_a_second_even_when_the_process_is_then_killed()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-autosave-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        string data = XInputTests.SeededDataFolder(work);
        using var display = XDisplay.Open();
        using var game = WindowDriver.Start(display.Name, work, XInputTests.SplashAdOnly(work), "--data-dir", data);
        RenameTo(game, "Wren");
        Thread.Sleep(2000);
        // SIGKILL: nothing of the game runs after this.
        game.Process.Kill();
        game.Process.WaitForExit();
        Assert.Contains("\"Wren\"", Saved(data), StringComparison.Ordinal);
        Directory.Delete(work, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

/// <summary>What a window manager's close button does: a WM_DELETE_WINDOW message to the window.</summary>
internal static class XClose
{
    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nint window, bool propagate, nint mask, long[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);

    public static void Send(string displayName, string windowId)
    {
        nint display = XOpenDisplay(displayName);
        Assert.NotEqual(0, display);
        try
        {
            nint window = (nint)long.Parse(windowId, CultureInfo.InvariantCulture);
            // XClientMessageEvent in an XEvent's 24 longs: type, serial, send_event, display, window,
            // message_type, format, then data.l[0] (the protocol) and data.l[1] (the time).
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = display;
            ev[4] = window;
            ev[5] = XInternAtom(display, "WM_PROTOCOLS", false);
            ev[6] = 32;
            ev[7] = XInternAtom(display, "WM_DELETE_WINDOW", false);
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, ev));
            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }
}
