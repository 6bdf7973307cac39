/*
 * Exercises the navigation surfaces kept on disk, through NavigationWorld and NavSurfaceFile. A
 * scene load bakes a surface and writes its file; ForgetBakes then drops what is held in memory,
 * so the next load has to read the file or bake again. The Baked counter, the surface's origin and
 * the log tell which of the two happened, and AssertSame checks that the result is the same either
 * way. The remembered bakes are static, so they are cleared before and after each test, or one
 * test's surface could serve another.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.Navigation;

/// <summary>Baked surfaces kept on disk: read back exactly, never trusted when damaged or made for another world.</summary>
public sealed class NavSurfaceFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dusklight-navcache-").FullName;

    public NavSurfaceFileTests() => NavigationWorld.ForgetBakes();

    public void Dispose()
    {
        NavigationWorld.ForgetBakes();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Only the parent directory is made by the test; this subfolder has to be created when the
    /// first surface is written.
    /// </summary>
    private string Folder => Path.Combine(dir, "cache");

    /// <summary>
    /// The folder is set while the engine is being installed, ahead of the first load, so the first
    /// bake is already written there.
    /// </summary>
    private TestHost Host() => new(install: e => NavigationWorld.Install(e).CacheFolder = Folder);

    private static NavigationWorld Nav(TestHost host) => host.Engine.RequireService<NavigationWorld>();

    /// <summary>A floor with a wall across it and a bridge over it: two floors in some cells.</summary>
    private static void Yard(SceneBuilder b)
    {
        b.Floor(40f);
        b.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1));
        // The slab spans heights 2.9 to 3.1 and leaves room to walk beneath, so the saved surface
        // has cells with more than one floor to carry.
        b.Box("Bridge", new Vector3(8, 3f, 8), new Vector3(4, 0.2f, 12));
    }

    private static void AssertSame(NavSurface expected, NavSurface actual)
    {
        Assert.Equal((expected.OriginX, expected.OriginZ, expected.CellSize, expected.MaxStep), (actual.OriginX, actual.OriginZ, actual.CellSize, actual.MaxStep));
        Assert.Equal((expected.Width, expected.Depth, expected.MaxLayers, expected.WalkableNodes), (actual.Width, actual.Depth, actual.MaxLayers, actual.WalkableNodes));
        Assert.True(expected.layerCount.AsSpan().SequenceEqual(actual.layerCount), "the floors a cell holds differ");
        // Bits are compared, not values: 0 and -0 count as different, and a NaN equals a NaN of
        // the same bits.
        for (int i = 0; i < expected.heights.Length; i++)
            if (BitConverter.SingleToInt32Bits(expected.heights[i]) != BitConverter.SingleToInt32Bits(actual.heights[i]))
                Assert.Fail($"height {i} is {actual.heights[i]}, baked {expected.heights[i]}");
    }

    /// <summary>
    /// Also fails when a second surface file has appeared, so a reload that wrote under another
    /// name is caught here.
    /// </summary>
    private string OnlyFile() => Assert.Single(Directory.GetFiles(Folder, "nav-*.bin"));

    private static string[] CacheLines(TestHost host) => host.Messages.Where(m => m.Contains("Navigation cache", StringComparison.Ordinal)).ToArray();

    public static TheoryData<int> EveryWorld()
    {
        var d = new TheoryData<int>();
        for (int level = 1; level <= NeighbourhoodAnchors.Levels; level++) d.Add(level);
        d.Add(0); // hit mode: the square barricaded
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryWorld))]
    public void Every_levels_surface_read_from_its_file_is_the_surface_baked_and_finds_the_same_ways(int level)
    {
        using var host = level == 0 ? CoreTestKit.Host(mode: GameManager.HitMode) : CoreTestKit.Host(level, GameManager.StoryMode);
        var nav = Nav(host);
        // Must come before the scene load, which is what bakes the surface and writes the file.
        nav.CacheFolder = Folder;
        host.LoadScene(GameBuildList.Gameplay);
        var baked = nav.Surface!;
        Assert.Equal(1, nav.Baked);
        Assert.Equal(NavSurfaceOrigin.Baked, nav.SurfaceOrigin);
        // The file name comes from the key, and the key from the colliders and settings, so the
        // same world finds its own file again.
        var key = NavSurfaceFile.Key(nav.Physics, nav.Settings);
        Assert.Equal(NavSurfaceFile.FileName(key), Path.GetFileName(OnlyFile()));

        // A later start: nothing in memory, the level loaded again, its surface from the file.
        NavigationWorld.ForgetBakes();
        host.LoadScene(GameBuildList.Gameplay);
        var read = nav.Surface!;
        // The counter runs on over both loads of this host; still 1 means that the second load
        // baked nothing.
        Assert.Equal(1, nav.Baked);
        Assert.Equal(NavSurfaceOrigin.File, nav.SurfaceOrigin);
        Assert.NotSame(baked, read);
        AssertSame(baked, read);
        // A direct bake of the reloaded world shows that the file fits the colliders as they stand
        // now, not only the earlier surface.
        AssertSame(NavSurface.Bake(nav.Physics, nav.Settings)!, read);

        // Ways across the town come out the same on both, corner for corner.
        var rng = new RandomSource((ulong)(level + 11));
        // The seed depends on the level alone, so each run tries the same 40 pairs of points for a
        // level.
        var (onBaked, onRead) = (new List<Vector3>(), new List<Vector3>());
        var (bakedFinder, readFinder) = (new PathFinder(), new PathFinder());
        int found = 0;
        for (int i = 0; i < 40; i++)
        {
            var from = RandomCell(baked, rng);
            var to = RandomCell(baked, rng);
            bool b = Way(baked, bakedFinder, from, to, onBaked);
            bool a = Way(read, readFinder, from, to, onRead);
            Assert.Equal(b, a);
            Assert.Equal(onBaked, onRead);
            if (a) found++;
        }
        // Two surfaces on which no way is ever found would also agree, so a fair share of the
        // searches must succeed.
        Assert.True(found > 10, $"only {found} of 40 ways found");
        host.ThrowIfExceptionLogged();
    }

    private static bool Way(NavSurface s, PathFinder finder, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        // Cleared first because a failed sample skips the search, which would leave the corners of
        // the previous way in the list.
        corners.Clear();
        return s.SampleNode(from, 3f, out var a, out int na) && s.SampleNode(to, 3f, out var b, out int nb) && finder.Find(s, a, na, b, nb, corners);
    }

    private static Vector3 RandomCell(NavSurface s, RandomSource rng)
    {
        // Draws until it hits a cell with a floor, so the surface must have at least one.
        while (true)
        {
            int x = rng.Range(0, s.Width), z = rng.Range(0, s.Depth);
            int cell = z * s.Width + x;
            if (s.layerCount[cell] == 0) continue;
            // Nodes are numbered cell by cell with MaxLayers slots each: with 2 layers, cell 5
            // begins at node 10, its first floor.
            return s.NodePosition(cell * s.MaxLayers);
        }
    }

    [Fact]
    public void The_key_changes_with_what_the_bake_reads_and_with_nothing_else()
    {
        using var host = Host();
        BoxCollider wall = null!, prop = null!, trigger = null!;
        host.LoadFixture(b =>
        {
            Yard(b);
            wall = b.Box("Moved Wall", new Vector3(-10, 1, -10), new Vector3(2, 2, 2));
            prop = b.Box("Prop", new Vector3(10, 1, -10), new Vector3(1, 1, 1));
            prop.AffectsNavigation = false;
            trigger = b.Box("Zone", new Vector3(-10, 1, 10), new Vector3(3, 3, 3), trigger: true);
        });
        var nav = Nav(host);
        string Key() => Convert.ToHexString(NavSurfaceFile.Key(nav.Physics, nav.Settings));
        string first = Key();
        Assert.Equal(first, Key());

        // Neither the collider kept out of navigation nor the trigger is read by the bake, so
        // moving them must leave the key alone.
        prop.Transform.Position += new Vector3(1, 0, 0);
        trigger.Transform.Position += new Vector3(0, 0, 1);
        Assert.Equal(first, Key());

        // A millimetre is enough: a shift that small must still count as another world.
        wall.Transform.Position += new Vector3(0.001f, 0, 0);
        string moved = Key();
        Assert.NotEqual(first, moved);
        wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        Assert.NotEqual(moved, Key());
        // Taken again after the turn, so that the radius is the one thing that differs in the last
        // comparison.
        string turned = Key();
        nav.Settings.AgentRadius += 0.05f;
        Assert.NotEqual(turned, Key());
    }

    /// <summary>Ways a kept file can go wrong; each is baked again, and the file written anew.</summary>
    public static TheoryData<string> Damage() => new()
    {
        "empty", "cut short", "one byte changed", "another world", "another version", "a height not a number with its checksum", "too many floors with its checksum", "garbage",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_file_is_baked_again_with_one_log_line_and_written_anew(string damage)
    {
        using var host = Host();
        host.LoadFixture(Yard);
        var nav = Nav(host);
        var baked = nav.Surface!;
        string path = OnlyFile();
        var key = NavSurfaceFile.Key(nav.Physics, nav.Settings);
        // Written under the unchanged name, so the next load does find the file and has to judge
        // it by its content.
        File.WriteAllBytes(path, Damaged(File.ReadAllBytes(path), baked, damage));

        NavigationWorld.ForgetBakes();
        int linesBefore = CacheLines(host).Length;
        host.LoadFixture(Yard);

        // One bake for the first load and one for the file that was refused.
        Assert.Equal(2, nav.Baked);
        var line = Assert.Single(CacheLines(host).Skip(linesBefore));
        Assert.Contains("baked again", line, StringComparison.Ordinal);
        AssertSame(baked, nav.Surface!);
        // The file now holds the surface again, and a later start trusts it.
        var quiet = new CaptureLogSink();
        // Read straight from disk with a log of its own, so neither the surface in memory nor
        // earlier messages can hide a bad rewrite.
        AssertSame(baked, NavSurfaceFile.Read(Folder, key, new Log(quiet))!);
        Assert.Empty(quiet.Entries);
        host.ThrowIfExceptionLogged();
    }

    private static byte[] Damaged(byte[] good, NavSurface surface, string damage)
    {
        switch (damage)
        {
            case "empty": return [];
            case "cut short": return good[..(good.Length / 2)];
            case "one byte changed":
                // Flips a single bit and leaves the checksum as it was, so the two no longer
                // agree.
                good[good.Length / 2] ^= 0x10;
                return good;
            case "another world":
                // A well-formed file made for a different 32-byte key while its name still fits
                // this world: the key inside must be checked too.
                var other = new byte[32];
                other[0] = 1;
                return NavSurfaceFile.Encode(surface, other);
            case "another version":
                // The version is the 32-bit number at offset 4. With the checksum renewed, only a
                // check of the version itself can refuse the file.
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(4), NavSurfaceFile.FormatVersion + 1);
                return Resealed(good);
            case "a height not a number with its checksum":
                // The last 32 bytes are the checksum and the 4 before them the last height.
                BinaryPrimitives.WriteSingleLittleEndian(good.AsSpan(good.Length - 32 - 4), float.NaN);
                return Resealed(good);
            case "too many floors with its checksum":
                // Worked back from the end: checksum, 4 bytes for each walkable node, then one
                // count byte for each cell. A file of 1000 bytes with 100 nodes and 10 x 20 cells
                // has its first count at 1000 - 32 - 400 - 200 = 368.
                int counts = good.Length - 32 - surface.WalkableNodes * 4 - surface.Width * surface.Depth;
                good[counts] = (byte)(surface.MaxLayers + 1);
                return Resealed(good);
            default:
                // The fixed seed gives the same junk on each run, and as long as the good file, so
                // its length does not give it away.
                var rng = new RandomSource(3);
                var junk = new byte[good.Length];
                for (int i = 0; i < junk.Length; i++) junk[i] = (byte)rng.NextUInt();
                return junk;
        }
    }

    private static byte[] Resealed(byte[] data)
    {
        // Hashes all but the last 32 bytes and writes the result over those, in the caller's own
        // array.
        SHA256.HashData(data.AsSpan(0, data.Length - 32), data.AsSpan(data.Length - 32));
        return data;
    }

    [Fact]
    public void A_folder_in_the_files_place_or_a_cache_that_cannot_be_written_leaves_the_level_with_its_surface()
    {
        using var host = Host();
        host.LoadFixture(Yard);
        var nav = Nav(host);
        var baked = nav.Surface!;
        string path = OnlyFile();
        File.Delete(path);
        // A directory under the file's name can be neither read as a file nor replaced by one, so
        // both messages are expected below.
        Directory.CreateDirectory(path);

        NavigationWorld.ForgetBakes();
        host.LoadFixture(Yard);
        AssertSame(baked, nav.Surface!);
        Assert.Contains(host.Messages, m => m.Contains("baked again", StringComparison.Ordinal));
        Assert.Contains(host.Messages, m => m.Contains("could not be written", StringComparison.Ordinal));

        // A cache folder that cannot be made (a file in the way).
        string blocked = Path.Combine(dir, "blocked");
        // With a plain file at this path, no folder can be made beneath it.
        File.WriteAllText(blocked, "");
        nav.CacheFolder = Path.Combine(blocked, "cache");
        NavigationWorld.ForgetBakes();
        host.LoadFixture(Yard);
        AssertSame(baked, nav.Surface!);
        // The two points lie on opposite sides of the wall, so the surface must also serve for a
        // real search.
        Assert.True(nav.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new List<Vector3>()));
        host.ThrowIfExceptionLogged();
    }

    [Fact]
    public void A_surface_found_in_its_file_logs_nothing_and_bakes_nothing()
    {
        using var host = Host();
        host.LoadFixture(Yard);
        var nav = Nav(host);
        // The first load reports the file it wrote; the count taken next is the mark that the
        // second load must not pass.
        Assert.Single(host.Messages, m => m.Contains("kept in", StringComparison.Ordinal));
        int lines = host.Messages.Count();

        NavigationWorld.ForgetBakes();
        host.LoadFixture(Yard);
        Assert.Equal(1, nav.Baked);
        Assert.Equal(lines, host.Messages.Count());
        // Takes in files of any name, so a leftover from writing would fail here as well.
        Assert.Single(Directory.GetFiles(Folder));
    }
}
