/*
 * Checks a start at three depths: options parsed within the test process, a level start stepped
 * through in a TestHost, and the built game run as a child process. Parse supplies the options for
 * the first two, while RunGame returns the exit code and printed text for the last. The display
 * check is also tested alone, with its environment lookup and its probe replaced by lambdas. Only
 * the screenshot test needs a working display.
 */
using System.Diagnostics;
using Dusklight.App;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

/// <summary>How a desktop start goes when the command line or the machine is not as hoped.</summary>
public class StartUpTests
{
    /// <summary>
    /// Bad arguments fail the test here, before the command is invoked; the options are read only
    /// after that.
    /// </summary>
    private static LaunchOptions Parse(params string[] args)
    {
        var o = new LaunchOptions();
        var parse = o.BuildCommand().Parse(args);
        Assert.Empty(parse.Errors);
        parse.Invoke();
        return o;
    }

    /// <summary>
    /// A level without a mode gives mode 2, the same as "--mode story". Adding a scene keeps level
    /// 4 and mode 2 but turns the straight start off, and "--mode hit" alone gives mode 1 with no
    /// level.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "4" }, 4, 2, true)]
    [InlineData(new[] { "--level", "4", "--mode", "story" }, 4, 2, true)]
    [InlineData(new[] { "--level", "4", "--scene", "MainMenu" }, 4, 2, false)]
    [InlineData(new[] { "--mode", "hit" }, null, 1, false)]
    [InlineData(new string[0], null, null, false)]
    public void A_level_on_its_own_is_a_story_level_played_straight_away(string[] args, int? level, int? mode, bool straightIn)
    {
        var o = Parse(args);
        Assert.Equal(level, o.Start.SelectedLevel);
        Assert.Equal(mode, o.Start.GameMode);
        Assert.Equal(straightIn, o.PlaysStoryLevel);
    }

    [Fact]
    public void Level_seven_alone_goes_through_the_loading_screen_into_story_level_seven()
    {
        var o = Parse("--level", "7");
        using var host = new TestHost(install: e => Assert.True(Program.Install(e, o)));
        host.Step();
        Assert.Equal(GameBuildList.Loading, host.Engine.Scenes.ActiveScene!.Name);
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 2000);
        host.Step(2);
        Assert.Equal(GameManager.StoryMode, GameManager.Instance!.GameMode);
        Assert.Equal(7, GameManager.Instance.SelectedLevel);
        Assert.DoesNotContain(host.Messages, m => m.Contains("Hit mode always starts", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unset, empty and blank values share one message. A name that does not answer is quoted in
    /// the problem, and one that answers gives null.
    /// </summary>
    [Theory]
    [InlineData(null, false, "DISPLAY is not set")]
    [InlineData("", false, "DISPLAY is not set")]
    [InlineData("  ", false, "DISPLAY is not set")]
    [InlineData(":4711", false, "':4711' (named in DISPLAY) cannot be opened")]
    [InlineData(":0", true, null)]
    public void A_display_that_is_missing_or_silent_is_named(string? display, bool answers, string? problem)
    {
        string? found = DisplayCheck.Problem(name => name == "DISPLAY" ? display : null, _ => answers);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found, StringComparison.Ordinal);
        Assert.Contains("--headless", DisplayCheck.Message("x"), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null display removes the variable, since the child would otherwise inherit the one of the
    /// test run. The text returned is standard output followed by standard error, not interleaved
    /// by time.
    /// </summary>
    private static (int Code, string Output) RunGame(string? display, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(DesktopRunTests.GameAssembly());
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        info.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        using var game = Process.Start(info)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        // A run still going after 120 s is killed, and the caller then sees the exit code of the
        // kill.
        if (!game.WaitForExit(120_000)) game.Kill();
        // Kill does not wait for the end, and ExitCode throws while the process is still running.
        game.WaitForExit();
        return (game.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void A_windowed_start_without_a_display_says_so_and_exits_with_2(string? display)
    {
        // The process id keeps test runs going on at the same time apart. Both cases use the same
        // folder, so it is removed after each.
        string data = Path.Combine(Path.GetTempPath(), "dusklight-nodisplay-" + Environment.ProcessId);
        var (code, output) = RunGame(display, "--frames", "5", "--data-dir", data);
        Assert.True(code == 2, $"Exit code {code}:\n{output}");
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.Contains("DISPLAY", output, StringComparison.Ordinal);
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [DesktopFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        string work = Path.Combine(Path.GetTempPath(), "dusklight-badshot-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        // A file stands where the picture's folder would have to be.
        string blocker = Path.Combine(work, "not-a-folder");
        // A plain file in the path defeats the write whatever the user's rights; a read-only
        // folder would not stop root.
        File.WriteAllText(blocker, "");
        using var display = XDisplay.Open();
        var (code, output) = RunGame(display.Name, "--scene", "RenderTest", "--frames", "5", "--fixed-dt", "0.015625",
            "--window", "640x360", "--data-dir", Path.Combine(work, "data"), "--screenshot", Path.Combine(blocker, "shot.png"));
        // Any code but 0 will do here, unlike the 2 demanded for a missing display; the message is
        // checked separately.
        Assert.True(code != 0, "A run whose screenshot was not written ended with 0:\n" + output);
        Assert.Contains("could not be written", output, StringComparison.Ordinal);
        Directory.Delete(work, recursive: true);
    }
}
