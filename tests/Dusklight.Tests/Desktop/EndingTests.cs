using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dusklight.Tests.Desktop;

/// <summary>
/// However the desktop ends the game, what the player did is on disk: the window manager's close
/// button, SIGTERM, SIGHUP, SIGINT and the display going away each write the store before the process ends,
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
    [InlineData("SIGINT")]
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
                case "SIGINT": Assert.Equal(0, Kill(game.Process.Id, 2)); break;
                case "display": display.Dispose(); break;
            }
            var (code, output) = game.WaitForExit(60);
            int expected = ending switch { "close" => 0, "SIGTERM" => 143, "SIGHUP" => 129, "SIGINT" => 130, _ => 1 };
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
        using var display = XDisplay.OpenPrivate();
        using var game = WindowDriver.Start(display.Name, work, XInputTests.SplashAdOnly(work), "--data-dir", data);
        RenameTo(game, "Wren");
        Thread.Sleep(2000);
        // SIGKILL: nothing of the game runs after this.
        game.Process.Kill();
        game.Process.WaitForExit();
        Assert.Contains("\"Wren\"", Saved(data), StringComparison.Ordinal);
        Directory.Delete(work, recursive: true);
    }

    [SignalFact]
    public void A_signal_the_game_was_started_to_ignore_is_named_and_leaves_the_others_working()
    {
        // As nohup starts it: SIGHUP is the caller's to keep off the game, SIGTERM still ends it cleanly.
        string work = Path.Combine(Path.GetTempPath(), "dusklight-ignored-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        string data = XInputTests.SeededDataFolder(work);
        var info = SignalStart.With("--ignore-signal=HUP");
        foreach (var a in new[] { "dotnet", DesktopRunTests.GameAssembly(), "--headless", "--data-dir", data }) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        var named = new TaskCompletionSource();
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            output.Enqueue(line);
            if (line.Contains("SIGHUP was set to be ignored", StringComparison.Ordinal)) named.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is { } line) output.Enqueue(line); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(named.Task.Wait(TimeSpan.FromSeconds(60)), "The ignored SIGHUP was not named:\n" + string.Join('\n', output));
            // SIGTERM is listened for before SIGHUP is named.
            Assert.Equal(0, Kill(game.Id, 1));
            Assert.Equal(0, Kill(game.Id, 15));
            Assert.True(game.WaitForExit(60_000), "The game did not end on SIGTERM:\n" + string.Join('\n', output));
            game.WaitForExit();
            Assert.True(game.ExitCode == 143, $"Exit code {game.ExitCode}, not 143 (SIGTERM's):\n{string.Join('\n', output)}");
            Assert.Contains(output, l => l.Contains("Ended by signal 15", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        Directory.Delete(work, recursive: true);
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}

/// <summary>For tests that start the game with chosen signals ignored: Linux, with an env that can.</summary>
public sealed class SignalFactAttribute : FactAttribute
{
    public SignalFactAttribute()
    {
        if (!SignalStart.Supported) Skip = "Needs Linux and GNU env 8.31 or later (--ignore-signal).";
    }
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
