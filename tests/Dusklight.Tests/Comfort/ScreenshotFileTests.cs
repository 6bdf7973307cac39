/*
 * Checks how ScreenshotFiles.Next derives the next file name from the screenshots already in a
 * folder. Each case works in a temporary folder of its own and deletes it in a finally block, so a
 * failed check leaves nothing behind.
 */
using Dusklight.App;

namespace Dusklight.Tests.Comfort;

public class ScreenshotFileTests
{
    [Fact]
    public void Screenshots_are_numbered_one_past_the_highest_taken()
    {
        string dir = Path.Combine(Path.GetTempPath(), "dusklight-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, and numbering must still start at 1.
            Assert.Equal(Path.Combine(dir, "dusklight-0001.png"), ScreenshotFiles.Next(dir));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "dusklight-0001.png"), "");
            // The gap after 1 is not filled: the highest number, 7, decides, which gives 8. The
            // two files below do not count, as one has no number and the other a different prefix.
            File.WriteAllText(Path.Combine(dir, "dusklight-0007.png"), "");
            File.WriteAllText(Path.Combine(dir, "dusklight-notes.png"), "");
            File.WriteAllText(Path.Combine(dir, "other-0050.png"), "");
            Assert.Equal(Path.Combine(dir, "dusklight-0008.png"), ScreenshotFiles.Next(dir));
        }
        finally
        {
            // The folder is missing if the very first check fails.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// 2147483647 is the largest int. It may still be handed out, but nothing can follow it. A
    /// number too large for an int is ignored, so numbering starts at 1, and four digits are only a
    /// minimum width.
    /// </summary>
    [Theory]
    [InlineData("dusklight-2147483646.png", "dusklight-2147483647.png")]
    [InlineData("dusklight-2147483647.png", null)]
    [InlineData("dusklight-99999999999.png", "dusklight-0001.png")]
    [InlineData("dusklight-0999.png", "dusklight-1000.png")]
    public void Numbering_never_wraps_round(string taken, string? next)
    {
        string dir = Directory.CreateTempSubdirectory("dusklight-shots-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, taken), "");
            if (next is null)
            {
                var ex = Assert.Throws<IOException>(() => ScreenshotFiles.Next(dir));
                Assert.Contains("the last number", ex.Message, StringComparison.Ordinal);
            }
            else Assert.Equal(Path.Combine(dir, next), ScreenshotFiles.Next(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
