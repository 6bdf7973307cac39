/*
 * Ends real game runs abruptly and checks that the log file still holds what the console had
 * shown, then drives FileLogSink, Log and Program.Guarded directly inside the test process. The
 * game is started as a child process whose --data-dir is a fresh temporary folder, so its log
 * lands at LogPath, where the test reads it back. The in-process tests open a sink on that same
 * path themselves. xUnit builds a new instance for each case, so cases share no folder, and
 * Dispose deletes it afterwards.
 */
using System.Diagnostics;
using Dusklight.App;
using Dusklight.Engine;

namespace Dusklight.Tests.Desktop;

/// <summary>What the log file holds after a run that did not end well, and what is kept of the run before.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dusklight-log-").FullName;
    private string LogPath => Path.Combine(dir, Program.LogFileName);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("MainMenu", "killed")]
    [InlineData("Gameplay", "killed")]
    [InlineData("MainMenu", "display lost")]
    public async Task A_run_that_is_killed_or_loses_its_display_leaves_every_line_it_had_logged_in_its_log_file(string scene, string ending)
    {
        // Only "display lost" selects a windowed run; the other ending runs headless and is
        // killed.
        bool window = ending == "display lost";
        // && binds tighter than ||, so both conditions concern windowed cases only. Returning here
        // makes the case count as passed, not skipped.
        if (window && !OperatingSystem.IsLinux() || window && XDisplay.FindXvfb() is null) return;
        using var display = window ? XDisplay.OpenPrivate() : null;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopRunTests.GameAssembly(), "--scene", scene, "--data-dir", dir }) info.ArgumentList.Add(a);
        if (!window) info.ArgumentList.Add("--headless");
        if (display is not null)
        {
            // The game gets a display of its own, so closing that server takes the window from
            // this run alone.
            info.Environment["DISPLAY"] = display.Name;
            info.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        }
        using var game = Process.Start(info)!;
        // The error text is not used, but it must be drained: a full pipe would block the game in
        // the middle of a write.
        _ = game.StandardError.ReadToEndAsync();
        var shown = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // ReadLine gives null once the game's end of the pipe closes, so this task ends by itself
        // after the game does and can be awaited then.
        var reading = Task.Run(() =>
        {
            for (string? line; (line = game.StandardOutput.ReadLine()) is not null;) shown.Enqueue(line);
        });
        // What the console shows is logged; once it has shown something, kill the run without warning.
        for (int i = 0; i < 600 && shown.IsEmpty && !game.HasExited; i++) await Task.Delay(100);
        // The copy is taken before the wait, so each line in it had the full half second to reach
        // the file. Lines shown later are not demanded, as the kill may fall between console and
        // file.
        string[] before = [.. shown];
        // A line on the console goes to the file in the same call, right after: half a second is plenty.
        await Task.Delay(500);
        if (display is null) game.Kill(entireProcessTree: true);
        else
        {
            // The X server goes away under the window; the game ends however its window library makes it.
            display.Dispose();
            if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
        }
        await game.WaitForExitAsync();
        await reading;
        // Without this check an empty list would let the loop below pass having compared nothing.
        Assert.True(before.Length > 0, "The run showed nothing on its console.");

        string logged = File.ReadAllText(LogPath);
        foreach (var line in before) Assert.Contains(line, logged, StringComparison.Ordinal);
    }

    [Fact]
    public void The_previous_runs_log_is_kept_as_dusklight_log_1_and_the_one_before_it_is_dropped()
    {
        File.WriteAllText(LogPath, "the run before last\n");
        // Each sink is disposed at the end of its statement, before the next one opens the same
        // path. The first opening moves the planted text to the suffixed name, and the second
        // replaces that with "the last run".
        using (var first = new FileLogSink(LogPath)) new Log(first).Info("the last run");
        using (var second = new FileLogSink(LogPath)) new Log(second).Info("this run");

        Assert.Contains("this run", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.Contains("the last run", File.ReadAllText(LogPath + FileLogSink.PreviousSuffix), StringComparison.Ordinal);
        Assert.DoesNotContain("the run before last", File.ReadAllText(LogPath + FileLogSink.PreviousSuffix), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_pipe_where_the_log_goes_does_not_hold_the_start()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { LogPath } })!) p.WaitForExit();
        // A named pipe opened for writing normally blocks until a reader comes, and none does
        // here. Opening it on a task turns such a hang into a failed assertion after 20 seconds.
        var opening = Task.Run(() => { using var sink = new FileLogSink(LogPath); new Log(sink).Info("a line"); });
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, "Opening the log waited on the pipe.");
    }

    [Fact]
    public void An_unhandled_exception_leaves_its_stack_in_the_log_before_the_game_stops()
    {
        using var sink = new FileLogSink(LogPath);
        var log = new Log(sink);
        // Guarded has to let the exception out again after logging it. The sink is still open when
        // the file is read below, so the text must be on disk and readable without a Dispose.
        Assert.Throws<InvalidOperationException>(() => Program.Guarded(log, FailDeepInTheGame));

        string logged = File.ReadAllText(LogPath);
        Assert.Contains("Unhandled exception; the game stops: System.InvalidOperationException: the frame loop broke", logged, StringComparison.Ordinal);
        Assert.Contains(nameof(FailDeepInTheGame), logged, StringComparison.Ordinal);
    }

    private static int FailDeepInTheGame() => throw new InvalidOperationException("the frame loop broke");
}
