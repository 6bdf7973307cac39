using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dusklight.Tests.Desktop;

/// <summary>A test that drives the real window through X events: it needs an X display (or Xvfb) and xdotool.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        // Input is driven on a display of the test's own: on a shared one another window may take the
        // focus or the click (and on someone's desktop the pointer is theirs).
        if (XDisplay.FindXvfb() is null)
            Skip = "Xvfb is not installed (the window gets a display of its own).";
        else if (WindowDriver.Find("xdotool") is null)
            Skip = "xdotool is not installed.";
    }
}

/// <summary>As <see cref="XInputFactAttribute"/>, for a table of cases.</summary>
public sealed class XInputTheoryAttribute : TheoryAttribute
{
    public XInputTheoryAttribute() => Skip = new XInputFactAttribute().Skip;
}

/// <summary>
/// A program started through GNU env with some signals put back to their defaults or set to be
/// ignored (GNU env has done both since coreutils 8.31; with another env the flag is left out).
/// </summary>
internal static class SignalStart
{
    private static readonly Lazy<bool> supported = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("env") { ArgumentList = { "--default-signal=HUP", "--ignore-signal=HUP", "true" }, UseShellExecute = false, RedirectStandardError = true })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    });

    public static bool Supported => OperatingSystem.IsLinux() && supported.Value;

    /// <summary>env with <paramref name="flag"/> (when it knows it) and output redirected; add the program and its arguments.</summary>
    public static ProcessStartInfo With(string flag)
    {
        var info = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Supported) info.ArgumentList.Add(flag);
        return info;
    }
}

/// <summary>
/// The game in a real window, driven from outside as a person would be, through X input events made
/// by xdotool (presses with no hold), and watched through the run's trace (DUSKLIGHT_TRACE): which
/// scene is up, where its buttons are, which presses, clicks and screens the game saw.
/// </summary>
internal sealed class WindowDriver : IDisposable
{
    private readonly Process game;
    private readonly string trace;
    private readonly Task<string> output;
    private int read;

    private WindowDriver(Process game, string trace, Task<string> output, string display)
    {
        this.game = game;
        this.trace = trace;
        this.output = output;
        Display = display;
    }

    public string Display { get; }

    /// <summary>The window's X id, found once it is mapped.</summary>
    public string Window { get; private set; } = "";

    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts the game on <paramref name="display"/> with a trace in <paramref name="work"/> and waits for its window.</summary>
    public static WindowDriver Start(string display, string work, params string[] args) => Start(display, work, null, args);

    /// <summary>As <see cref="Start(string, string, string[])"/>, with a game-settings file of the test's own.</summary>
    public static WindowDriver Start(string display, string work, string? settings, params string[] args)
    {
        Directory.CreateDirectory(work);
        string trace = Path.Combine(work, "trace.txt"), alsa = Path.Combine(work, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        // A signal ignored when a process starts stays ignored (the game then rightly shrugs it off),
        // and a test run started under nohup or as a shell's background job would pass that on.
        var info = SignalStart.With("--default-signal=HUP,INT,TERM");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(DesktopRunTests.GameAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        info.Environment["ALSA_CONFIG_PATH"] = alsa;
        info.Environment["DUSKLIGHT_TRACE"] = trace;
        if (settings is not null) info.Environment["DUSKLIGHT_GAME_SETTINGS"] = settings;
        var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var driver = new WindowDriver(game, trace, Task.WhenAll(stdout, stderr).ContinueWith(t => string.Join("\n", t.Result)), display);
        driver.WaitFor(@"^\d+ scene ", 120);
        driver.Window = driver.FindWindow();
        return driver;
    }

    private string FindWindow()
    {
        for (int i = 0; i < 100; i++)
        {
            string ids = Xdotool(false, "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Dusklight").Trim();
            if (ids.Length > 0) return ids.Split('\n')[^1].Trim();
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("The game's window was not found.\n" + Lines());
    }

    public string[] Lines()
    {
        try
        {
            using var s = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (FileNotFoundException) { return []; }
        catch (DirectoryNotFoundException) { return []; }
    }

    /// <summary>Marks the trace read so far: the next waits look only at what comes after.</summary>
    public void Mark() => read = Lines().Length;

    /// <summary>The mark: the number of trace lines already looked at.</summary>
    public int Position { get => read; set => read = value; }

    /// <summary>Waits for a trace line after the mark matching <paramref name="pattern"/>; the mark moves past it.</summary>
    public Match WaitFor(string pattern, double seconds = 20)
    {
        var re = new Regex(pattern, RegexOptions.CultureInvariant);
        // Polls every 50 ms; the count of polls is the clock (tests keep off the wall clock).
        for (int poll = 0; poll < seconds * 20; poll++)
        {
            var lines = Lines();
            for (int i = read; i < lines.Length; i++)
            {
                var m = re.Match(lines[i]);
                if (!m.Success) continue;
                read = i + 1;
                return m;
            }
            if (game.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"No trace line matched '{pattern}' within {seconds} s.\n{Tail()}");
    }

    /// <summary>
    /// Waits until each pattern has matched some line after the mark, in any order (one frame's lines
    /// come in the trace's own order); the mark then moves past the last of them.
    /// </summary>
    public void WaitForAll(double seconds, params string[] patterns)
    {
        var res = patterns.Select(p => new Regex(p, RegexOptions.CultureInvariant)).ToArray();
        for (int poll = 0; poll < seconds * 20; poll++)
        {
            var lines = Lines();
            int last = -1;
            bool all = true;
            foreach (var re in res)
            {
                int at = Array.FindIndex(lines, read, l => re.IsMatch(l));
                if (at < 0) { all = false; break; }
                last = Math.Max(last, at);
            }
            if (all)
            {
                read = last + 1;
                return;
            }
            if (game.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"Not every one of '{string.Join("', '", patterns)}' showed in the trace within {seconds} s.\n{Tail()}");
    }

    /// <summary>Whether a line after the mark matches, without waiting or moving the mark.</summary>
    public bool Saw(string pattern)
    {
        var re = new Regex(pattern, RegexOptions.CultureInvariant);
        var lines = Lines();
        for (int i = read; i < lines.Length; i++) if (re.IsMatch(lines[i])) return true;
        return false;
    }

    /// <summary>Where the named button was last listed (window pixels of its centre); waits for a listing.</summary>
    public (int X, int Y) Button(string name, double seconds = 20)
    {
        var re = new Regex($"^\\d+ button '{Regex.Escape(name)}' (\\d+) (\\d+) ", RegexOptions.CultureInvariant);
        for (int poll = 0; poll < seconds * 20; poll++)
        {
            Match? last = null;
            foreach (var line in Lines()) if (re.Match(line) is { Success: true } m) last = m;
            if (last is not null) return (int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
            Thread.Sleep(50);
        }
        throw new TimeoutException($"The button '{name}' was never listed.\n{Tail()}");
    }

    /// <summary>Moves the pointer onto the button and clicks it with no hold at all (press and release in one X request each, back to back).</summary>
    public void Click(string button)
    {
        var (x, y) = Button(button);
        MoveTo(x, y);
        Thread.Sleep(150);
        Xdotool(true, "click", "1");
    }

    public void MoveTo(int x, int y) =>
        Xdotool(true, "mousemove", "--window", Window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Taps a key with no hold (xdotool's default: press and release straight after each other).</summary>
    public void Key(string key) => Xdotool(true, "key", "--delay", "0", key);

    public string Xdotool(bool check, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        string o = p.StandardOutput.ReadToEnd(), e = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (check && p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {e}");
        return o;
    }

    /// <summary>The process, for signals and exit codes.</summary>
    public Process Process => game;

    /// <summary>Waits for the game to end; its exit code and everything it printed.</summary>
    public (int Code, string Output) WaitForExit(double seconds = 60)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException("The game did not end.\n" + Tail());
        game.WaitForExit();
        return (game.ExitCode, output.GetAwaiter().GetResult());
    }

    /// <summary>Ends the game now and gives everything it printed.</summary>
    public string StopAndRead()
    {
        if (!game.HasExited) game.Kill();
        game.WaitForExit();
        return output.GetAwaiter().GetResult();
    }

    public string Tail()
    {
        var lines = Lines();
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 60)));
    }

    public void Dispose()
    {
        if (!game.HasExited)
        {
            game.Kill();
            game.WaitForExit(10_000);
        }
        game.Dispose();
    }
}
