/*
 * Checks the engine's saved-progress store and the choice of the folder it lives in. The store
 * tests work on real files: a test writes through one FileKeyValueStore, flushes, and opens a
 * second one on the same path to prove that the values came from disk. Damaged, oversized and
 * unwritable files must cost no more than a warning, which the tests read from the shared
 * CaptureLogSink. The folder tests touch no disk and pass DataFolder.Resolve a fake environment
 * lookup instead.
 */
using System.Diagnostics;
using Dusklight.Engine;

namespace Dusklight.Tests.Engine;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets its own folder and
    /// its own empty log, and no file leaks from one row to the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dusklight-store-").FullName;
    private readonly CaptureLogSink capture = new();
    private string FilePath => Path.Combine(dir, "progress.json");

    /// <summary>
    /// Recursive, because tests leave progress files, set-aside copies and subfolders behind.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private FileKeyValueStore Open() => new(FilePath, new Log(capture));

    [Fact]
    public void Values_are_typed_default_when_absent_or_of_another_type_and_survive_a_reopen()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("UnlockLevel"));
        Assert.Equal("", store.GetString("PlayerName"));
        store.SetInt("UnlockLevel", 4);
        store.SetFloat("volume", 0.25f);
        store.SetString("PlayerName", "Ada \"the\" Brave ✓");
        // Text that would parse as a number, so the integer read below shows that the store checks
        // the stored type and does not convert.
        store.SetString("text", "12");
        Assert.Equal(4, store.GetInt("UnlockLevel"));
        Assert.Equal(0, store.GetInt("text"));          // text where an integer is expected
        Assert.Equal("", store.GetString("UnlockLevel"));
        store.Flush();

        var again = Open();
        Assert.Equal(4, again.GetInt("UnlockLevel"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("Ada \"the\" Brave ✓", again.GetString("PlayerName"));
        // A finished flush must leave no temporary file next to the real one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"values\": { \"UnlockLevel\": { \"i\": 3 ")]   // cut off mid-write
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1, 2, 3]")]
    public void A_bad_file_is_kept_aside_with_a_warning_and_defaults_apply(string content)
    {
        // The empty row matters: a file that exists but holds nothing counts as bad, unlike a
        // missing file, which just gives defaults.
        File.WriteAllText(FilePath, content);
        var store = Open();
        Assert.Equal(0, store.GetInt("UnlockLevel"));
        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("kept as", StringComparison.Ordinal));

        // Playing on writes a fresh file and keeps the bad one.
        store.SetInt("UnlockLevel", 2);
        store.Flush();
        // Opened anew, so the 2 must come from the fresh file and not from the memory of the first
        // store.
        Assert.Equal(2, Open().GetInt("UnlockLevel"));
        Assert.True(File.Exists(store.QuarantinedPath));
    }

    [Fact]
    public void An_oversized_file_is_refused()
    {
        // The spaces alone fill the limit and the 14 characters around them push the file past it.
        File.WriteAllText(FilePath, "{\"values\":{}," + new string(' ', (int)FileKeyValueStore.MaximumFileBytes) + "}");
        var store = Open();
        Assert.NotNull(store.QuarantinedPath);
        // Being set aside is not enough proof, since malformed text ends there too; the message
        // ties the refusal to the size.
        Assert.Contains(capture.Entries, e => e.Message.Contains("more than", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_game_going_with_one_warning()
    {
        // root writes anywhere, and Windows has no such modes: nothing to test there.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root") return;
        var ro = Directory.CreateDirectory(Path.Combine(dir, "ro"));
        // Read and execute allow entering the folder but not creating files in it, so the flush
        // fails while the path itself stays valid.
        File.SetUnixFileMode(ro.FullName, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var store = new FileKeyValueStore(Path.Combine(ro.FullName, "progress.json"), new Log(capture));
        store.SetInt("a", 1);
        store.Flush();
        // The second change gives the second flush something to write, so a repeated failure is
        // really tried before the single warning is counted.
        store.SetInt("a", 2);
        store.Flush();
        Assert.Equal(2, store.GetInt("a"));
        Assert.Single(capture.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_write_into_a_folder_that_is_a_file_fails_softly()
    {
        var blocker = Path.Combine(dir, "blocker");
        File.WriteAllText(blocker, "x");
        // A path below a regular file cannot be created by any user on any platform, so this case
        // needs no early return.
        var store = new FileKeyValueStore(Path.Combine(blocker, "progress.json"), new Log(capture));
        store.SetInt("a", 1);
        store.Flush();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/explicit", null, null, "/explicit")]
    [InlineData(null, "/from-env", "/xdg", "/from-env")]
    [InlineData(null, null, "/xdg", "/xdg/dusklight")]
    [InlineData(null, null, null, "/home/player/.local/share/dusklight")]
    [InlineData(null, null, "relative/xdg", "/home/player/.local/share/dusklight")]
    public void The_data_folder_is_chosen_in_order(string? explicitDir, string? env, string? xdg, string expected)
    {
        string? Get(string name) => name switch
        {
            DataFolder.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            "HOME" => "/home/player",
            _ => null,
        };
        // The platform is passed in, so the rows hold on any machine. The last row shows that a
        // relative XDG_DATA_HOME is passed over and HOME is used.
        Assert.Equal(expected, DataFolder.Resolve(explicitDir, Get, windows: false));
    }

    [Theory]
    [InlineData(null, @"C:\Users\player\AppData\Roaming", @"C:\Users\player", @"C:\Users\player\AppData\Roaming\Dusklight")]
    [InlineData(null, @"D:\Roaming\", @"C:\Users\player", @"D:\Roaming\Dusklight")]
    [InlineData(null, @"\\server\profiles\player", null, @"\\server\profiles\player\Dusklight")]
    [InlineData(null, null, @"C:\Users\player", @"C:\Users\player\AppData\Roaming\Dusklight")]
    [InlineData(null, "Roaming", @"C:\Users\player", @"C:\Users\player\AppData\Roaming\Dusklight")]
    [InlineData("/from-env", @"C:\Users\player\AppData\Roaming", null, "/from-env")]
    public void On_windows_the_data_folder_is_in_roaming_application_data(string? env, string? appData, string? profile, string expected)
    {
        string? Get(string name) => name switch
        {
            DataFolder.EnvironmentVariable => env,
            "APPDATA" => appData,
            "USERPROFILE" => profile,
            "XDG_DATA_HOME" => "/xdg",
            "HOME" => "/home/player",
            _ => null,
        };
        // A trailing backslash is not doubled, a network path counts as absolute, and the relative
        // "Roaming" is passed over in favour of the profile folder. The XDG and HOME answers are
        // there to show that they are not used.
        Assert.Equal(expected, DataFolder.Resolve(null, Get, windows: true));
    }

    [Fact]
    public void The_data_folder_follows_the_platform_the_game_runs_on()
    {
        string? Get(string name) => name switch
        {
            "APPDATA" => @"C:\Users\player\AppData\Roaming",
            "XDG_DATA_HOME" => "/xdg",
            _ => null,
        };
        // Both variables are set, so taking the wrong platform's branch gives a visibly different
        // path.
        string expected = OperatingSystem.IsWindows() ? @"C:\Users\player\AppData\Roaming\Dusklight" : "/xdg/dusklight";
        Assert.Equal(expected, DataFolder.Resolve(null, Get));
    }
}
