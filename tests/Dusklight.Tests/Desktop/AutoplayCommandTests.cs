/*
 * Runs the program's Main with a bot playing hit mode, captures standard output, and checks the
 * exit code and the final result line.
 */
using Dusklight.App;

namespace Dusklight.Tests.Desktop;

/// <summary>The executable's bot run, headless and in process: one result line and the exit code.</summary>
public class AutoplayCommandTests
{
    [Fact]
    public void A_headless_hit_mode_bot_run_ends_with_a_score_and_code_0()
    {
        string data = Path.Combine(Path.GetTempPath(), "dusklight-autoplay-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var old = Console.Out;
        // Console.Out belongs to the whole process, so the finally block restores it even if the
        // run throws.
        Console.SetOut(output);
        int rc;
        try { rc = Program.Main(["--autoplay", "--mode", "hit", "--headless", "--data-dir", data, "--fixed-dt", "0.015625"]); }
        finally
        {
            Console.SetOut(old);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
        string line = output.ToString().Split('\n').Last(l => l.StartsWith("Autoplay:", StringComparison.Ordinal));
        Assert.True(rc == 0, line);
        // The score must start with 1 to 9, so a run that scores 0 fails.
        Assert.Matches(@"^Autoplay: hit mode ended with a score of [1-9]\d* after \d+\.\d s of game time", line);
    }
}
