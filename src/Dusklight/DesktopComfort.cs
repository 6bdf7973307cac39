using System.Globalization;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// The window's side of the player's options, once per frame: vsync and the frame cap as the
/// options ask (fixed-time runs keep going as fast as they can), whether the window has the
/// keyboard, and F12 saving a numbered screenshot into the data folder.
/// </summary>
internal sealed class DesktopComfort(string dataFolder, bool fixedTime, bool scripted, RaylibCaptureFolder? raylibCapture = null)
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
        raylibCapture?.Clear();
        try { display.ScreenshotRequest = ScreenshotFiles.Next(Path.Combine(dataFolder, ScreenshotFiles.FolderName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"No screenshot in '{dataFolder}': {ex.Message}.");
        }
    }
}

/// <summary>
/// raylib saves a screenshot of its own on F12 (and records a GIF on Ctrl+F12) into the folder that
/// was current when the window opened, as screenshot000.png, 001, ... from 000 again in every run,
/// over whatever had those names. Its folder is the text its working-directory call last returned,
/// so once the window is open that call is made from a folder of the game's own; what raylib puts
/// there is deleted after each F12 and when the game ends, and the game's own numbered screenshot in
/// the data folder is the only one kept. Nothing else may call raylib's GetWorkingDirectory.
/// </summary>
internal sealed class RaylibCaptureFolder : IDisposable
{
    public const string FolderName = ".raylib-capture";

    private RaylibCaptureFolder(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Points raylib's own captures at a folder in the data folder (null, with a warning, when it cannot be made).</summary>
    public static RaylibCaptureFolder? Open(string dataFolder, Log log)
    {
        string folder = Path.Combine(dataFolder, FolderName);
        string current = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
            unsafe { Raylib.GetWorkingDirectory(); }
            return new RaylibCaptureFolder(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"F12 may also leave raylib's own screenshots in '{current}': the folder '{folder}' cannot be made ({ex.Message}).");
            return null;
        }
        finally
        {
            Directory.SetCurrentDirectory(current);
        }
    }

    /// <summary>Deletes what raylib saved there.</summary>
    public void Clear()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Folder)) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        Clear();
        try { Directory.Delete(Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Numbered screenshot files: dusklight-0001.png, dusklight-0002.png, ... in one folder.</summary>
internal static class ScreenshotFiles
{
    public const string FolderName = "screenshots";
    public const string Prefix = "dusklight-";

    /// <summary>
    /// The path of the next free number: one more than the highest taken (gaps are not refilled).
    /// When the highest number there is the last one, no name is made up (an IOException says so):
    /// counting on would wrap round to a negative number or over an earlier picture.
    /// </summary>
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
        if (highest == int.MaxValue)
            throw new IOException($"'{Prefix}{int.MaxValue}.png' is taken, the last number there is; move the screenshots elsewhere to take more");
        return Path.Combine(folder, Prefix + (highest + 1).ToString("0000", CultureInfo.InvariantCulture) + ".png");
    }
}
