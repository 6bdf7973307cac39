/*
 * Runs the file-backed key-value store against real files in a temporary folder and checks what is
 * left on disk after something goes wrong. Most tests follow one path: put a save or an obstacle
 * at SavePath, open a store, change a value and flush, then open a second store to see what truly
 * reached the disk. Warnings from the stores opened here gather in one capture sink, so a test can
 * tell a single warning from a repeated one. Several tests hand the store to a headless game to
 * show that play goes on, and the kill test uses a separate writer process.
 */
using System.Diagnostics;
using System.Globalization;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.StoreWriter;
using Dusklight.Testing;
using Xunit.Abstractions;

namespace Dusklight.Tests.Reliability;

/// <summary>The saved progress survives kills, full disks, folders that cannot be written, and bad files.</summary>
public sealed class SaveSafetyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases share neither this folder nor the
    /// captured log.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dusklight-save-").FullName;
    private readonly CaptureLogSink capture = new();
    private string SavePath => Path.Combine(dir, "progress.json");

    /// <summary>
    /// xUnit calls this after the test case. The recursive delete also takes temporary files and
    /// saves kept aside, which lie in the same folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Filtered again at each use, so it covers the warnings of all stores a test has opened so
    /// far, including reopened ones.
    /// </summary>
    private string[] Warnings => capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>
    /// Gives a new store on the same path, with nothing carried over in memory. That is why the
    /// tests call it again to check the disk instead of asking the store that did the saving.
    /// </summary>
    private FileKeyValueStore Open(ISaveFileSystem? files = null) => new(SavePath, new Log(capture), files);

    // ---- kills --------------------------------------------------------------------------

    [Fact]
    public void A_writer_killed_at_random_moments_leaves_a_whole_old_or_new_save_every_time()
    {
        // The fixed seed repeats the same delays from run to run; where in a write the kill lands
        // still depends on the machine.
        var random = new RandomSource(0x4B111);
        // A whole save to start from: the first kill may come before the writer's first save lands
        // (a busy machine starts it slowly), and the old save must then be whole too.
        var seed = Open();
        SavePayload.Write(seed, 0);
        seed.Flush();
        // Starts at 0 to match the generation just flushed, which the first writer must report as
        // "ready 0".
        int previous = 0, midWrite = 0;
        for (int round = 1; round <= 20; round++)
        {
            using var writer = StartWriter();
            // Blocks until the writer reports the generation it found, so the delay below starts
            // after its load. It also takes the ready line off the stream, leaving the "saved"
            // lines for the parsing further down.
            string? ready = writer.StandardOutput.ReadLine();
            Assert.Equal("ready " + previous.ToString(CultureInfo.InvariantCulture), ready);
            Thread.Sleep(random.Range(0, 120));
            writer.Kill(entireProcessTree: true);
            // The process must be gone before its save is opened here, or it could still be
            // changing the file.
            writer.WaitForExit();
            // The highest generation the writer reported as saved. With previous at 7 and the
            // lines "saved 8" and "saved 9" this gives 9, so the file must hold 9 or 10. A kill
            // before the first report leaves no lines, and previous stands in.
            int lastSaved = writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => int.Parse(l.AsSpan("saved ".Length), CultureInfo.InvariantCulture)).DefaultIfEmpty(previous).Max();
            // A leftover temporary file is allowed and just counted for the report. It stays in
            // place, so the store opened next and the next writer have to cope with it.
            if (File.Exists(SavePath + ".tmp")) midWrite++;

            var store = Open();
            // Three signs of a whole save: the file was not put aside, nothing was warned about,
            // and the payload check returned null, meaning no complaint.
            Assert.Null(store.QuarantinedPath);
            Assert.Empty(Warnings);
            Assert.Null(SavePayload.Check(store));
            int generation = store.GetInt(SavePayload.GenerationKey);
            // The save being written when the kill came may have landed or not; nothing else.
            Assert.InRange(generation, lastSaved, lastSaved + 1);
            // The next writer has to announce this same number, which ties what this process reads
            // to what a new process loads.
            previous = generation;
        }
        output.WriteLine($"20 kills; the last save was generation {previous}; {midWrite} kills left a half-written temporary file behind.");
        // Twenty rounds must yield more than twenty generations, over one save per kill on
        // average. Otherwise the kills would have hit an idle writer and proved little.
        Assert.True(previous > 20, "The writer hardly wrote anything before it was killed.");
    }

    /// <summary>
    /// Starts the writer program on SavePath with its output redirected, since the test reads its
    /// progress from there. The caller owns the process and must kill and dispose it.
    /// </summary>
    private Process StartWriter()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Dusklight.StoreWriter.dll");
        // Prefers the dotnet host already running the tests, so the writer gets the same one. If
        // the process has another name, such as testhost, the environment variable decides, and
        // last the search path.
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet"
            ? p
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        // ArgumentList passes the path as one argument, so a temporary folder with spaces needs no
        // quoting.
        info.ArgumentList.Add(SavePath);
        return Process.Start(info) ?? throw new InvalidOperationException("The store writer did not start.");
    }

    // ---- a full disk -------------------------------------------------------------------

    /// <summary>The disk, until it is full: then a write puts part of its bytes down and fails as a full device does.</summary>
    private sealed class FillingDisk : PassThroughSaveFileSystem
    {
        /// <summary>
        /// Switched by the test while the store is in use, so one store can meet a disk that fills
        /// up and later has room again.
        /// </summary>
        public bool Full { get; set; }
        public int FailedWrites { get; private set; }

        /// <summary>
        /// When full, it really writes the first half of the bytes, 50 of 101 for instance, before
        /// failing. The store is thus left with a truncated file to clean up, not just an
        /// exception.
        /// </summary>
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            if (!Full)
            {
                base.WriteDurably(path, bytes);
                return;
            }
            FailedWrites++;
            base.WriteDurably(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// The same store lives through all three phases: a good save, failing saves during play, and a
    /// retry. Opening a new one in between would lose the unsaved value and the memory of having
    /// warned.
    /// </summary>
    [Fact]
    public void A_full_disk_keeps_the_last_save_warns_once_and_saves_again_when_space_returns()
    {
        var disk = new FillingDisk();
        var store = Open(disk);
        store.SetInt(SettingsKeys.UnlockLevel, 3);
        store.Flush();
        // The exact text of the good save, compared later to show that the failed writes never
        // touched it.
        string saved = File.ReadAllText(SavePath);

        disk.Full = true;
        using (var host = ReliabilityKit.Game(store: store, start: new GameStart { GameMode = GameManager.StoryMode, SelectedLevel = 3 }))
        {
            host.LoadScene(GameBuildList.Gameplay);
            host.Step(10);
            // Raises the completion event directly instead of playing the level. Completing level
            // 3 raises the stored unlock level from 3 to 4.
            UiManager.Instance!.OnLevelCompleted.Invoke();
            host.Step();
            Assert.Equal(4, store.GetInt(SettingsKeys.UnlockLevel)); // the game plays on with it in memory
            host.LoadScene(GameBuildList.Loading);                   // scene loads flush
            host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
        }
        // At least two writes must have failed, or the single warning checked below would not show
        // that repeats are held back.
        Assert.True(disk.FailedWrites >= 2);
        Assert.Equal(saved, File.ReadAllText(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Single(Warnings, w => w.Contains("No space left on device", StringComparison.Ordinal));

        disk.Full = false;
        // Nothing was set since the failures, so this flush has to remember that the earlier
        // change is still unsaved.
        store.Flush();
        Assert.Equal(4, Open().GetInt(SettingsKeys.UnlockLevel));
    }

    // ---- a data folder that cannot be written ------------------------------------------

    [Theory]
    [InlineData("under a file")]
    [InlineData("read-only")]
    public void A_data_folder_that_cannot_be_written_lets_the_game_play_on_with_one_warning(string kind)
    {
        string folder;
        if (kind == "under a file")
        {
            // A folder that cannot be created: its parent is a file. Works for root too.
            File.WriteAllText(Path.Combine(dir, "not-a-folder"), "x");
            // Creating this folder fails because a path component is a regular file, which no
            // permission can override.
            folder = Path.Combine(dir, "not-a-folder", "dusklight");
        }
        else
        {
            if (OperatingSystem.IsWindows() || Environment.UserName == "root")
            {
                output.WriteLine("Skipped: permissions do not stop root (and Windows has no such modes); the case under a file covers it.");
                return;
            }
            folder = Directory.CreateDirectory(Path.Combine(dir, "ro")).FullName;
            // Read and execute without write lets the folder be listed and entered, but no file
            // can be created in it. It stays empty, so Dispose can still remove it through its
            // writable parent.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        // Built without Open because the path differs, yet with the same capture sink, so Warnings
        // still sees its messages.
        var store = new FileKeyValueStore(Path.Combine(folder, "progress.json"), new Log(capture));
        using (var host = ReliabilityKit.Game(store: store, start: new GameStart { GameMode = GameManager.StoryMode, SelectedLevel = 2 }))
        {
            host.LoadScene(GameBuildList.Loading);
            host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
            host.Step(10);
            UiManager.Instance!.OnLevelCompleted.Invoke();
            // A second pass through the loading scene gives the store another chance to save and
            // fail, now with a changed value. The warning must still come just once.
            host.LoadScene(GameBuildList.Loading);
            host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.Gameplay, 30);
            Assert.Equal(3, store.GetInt(SettingsKeys.UnlockLevel));
        }
        Assert.Single(Warnings, w => w.Contains("cannot be saved", StringComparison.Ordinal));
    }

    // ---- bad files ----------------------------------------------------------------------

    [Theory]
    [InlineData("garbage")]
    [InlineData("huge")]
    public void A_garbage_or_huge_save_is_refused_kept_aside_and_the_game_starts_fresh(string kind)
    {
        // The huge case carries an unlock level of 9 in front of its two mebibytes of spaces. If
        // the store took anything from the file, the check for 0 below would find 9.
        byte[] bad = kind == "huge"
            ? System.Text.Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"UnlockLevel\":{\"i\":9}," + new string(' ', 2 * 1024 * 1024) + "}}")
            : [0x7B, 0x22, 0x76, 0xFF, 0x00, 0x13, 0x37, 0xC3];
        File.WriteAllBytes(SavePath, bad);
        var store = Open();
        using (var host = ReliabilityKit.Game(store: store))
        {
            host.LoadScene(GameBuildList.Splash);
            host.StepSeconds(1f);
            Assert.Equal(0, store.GetInt(SettingsKeys.UnlockLevel));
            // No flush follows, so the final check also proves that the value is on disk by the
            // time the host has been disposed.
            store.SetInt(SettingsKeys.UnlockLevel, 2);
        }
        Assert.Single(Warnings, w => w.Contains("was not used because", StringComparison.Ordinal) && w.Contains("kept as", StringComparison.Ordinal));
        // Compared as bytes, since the refused file must be kept exactly as it was and need not be
        // valid text.
        Assert.Equal(bad, File.ReadAllBytes(store.QuarantinedPath!));
        Assert.Equal(2, Open().GetInt(SettingsKeys.UnlockLevel));
    }

    /// <summary>The disk, but reading the save fails (a bad sector, a file another program holds).</summary>
    private sealed class UnreadableSave : PassThroughSaveFileSystem
    {
        /// <summary>
        /// Fails just the read. The other operations still reach the real disk, so the store is
        /// able to move the file aside and write a new one.
        /// </summary>
        public override byte[]? ReadAtMost(string path, long limit) => throw new IOException("Input/output error");
    }

    /// <summary>
    /// The content is intact although the store cannot see it, so saving over it would destroy good
    /// progress. The 7 must survive in the file kept aside while the new save holds 1.
    /// </summary>
    [Fact]
    public void A_save_that_cannot_be_read_is_kept_aside_before_the_first_save_instead_of_being_overwritten()
    {
        var old = Open();
        old.SetInt(SettingsKeys.UnlockLevel, 7);
        old.Flush();
        string content = File.ReadAllText(SavePath);

        // A failed read leaves the store usable and empty, so the unlock level reads as 0 instead
        // of 7.
        var store = Open(new UnreadableSave());
        Assert.Equal(0, store.GetInt(SettingsKeys.UnlockLevel));
        store.SetInt(SettingsKeys.UnlockLevel, 1);
        store.Flush();

        Assert.NotNull(store.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(store.QuarantinedPath!));
        // Opened on the normal file system, because the failing one would report 0 here whatever
        // was saved.
        Assert.Equal(1, Open().GetInt(SettingsKeys.UnlockLevel));
        Assert.Contains(Warnings, w => w.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// JSON numbers have no form for NaN or the infinities, so the store must write them in another
    /// way and recognise them on load. The value 0.5 is the ordinary case beside them, and is exact
    /// in binary.
    /// </summary>
    [Fact]
    public void Floats_that_json_cannot_hold_are_saved_and_read_back()
    {
        var store = Open();
        store.SetFloat("nan", float.NaN);
        store.SetFloat("up", float.PositiveInfinity);
        store.SetFloat("down", float.NegativeInfinity);
        store.SetFloat("plain", 0.5f);
        store.Flush();

        var again = Open();
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("up"));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("down"));
        Assert.Equal(0.5f, again.GetFloat("plain"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_save_too_big_to_load_again_is_not_written_and_the_last_one_stays()
    {
        var store = Open();
        store.SetInt(SettingsKeys.UnlockLevel, 5);
        store.Flush();
        string saved = File.ReadAllText(SavePath);

        // The text alone is as long as the largest allowed file, so with the JSON around it the
        // save must go over.
        store.SetString(SettingsKeys.PlayerName, new string('x', (int)FileKeyValueStore.MaximumFileBytes));
        store.Flush();
        // A small change cannot be saved either while the big value is present, since the file is
        // written as a whole. This second refusal must not add a second warning.
        store.SetInt(SettingsKeys.UnlockLevel, 6);
        store.Flush();

        Assert.Equal(saved, File.ReadAllText(SavePath));
        Assert.Single(Warnings, w => w.Contains("was not saved", StringComparison.Ordinal));
        Assert.Equal(6, store.GetInt(SettingsKeys.UnlockLevel));

        // Once the big value is gone, saving works again.
        store.DeleteKey(SettingsKeys.PlayerName);
        // The 6 set earlier was held in memory through the refused saves, and this flush finally
        // writes it.
        store.Flush();
        Assert.Equal(6, Open().GetInt(SettingsKeys.UnlockLevel));
    }

    // ---- entries the store cannot use ----------------------------------------------------

    [Theory]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":"four"},"highscore":{"i":40}}}""", "'UnlockLevel' holds a text")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":true},"highscore":{"i":40}}}""", "'UnlockLevel' holds true")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":null},"highscore":{"i":40}}}""", "'UnlockLevel' holds null")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":[3]},"highscore":{"i":40}}}""", "'UnlockLevel' holds a list")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":{}},"highscore":{"i":40}}}""", "'UnlockLevel' holds an object")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":3000000000},"highscore":{"i":40}}}""", "'UnlockLevel' holds 3000000000, not a whole number")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":3.0},"highscore":{"i":40}}}""", "'UnlockLevel' holds 3.0, not a whole number")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":1e3},"highscore":{"i":40}}}""", "'UnlockLevel' holds 1e3, not a whole number")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"f":1e39},"highscore":{"i":40}}}""", "'UnlockLevel' holds 1e39 where a float belongs")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"b":1},"highscore":{"i":40}}}""", "'UnlockLevel' is of an unknown kind 'b'")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":4,"highscore":{"i":40}}}""", "'UnlockLevel' is 4, not an entry")]
    [InlineData("""{"format":1,"values":{"UnlockLevel":{"i":4,"s":"x"},"highscore":{"i":40}}}""", "'UnlockLevel' has 2 members")]
    [InlineData("""{"format":2,"values":{"UnlockLevel":{"b":4},"highscore":{"i":40}}}""", "its format is 2, not 1")]
    [InlineData("""{"values":{"UnlockLevel":{"b":4},"highscore":{"i":40}}}""", "its format is not given")]
    public void An_entry_the_store_cannot_use_is_named_the_rest_loads_and_the_file_is_kept_before_the_first_save(string json, string named)
    {
        // The damage sits in UnlockLevel or in the format number, while highscore stays a good 40.
        // Some values fail by range: 3000000000 is above the int maximum of 2147483647, and 1e39
        // is above what a float holds. Others fail by form: 3.0 and 1e3 are whole in value but not
        // written as plain integers.
        File.WriteAllText(SavePath, json);
        byte[] original = File.ReadAllBytes(SavePath);
        using (var host = ReliabilityKit.Game(store: Open()))
        {
            host.LoadScene(GameBuildList.Splash);
            host.StepSeconds(1f);
            // The engine exposes the store through its interface; the cast reaches
            // QuarantinedPath.
            var store = (FileKeyValueStore)host.Engine.Store;
            // The unusable entry reads as if it were absent, while its neighbour keeps its value.
            Assert.Equal(0, store.GetInt(SettingsKeys.UnlockLevel));
            Assert.Equal(40, store.GetInt(SettingsKeys.HighScore));
            store.SetInt(SettingsKeys.UnlockLevel, 2);
            // This first save drops the unusable entry from the file, so the original must be put
            // aside before it is replaced.
            store.Flush();
            Assert.Equal(original, File.ReadAllBytes(store.QuarantinedPath!));
        }
        Assert.Contains(Warnings, w => w.Contains("could not be read in full", StringComparison.Ordinal) && w.Contains(named, StringComparison.Ordinal));
        var again = Open();
        Assert.Equal(2, again.GetInt(SettingsKeys.UnlockLevel));
        // The good entry must also survive the rewrite, not just the first load.
        Assert.Equal(40, again.GetInt(SettingsKeys.HighScore));
    }

    // ---- things that are not files -----------------------------------------------------

    [Theory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to /dev/urandom")]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    public async Task A_save_that_is_a_device_or_a_pipe_is_refused_at_once_without_reading_it(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            output.WriteLine("Skipped: devices and pipes as files are a Linux case here.");
            return;
        }
        string pipe = Path.Combine(dir, "pipe");
        // Matches both pipe cases. The plain one is then moved onto SavePath, while the other
        // stays where it is and gets a link pointing to it.
        if (kind.Contains("pipe", StringComparison.Ordinal)) MakePipe(pipe);
        if (kind == "a pipe") File.Move(pipe, SavePath);
        else File.CreateSymbolicLink(SavePath, kind.StartsWith("a link to /dev/", StringComparison.Ordinal) ? kind["a link to ".Length..] : pipe);

        // Runs as a task so that a hang becomes a failed test. Opening a pipe that has no writer
        // would block, and reading either device would never reach an end.
        var opening = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings are taken inside this
            // one synchronous delegate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var s = Open();
            return (Store: s, Allocated: GC.GetAllocatedBytesForCurrentThread() - before);
        });
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) == opening, $"Opening a save that is {kind} did not come back.");
        var (store, allocated) = await opening;
        // Guards against a store that returns in time but has first read megabytes from an endless
        // device.
        Assert.True(allocated < 4 * 1024 * 1024, $"Opening a save that is {kind} allocated {allocated} bytes.");
        Assert.Single(Warnings, w => w.Contains("not a regular file", StringComparison.Ordinal) && w.Contains("kept as", StringComparison.Ordinal));
        // The path must be free again, so that the flush below can put a regular file there.
        Assert.False(File.Exists(SavePath) || Directory.Exists(SavePath));
        Assert.NotNull(store.QuarantinedPath);

        store.SetInt(SettingsKeys.UnlockLevel, 3);
        store.Flush();
        Assert.Equal(3, Open().GetInt(SettingsKeys.UnlockLevel));
    }

    /// <summary>
    /// Opening a pipe for writing blocks until something reads it, so a store that simply opened
    /// its temporary path would wait forever. The flush runs as a task with a time limit for that
    /// reason.
    /// </summary>
    [Fact]
    public async Task A_pipe_where_the_save_writes_its_temporary_file_does_not_hold_the_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        MakePipe(SavePath + ".tmp");
        var store = Open();
        store.SetInt(SettingsKeys.UnlockLevel, 4);
        var saving = Task.Run(store.Flush);
        Assert.True(await Task.WhenAny(saving, Task.Delay(TimeSpan.FromSeconds(20))) == saving, "The save waited on the pipe.");
        Assert.Equal(4, Open().GetInt(SettingsKeys.UnlockLevel));
    }

    /// <summary>
    /// Calls the mkfifo command, as .NET has no method for creating a named pipe in the file
    /// system. The exit code check stops a test from running on without its pipe.
    /// </summary>
    private static void MakePipe(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---- one size rule for loading and saving ------------------------------------------------

    [Theory]
    [InlineData("written by the store, just under the limit")]
    [InlineData("written compactly, under the limit, too big in the store's own form")]
    public void Whatever_a_load_accepts_can_be_saved_again(string kind)
    {
        int limit = (int)FileKeyValueStore.MaximumFileBytes;
        if (kind.StartsWith("written by", StringComparison.Ordinal))
        {
            var writer = Open();
            // Each x takes one byte, and the 200 spare bytes leave room for the JSON around the
            // text and for the unlock level added later.
            writer.SetString(SettingsKeys.PlayerName, new string('x', limit - 200));
            writer.Flush();
        }
        else
        {
            // Raw UTF-8 letters take two bytes here and six when written back escaped.
            File.WriteAllText(SavePath, "{\"format\":1,\"values\":{\"PlayerName\":{\"s\":\"" + new string('\u00e9', limit / 3) + "\"}}}");
        }
        byte[] original = File.ReadAllBytes(SavePath);
        // Both files are under the limit as they lie on disk, so a refusal can come only from the
        // size they would have when written again. For the compact file that is limit / 3 letters
        // of six bytes, about twice the limit.
        Assert.True(original.Length < limit);

        var store = Open();
        store.SetInt(SettingsKeys.UnlockLevel, 5);
        store.Flush();

        var again = Open();
        Assert.Equal(5, again.GetInt(SettingsKeys.UnlockLevel));
        // Either outcome is allowed, provided the later save worked. The compact case can pass
        // only through the first branch, because its text has limit / 3 letters and the other
        // branch expects limit - 200.
        if (store.QuarantinedPath is { } aside)
        {
            // Refused at load, named, and kept whole.
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Contains(Warnings, w => w.Contains("to save again", StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(Warnings);
            Assert.Equal(limit - 200, again.GetString(SettingsKeys.PlayerName).Length);
        }
    }

    // ---- the game's settings file --------------------------------------------------------

    [Theory]
    [InlineData("""{ "ads": { "primary": { "fillPercent": "lots" } } }""", "Setting 'ads.primary.fillPercent' should be a number from 0 to 100; using the default 100.")]
    [InlineData("""{ "ads": { "enabled": 1 } }""", "Setting 'ads.enabled' should be true or false; using the default true.")]
    [InlineData("""{ "ads": """, "are not valid JSON")]
    [InlineData("huge", "more than the 262144 allowed")]
    public void A_bad_settings_file_names_the_problem_and_the_game_runs_on_defaults(string json, string warning)
    {
        string path = Path.Combine(dir, GameSettings.FileName);
        // The huge case is valid JSON padded with 307200 spaces, so its size is the one reason to
        // refuse it.
        File.WriteAllText(path, json == "huge" ? "{\"ads\":{}" + new string(' ', 300 * 1024) + "}" : json);
        var defaults = new AdSettings();
        // Builds the host directly, as the settings must be installed along with the game. The
        // loader writes to the engine's own log, so the warning is looked up in the host's
        // messages and not in Warnings.
        using var host = new TestHost(install: e =>
        {
            GameSettings.Install(e, SettingsFile.Load(path, e.Log));
            GameSetup.Install(e);
        });
        host.LoadScene(GameBuildList.Splash);
        // The splash moves on to the menu, or shows its advertisement first.
        host.StepUntil(() => host.Engine.Scenes.ActiveScene!.Name == GameBuildList.MainMenu || AdSystem.For(host.Engine).IsFullScreenShowing, 64 * 10);

        Assert.Contains(host.Messages, m => m.Contains(warning, StringComparison.Ordinal));
        var ads = AdSettings.For(host.Engine);
        // Compared with a newly made AdSettings, so the test keeps no copy of the default values.
        Assert.Equal(defaults.Enabled, ads.Enabled);
        Assert.Equal(defaults.Networks.Primary.FillRate, ads.Networks.Primary.FillRate);
    }
}
