using System.Runtime.InteropServices;

namespace Dusklight.App;

/// <summary>
/// Whether a window can be opened at all, asked before raylib tries: without a display raylib's
/// start-up fails inside GLFW and the process then dies on a null window. The X display named in
/// DISPLAY is opened and closed again; what is wrong is said in words, with the way out (--headless).
/// </summary>
internal static class DisplayCheck
{
    /// <summary>What keeps a window from opening, or null when a display answers.</summary>
    public static string? Problem(Func<string, string?>? getEnv = null, Func<string, bool>? opens = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        opens ??= CanOpen;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "there is no display to open a window on (DISPLAY is not set).";
        if (!opens(display))
            return $"the display '{display}' (named in DISPLAY) cannot be opened: no X server answers there, or it refuses this user.";
        return null;
    }

    /// <summary>The whole message for the terminal.</summary>
    public static string Message(string problem) =>
        $"dusklight: {problem}\n" +
        "Run with --headless to play without a window, or start a virtual display first: Xvfb :99 & DISPLAY=:99 dotnet run --project src/Dusklight";

    private static bool CanOpen(string display)
    {
        // No X library means GLFW cannot open one either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out nint open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out nint close)) return false;
            return TryOpen(open, close, display);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe bool TryOpen(nint open, nint close, string display)
    {
        nint name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            nint connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0) return false;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
