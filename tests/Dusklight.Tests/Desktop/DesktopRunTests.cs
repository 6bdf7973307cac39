/*
 * Runs the built game as a child process in an X window and judges it by exit code, output, log
 * and screenshot. Each test writes a script and an ALSA setup into a work folder and passes them
 * to RunGame, which opens an XDisplay, starts the assembly found by GameAssembly and collects its
 * output. XDisplay uses the display in DISPLAY or starts an Xvfb, which it then owns and must stop
 * in Dispose. The skip attribute looks for a display in the same order as XDisplay.Open.
 */
using System.Diagnostics;

namespace Dusklight.Tests.Desktop;

/// <summary>A test that needs an X display: it runs when DISPLAY is set or Xvfb is installed, and is skipped otherwise.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        // An empty DISPLAY counts as unset, as it does in XDisplay.Open.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return;
        if (XDisplay.FindXvfb() is null) Skip = "No X display: DISPLAY is not set and Xvfb is not installed.";
    }
}

/// <summary>The display for a desktop run: the one in DISPLAY, else a private Xvfb started for the test.</summary>
internal sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Null when the display came from DISPLAY: it belongs to someone else, so Dispose leaves it
    /// running.
    /// </summary>
    private readonly Process? server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        this.server = server;
    }

    public string Name { get; }

    /// <summary>
    /// Searches PATH in order and returns the first match, or null when there is none; an unset
    /// PATH is read as /usr/bin.
    /// </summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static XDisplay Open()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing) return new XDisplay(existing, null);
        // The upper bound is exclusive, so this tries 140 to 159. OpenPrivate starts at 160, which
        // keeps the two default ranges apart.
        return StartServer(140, 160);
    }

    /// <summary>
    /// A display of the test's own, even when DISPLAY names one (a window manager started on it must
    /// not change the shared display). DUSKLIGHT_PRIVATE_DISPLAY may name the number to use.
    /// </summary>
    public static XDisplay OpenPrivate()
    {
        // A value that is not a number above zero falls through to the default range. A valid one
        // is the only number tried: 150 gives StartServer(150, 151), which throws if that display
        // can't be had.
        if (int.TryParse(Environment.GetEnvironmentVariable("DUSKLIGHT_PRIVATE_DISPLAY"), out int n) && n > 0) return StartServer(n, n + 1);
        return StartServer(160, 180);
    }

    /// <summary>
    /// Tries each number in turn and returns the first whose server opens its socket; throws when
    /// Xvfb is missing or the range is used up.
    /// </summary>
    private static XDisplay StartServer(int from, int to)
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");
        for (int n = from; n < to; n++)
        {
            if (!ClaimDisplay(n)) continue;
            var info = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            // Polls up to 100 times, 50 ms apart, so about five seconds. A server that exits
            // early, for example because another process took the number after the claim, ends the
            // wait at once and the next number is tried.
            for (int i = 0; i < 100 && !p.HasExited; i++)
            {
                // ClaimDisplay has removed any old socket, so a file here means a server is now
                // listening. Without that step a stale socket would pass for a ready display.
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new XDisplay($":{n}", p);
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("No Xvfb display could be started.");
    }

    /// <summary>
    /// A display number is free when no lock names a live server. A server killed hard leaves its
    /// lock and socket behind; those are cleared so stale files never use up the range.
    /// </summary>
    private static bool ClaimDisplay(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (File.Exists(lockFile))
        {
            // The lock holds the server's process id as padded text. Text that does not parse is
            // treated like the id of a dead process: the lock is stale.
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && IsAlive(pid)) return false;
            // A file that can't be deleted, such as another user's, makes the number count as
            // taken instead of failing the test.
            try { File.Delete(lockFile); } catch (IOException) { return false; } catch (UnauthorizedAccessException) { return false; }
        }
        if (File.Exists(socket))
        {
            try { File.Delete(socket); } catch (IOException) { return false; } catch (UnauthorizedAccessException) { return false; }
        }
        return true;
    }

    private static bool IsAlive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has the id, so here the
        // exception is an ordinary "no".
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL on Unix, which a server can't handle and
    /// clean up after. Returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Makes a second Dispose do nothing: EndingTests disposes a display mid-test and again in its
    /// finally block, and a disposed Process can't be asked HasExited.
    /// </summary>
    private bool disposed;

    public void Dispose()
    {
        if (server is null || disposed) return;
        disposed = true;
        // Ask politely first so the server removes its own lock and socket.
        bool asked = !server.HasExited && OperatingSystem.IsLinux() && SendSignal(server.Id, 15) == 0;
        // Kills the server if the signal could not be sent or three seconds pass without an exit.
        if (!server.HasExited && !(asked && server.WaitForExit(3000))) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}

public class DesktopRunTests
{
    internal static string GameAssembly()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "Dusklight.dll");
        // The copy beside the tests is used only with its runtimeconfig.json, which the dotnet
        // host reads to choose the framework.
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Dusklight.runtimeconfig.json"))) return here;
        // tests/Dusklight.Tests/bin/<Config>/net10.0 -> src/Dusklight/bin/<Config>/net10.0
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // For tests/Dusklight.Tests/bin/Debug/net10.0, tfm is net10.0 and config is Debug. The
        // five Parent steps below then go through Debug, bin, Dusklight.Tests and tests to the
        // repository root.
        string config = dir.Parent!.Name, tfm = dir.Name;
        string repo = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(repo, "src", "Dusklight", "bin", config, tfm, "Dusklight.dll");
    }

    [DesktopFact]
    public void A_gallery_run_presses_through_the_real_window_by_name_and_holds_a_view_before_a_zombie()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-gallery-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string script = Path.Combine(work, "menu.txt"), menuShot = Path.Combine(work, "menu.png"), zombieShot = Path.Combine(work, "zombie.png");
        // From the splash (its advertisement closed) to the options, in a window of another size than the layout's.
        File.WriteAllText(script, "wait 150\npress Ad Close\nwait 45\npress Settings Button\nwait 5\npress VIDEO Tab\nwait 10\n");
        string alsa = Path.Combine(work, "alsa.conf"), data = Path.Combine(work, "data");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        // The script's waits add up to 210, just under the 215 frames, so the last press comes
        // before the run ends.
        var menu = RunGame(alsa, "--frames", "215", "--fixed-dt", "0.03125", "--script", script, "--screenshot", menuShot, "--window", "960x540", "--data-dir", data);
        Assert.True(menu.Exited && menu.ExitCode == 0, $"Exit code {menu.ExitCode}:\n{menu.Output}");
        // Read before the second run, which shares this data folder. The log is where a press that
        // found no widget shows up.
        string log = File.ReadAllText(Path.Combine(data, "dusklight.log"));
        Assert.DoesNotContain("no shown widget named 'Settings Button'", log, StringComparison.Ordinal);
        Assert.DoesNotContain("no shown widget named 'VIDEO Tab'", log, StringComparison.Ordinal);
        Assert.Contains("scene 'MainMenu'", menu.Output, StringComparison.Ordinal);
        // A picture of one flat colour has variance 0; above 100 means the luminance deviates by
        // more than 10 from its mean.
        Assert.True(PngPicture.Load(menuShot).LuminanceVariance() > 100);

        var zombie = RunGame(alsa, "--scene", "Gameplay", "--mode", "story", "--level", "3", "--view", "zombie:5", "--frames", "60", "--fixed-dt", "0.03125",
            "--screenshot", zombieShot, "--data-dir", data);
        Assert.True(zombie.Exited && zombie.ExitCode == 0, $"Exit code {zombie.ExitCode}:\n{zombie.Output}");
        Assert.DoesNotContain("Exception", zombie.Output, StringComparison.Ordinal);
        Assert.True(PngPicture.Load(zombieShot).LuminanceVariance() > 100);
        // Reached only when the assertions hold, so a failed run leaves its screenshots and log
        // behind to look at.
        Directory.Delete(work, recursive: true);
    }

    [DesktopFact]
    public void The_game_runs_in_a_window_from_a_script_and_saves_a_lit_screenshot()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-e2e-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string script = Path.Combine(work, "run.txt"), shot = Path.Combine(work, "shot.png"), alsa = Path.Combine(work, "alsa.conf");
        File.WriteAllText(script, """
            # Wander the test street's menu: hover, click a button, night vision on and off, the back key.
            wait 20
            mouse move 640 360
            wait 10
            click 640 630
            wait 30
            key tap N
            wait 30
            key tap N
            key tap Escape
            look 40 0
            wait 100
            type hello
            """);
        // Makes ALSA's null device the default, so the run needs no sound card.
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        var (exited, code, output) = RunGame(alsa,
            "--scene", "RenderTest", "--frames", "240", "--fixed-dt", "0.0166667", "--script", script, "--screenshot", shot,
            "--window", "960x540", "--data-dir", Path.Combine(work, "data"));

        Assert.True(exited, "The game did not quit after its frames:\n" + output);
        Assert.True(code == 0, $"Exit code {code}:\n{output}");
        Assert.Contains("Ran 240 frames", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
        var picture = PngPicture.Load(shot);
        Assert.Equal((960, 540), (picture.Width, picture.Height));
        // Night, not black: dark on average, with lit and unlit parts.
        Assert.True(picture.LuminanceVariance() > 100, $"The picture is nearly flat (variance {picture.LuminanceVariance():0.0}).");
        Assert.InRange(picture.MeanLuminance(), 5, 120);
        Directory.Delete(work, recursive: true);
    }

    /// <summary>Runs the game in a window with <paramref name="alsaConfig"/> as its sound setup; a run that hangs is killed after three minutes.</summary>
    private static (bool Exited, int ExitCode, string Output) RunGame(string alsaConfig, params string[] args)
    {
        // Declared before the game's process, so it is disposed after it and the display outlasts
        // the game.
        using var display = XDisplay.Open();
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(GameAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["ALSA_CONFIG_PATH"] = alsaConfig;
        // An inherited PULSE_SERVER would name a sound server outside the given ALSA setup.
        info.Environment.Remove("PULSE_SERVER");
        using var game = Process.Start(info)!;
        // Both pipes are drained while the game runs; a full pipe would block its writes and look
        // like a hang.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        bool exited = game.WaitForExit(180_000);
        // Killing the whole tree also closes pipe ends held by child processes, so the reads below
        // can finish.
        if (!exited) game.Kill(entireProcessTree: true);
        string output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        // A killed run reports -1, so callers check Exited first.
        return (exited, exited ? game.ExitCode : -1, output);
    }

    [DesktopFact]
    public void Hit_mode_with_a_crowd_of_hunting_enemies_runs_on_a_sink_that_takes_sound_as_fast_as_it_comes()
    {
        // ALSA's null sink: its mixer thread never waits for a card. The game's thread must never wait for it either.
        string work = Path.Combine(Path.GetTempPath(), "dusklight-e2e-sink-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string alsa = Path.Combine(work, "alsa.conf"), script = Path.Combine(work, "none.txt");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        File.WriteAllText(script, ""); // no input: the crowd hunts the player standing still
        var (exited, code, output) = RunGame(alsa,
            "--scene", "Gameplay", "--mode", "hit", "--enemies", "200", "--script", script, "--frames", "400",
            "--fixed-dt", "0.0166667", "--window", "640x360", "--data-dir", Path.Combine(work, "data"));
        Assert.True(exited, "The game froze with the null sink:\n" + output);
        Assert.True(code == 0, $"Exit code {code}:\n{output}");
        Assert.Contains("Ran 400 frames", output, StringComparison.Ordinal);
        // Shows that the null sink was really opened; a game running without sound would not
        // exercise it.
        Assert.DoesNotContain("No audio device", output, StringComparison.Ordinal);
        Directory.Delete(work, recursive: true);
    }
}
