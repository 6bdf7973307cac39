/*
 * Starts the game as a child process on a private X display, presses F12 in its window through
 * xdotool and checks which picture files turn up where. The attribute skips the test when Xvfb or
 * xdotool is missing, so the test body takes both for granted. Working directory and data folder
 * lie side by side under one temporary folder, so a picture saved in the wrong one shows. The game
 * has to be stopped before the files are compared and the tree is deleted, which is why the two
 * try blocks are nested.
 */
using System.Diagnostics;
using Dusklight.App;

namespace Dusklight.Tests.Desktop;

/// <summary>A test that presses keys in a real window: it needs an X display and xdotool.</summary>
public sealed class KeyPressFactAttribute : FactAttribute
{
    public KeyPressFactAttribute()
    {
        if (XDisplay.FindXvfb() is null)
            Skip = "Xvfb is not installed (the keys are pressed on a display of the test's own).";
        else if (ScreenshotKeyTests.FindTool("xdotool") is null)
            Skip = "xdotool is not installed, so no key can be pressed in the window.";
    }
}

public class ScreenshotKeyTests
{
    /// <summary>
    /// The first PATH folder holding a file of that name wins. Only existence is checked, not the
    /// right to execute, and an unset PATH means /usr/bin alone.
    /// </summary>
    internal static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [KeyPressFact]
    public async Task F12_saves_numbered_screenshots_in_the_data_folder_and_nothing_in_the_current_folder()
    {
        string work = Directory.CreateTempSubdirectory("dusklight-f12-").FullName;
        string cwd = Directory.CreateDirectory(Path.Combine(work, "cwd")).FullName, data = Path.Combine(work, "data");
        string alsa = Path.Combine(work, "alsa.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        // Someone's own picture where the game is started from: it must be left as it is.
        File.WriteAllText(Path.Combine(cwd, "screenshot000.png"), "mine");
        try
        {
            using var display = XDisplay.OpenPrivate();
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
            foreach (var a in new[] { DesktopRunTests.GameAssembly(), "--scene", "MainMenu", "--frames", "100000", "--window", "640x360", "--data-dir", data })
                info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display.Name;
            info.Environment["ALSA_CONFIG_PATH"] = alsa;
            using var game = Process.Start(info)!;
            // Both pipes are drained from the start, because a full pipe would block the game
            // while the test waits for its window.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            try
            {
                string? window = null;
                // 300 tries with 100 ms pauses give a slow start at least 30 s; a game that has
                // exited ends the wait early.
                for (int i = 0; i < 300 && window is null && !game.HasExited; i++)
                {
                    window = Xdotool(display.Name, "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                    if (window is null) await Task.Delay(100);
                }
                Assert.True(window is not null, "The game's window did not appear.");
                string shots = Path.Combine(data, ScreenshotFiles.FolderName);
                // Goes by files, not presses, since a press may be missed or its file come late:
                // up to 30 presses for 3 pictures.
                for (int press = 0; press < 30 && CountShots(shots) < 3; press++)
                {
                    // Held over a few frames: a press and release inside one frame is not seen.
                    Xdotool(display.Name, "keydown", "--window", window!, "F12");
                    await Task.Delay(150);
                    Xdotool(display.Name, "keyup", "--window", window!, "F12");
                    await Task.Delay(500);
                }
                Assert.True(CountShots(shots) >= 3, "F12 saved fewer than 3 screenshots.");
            }
            finally
            {
                // Also reached when an assertion fails. The game's end closes its pipes, which
                // lets the two pending reads finish.
                game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync();
            }
            string output = await stdout + await stderr;

            Assert.Equal(["screenshot000.png"], Directory.GetFiles(cwd).Select(Path.GetFileName));
            Assert.Equal("mine", File.ReadAllText(Path.Combine(cwd, "screenshot000.png")));
            // The padded numbers make name order the same as number order. A late press may add a
            // fourth file, so just the first three are compared.
            var saved = Directory.GetFiles(Path.Combine(data, ScreenshotFiles.FolderName)).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(["dusklight-0001.png", "dusklight-0002.png", "dusklight-0003.png"], saved.Take(3));
            var leftOver = Path.Combine(data, RaylibCaptureFolder.FolderName);
            Assert.True(!Directory.Exists(leftOver) || Directory.GetFiles(leftOver).Length <= 1, "raylib's own screenshots pile up in " + leftOver + "\n" + output);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The data folder is not made by the test, so a missing folder counts as 0 instead of
    /// throwing.
    /// </summary>
    private static int CountShots(string folder) => Directory.Exists(folder) ? Directory.GetFiles(folder, "dusklight-*.png").Length : 0;

    /// <summary>
    /// The exit code is not looked at: a search that finds no window yet gives empty text, and the
    /// caller tries again.
    /// </summary>
    private static string Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
