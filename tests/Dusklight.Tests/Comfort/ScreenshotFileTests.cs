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
            Assert.Equal(Path.Combine(dir, "dusklight-0001.png"), ScreenshotFiles.Next(dir));
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "dusklight-0001.png"), "");
            File.WriteAllText(Path.Combine(dir, "dusklight-0007.png"), "");
            File.WriteAllText(Path.Combine(dir, "dusklight-notes.png"), "");
            File.WriteAllText(Path.Combine(dir, "other-0050.png"), "");
            Assert.Equal(Path.Combine(dir, "dusklight-0008.png"), ScreenshotFiles.Next(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
