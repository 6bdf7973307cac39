/*
 * Provides the engine's desktop services by starting the xdg command-line tools. Launch starts a
 * tool and does not wait for it, while Run waits up to two seconds and returns its output. A tool
 * that cannot be started is logged and answered with false. The cache and the screensaver timer
 * have no locks, so calls should come from one thread.
 */
using System.ComponentModel;
using System.Diagnostics;
using Dusklight.Engine;

namespace Dusklight.App;

/// <summary>
/// The desktop's services: quitting, opening links with the desktop's opener (the address is one
/// argument of xdg-open, never a shell line), keeping the screen awake and asking which link
/// schemes an installed app handles.
/// </summary>
internal sealed class DesktopPlatform(Log log) : IPlatformServices
{
    private const float ScreensaverResetSeconds = 30f;
    /// <summary>
    /// Keeps both yes and no answers for this object's life, so each scheme costs at most one
    /// xdg-mime run; "HTTP" and "http" share an entry.
    /// </summary>
    private readonly Dictionary<string, bool> handlerCache = new(StringComparer.OrdinalIgnoreCase);
    private bool screensaverToolMissing;
    private float nextReset;

    /// <summary>
    /// Quit only raises this flag; the loop that runs the game has to read it and stop.
    /// </summary>
    public bool QuitCalled { get; private set; }

    public bool KeepScreenAwake { get; set; }

    public void Quit() => QuitCalled = true;

    /// <summary>
    /// True means that xdg-open was started, not that a page was shown.
    /// </summary>
    public bool OpenAddress(string address)
    {
        if (!AddressRules.IsAcceptable(address))
        {
            log.Warning($"Refused to open '{address}': only http, https and app links are opened.");
            return false;
        }
        return Launch("xdg-open", address, out _);
    }

    public bool HasHandlerForScheme(string scheme)
    {
        // The empty test must come first, because IsPlainScheme reads the first character.
        if (string.IsNullOrEmpty(scheme) || scheme.Length > 64 || !IsPlainScheme(scheme)) return false;
        if (handlerCache.TryGetValue(scheme, out bool known)) return known;
        // An empty reply counts as no handler even when the tool exits with 0.
        bool found = Run("xdg-mime", ["query", "default", "x-scheme-handler/" + scheme.ToLowerInvariant()], out string output)
            && output.Trim().Length > 0;
        handlerCache[scheme] = found;
        return found;
    }

    /// <summary>Called once a frame with real time: nudges the screensaver while the screen must stay awake.</summary>
    public void Tick(float now)
    {
        if (!KeepScreenAwake || screensaverToolMissing || now < nextReset) return;
        // Moved on before the launch, so a failed start is not repeated every frame: a try at 12 s
        // allows the next at 42 s.
        nextReset = now + ScreensaverResetSeconds;
        if (!Launch("xdg-screensaver", "reset", out bool missing) && missing)
        {
            screensaverToolMissing = true;
            log.Warning("xdg-screensaver is not installed; the screen may sleep during play.");
        }
    }

    /// <summary>
    /// Needs non-empty text. "svn+ssh" passes; "1abc" and "a/b" do not.
    /// </summary>
    internal static bool IsPlainScheme(string scheme)
    {
        if (!char.IsAsciiLetter(scheme[0])) return false;
        foreach (char c in scheme) if (!(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.')) return false;
        return true;
    }

    private bool Launch(string tool, string argument, out bool missing)
    {
        missing = false;
        var info = new ProcessStartInfo(tool) { UseShellExecute = false };
        info.ArgumentList.Add(argument);
        try
        {
            // Disposing releases only our handle; the tool runs on.
            using var p = Process.Start(info);
            return p is not null;
        }
        catch (Win32Exception ex)
        {
            missing = true;
            log.Warning($"Could not run {tool}: {ex.Message}");
            return false;
        }
    }

    private bool Run(string tool, string[] arguments, out string output)
    {
        output = "";
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return false;
            // Both pipes are drained while waiting, since a tool blocked on a full pipe would
            // never exit.
            var read = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // Blocks the caller for up to 2000 ms, then the tool is killed and the query fails.
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return false;
            }
            output = read.GetAwaiter().GetResult();
            return p.ExitCode == 0;
        }
        catch (Win32Exception ex)
        {
            log.Warning($"Could not run {tool}: {ex.Message}");
            return false;
        }
    }
}
