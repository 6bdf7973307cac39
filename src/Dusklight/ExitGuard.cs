using System.Runtime.InteropServices;
using Dusklight.Engine;

namespace Dusklight.App;

/// <summary>
/// The ways a desktop ends a program, each turned into a normal end of the run so that progress and
/// options are written: SIGTERM (a session logging out, kill), SIGHUP (the terminal closed) and
/// SIGINT (Ctrl+C) ask the frame loop to stop after the frame it is in (a second one ends the process
/// at once, as usual); a lost connection to the X display, where Xlib would end the process from inside
/// its call, writes the store first and then exits. The window's close button already ends the loop.
/// </summary>
internal static class ExitGuard
{
    private static readonly List<PosixSignalRegistration> registrations = [];
    private static volatile int signal;
    private static Action? saveNow;
    private static Log? log;

    /// <summary>The signal that asked the run to end (0: none).</summary>
    public static int Signal => signal;

    /// <summary>True once a signal asked the run to end.</summary>
    public static bool StopRequested => signal != 0;

    /// <summary>The exit code for a run ended by a signal, as shells report one: 128 + its number.</summary>
    public static int SignalExitCode => 128 + signal;

    /// <summary>Listens for the ending signals; <paramref name="save"/> writes progress and options where the run cannot end normally.</summary>
    public static void Install(Log runLog, Action save)
    {
        log = runLog;
        saveNow = save;
        signal = 0;
        if (registrations.Count > 0 || OperatingSystem.IsWindows()) return;
        ulong ignored = IgnoredAtStart();
        foreach (var (s, number, name) in new[] { (PosixSignal.SIGTERM, 15, "SIGTERM"), (PosixSignal.SIGHUP, 1, "SIGHUP"), (PosixSignal.SIGINT, 2, "SIGINT") })
        {
            // A signal the game was started with set to be ignored (nohup, a shell's background job)
            // stays ignored: the runtime lays no handler over it, and that is what whoever started
            // the game asked for. Said once, since a run that shrugs off a signal looks hung.
            if ((ignored >> (number - 1) & 1) != 0)
            {
                runLog.Info($"{name} was set to be ignored when the game started (nohup or a background job, say); it does not end this run.");
                continue;
            }
            registrations.Add(PosixSignalRegistration.Create(s, context =>
            {
                // The first one ends the run cleanly from the frame loop; another one ends it now.
                if (signal != 0) return;
                signal = number;
                context.Cancel = true;
                EndIfStuck(number);
            }));
        }
    }

    /// <summary>The signals this process was started with set to be ignored, bit n-1 for signal n (Linux; none known elsewhere).</summary>
    private static ulong IgnoredAtStart()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return ulong.Parse(line.AsSpan(7).Trim(), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException) { }
        return 0;
    }

    /// <summary>Seconds the frame loop has to end after a signal before the process ends without it.</summary>
    public const int StuckSeconds = 10;

    /// <summary>
    /// A frame loop held inside a native call never sees the request; the process then writes the store
    /// from here and ends with the signal's code, as it would have from the loop. A test run once waited
    /// a minute on a game that never ended after SIGHUP.
    /// </summary>
    private static void EndIfStuck(int number)
    {
        var watch = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(StuckSeconds));
            Console.Error.WriteLine($"dusklight: the game did not end within {StuckSeconds} s of signal {number}; saving progress and quitting.");
            SaveNow();
            log?.Flush();
            Environment.Exit(128 + number);
        }) { IsBackground = true, Name = "Signal watch" };
        watch.Start();
    }

    /// <summary>Stops listening (the run is over).</summary>
    public static void Uninstall()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        saveNow = null;
    }

    /// <summary>Writes the store now (as the process is about to end without the frame loop's own end).</summary>
    public static void SaveNow()
    {
        try { saveNow?.Invoke(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"dusklight: progress could not be saved ({ex.Message}).");
        }
    }

    // ---- the X display going away ----

    private static nint x11;

    /// <summary>Puts a handler in Xlib's place for a lost display connection (call once the window is open).</summary>
    public static unsafe void WatchDisplay()
    {
        if (!OperatingSystem.IsLinux() || x11 != 0) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out nint set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnDisplayLost);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnDisplayLost(nint display)
    {
        // Xlib ends the process when this returns, and nothing above this call can run again: save now.
        Console.Error.WriteLine("dusklight: the connection to the X display was lost; saving progress and quitting.");
        SaveNow();
        log?.Flush();
        Environment.Exit(1);
        return 0;
    }
}
