using System.Globalization;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// The window's side of the player's options, once per frame: vsync and the frame cap as the
/// options ask (fixed-time runs keep going as fast as they can), whether the window has the
/// keyboard, and F12 saving a numbered screenshot into the data folder.
/// </summary>
internal sealed class DesktopComfort(string dataFolder, bool fixedTime, bool scripted)
{
    private bool? vsync;
    private int frameCap = -1;

    /// <summary>Before the frame: focus, vsync, frame cap.</summary>
    public void BeforeFrame(DisplayService display)
    {
        // A replayed script is not a person at the window: its runs do not pause when the window is left.
        display.Focused = scripted || Raylib.IsWindowFocused();
        if (fixedTime) return;
        if (vsync != display.VSync)
        {
            vsync = display.VSync;
            if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            frameCap = -1;
        }
        if (frameCap != display.FrameCap)
        {
            frameCap = display.FrameCap;
            int target = frameCap > 0 ? frameCap
                : display.VSync ? Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())) : 0;
            Raylib.SetTargetFPS(target);
        }
    }

    /// <summary>After the frame: F12 asks for a screenshot of the next frame drawn.</summary>
    public void AfterFrame(EngineHost engine, Log log)
    {
        if (!engine.Input.RawKeyPressed(Key.F12)) return;
        var display = engine.Display();
        if (display.ScreenshotRequest is not null) return;
        try { display.ScreenshotRequest = ScreenshotFiles.Next(Path.Combine(dataFolder, ScreenshotFiles.FolderName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"No screenshot: the folder '{dataFolder}' cannot be read ({ex.Message}).");
        }
    }
}

/// <summary>Numbered screenshot files: dusklight-0001.png, dusklight-0002.png, ... in one folder.</summary>
internal static class ScreenshotFiles
{
    public const string FolderName = "screenshots";
    public const string Prefix = "dusklight-";

    /// <summary>The path of the next free number: one more than the highest taken (gaps are not refilled).</summary>
    public static string Next(string folder)
    {
        int highest = 0;
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.EnumerateFiles(folder, Prefix + "*.png"))
            {
                var stem = Path.GetFileNameWithoutExtension(path).AsSpan(Prefix.Length);
                if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest) highest = n;
            }
        }
        return Path.Combine(folder, Prefix + (highest + 1).ToString("0000", CultureInfo.InvariantCulture) + ".png");
    }
}
