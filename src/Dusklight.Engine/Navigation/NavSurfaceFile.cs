using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Dusklight.Engine;

/// <summary>
/// Baked navigation surfaces kept on disk between runs, one file per set of bake inputs. A town's
/// bake takes a fresh process 200 to 500 ms of worker time (most of it in code the compiler has
/// not yet optimised); its file of some 1.5 MB reads in a few milliseconds.
///
/// The key is a hash of exactly what the bake reads: the format, the build of the engine that bakes,
/// the bake settings and the shape of every static solid that shapes the surface. A file is used only when its checksum, its key and
/// every count and height in it hold up; anything else (missing, cut short, damaged, from another
/// world or format) is baked again and written over, with one line in the log.
/// </summary>
internal static class NavSurfaceFile
{
    /// <summary>Goes up whenever the bake or the layout of the file changes what a file means.</summary>
    public const int FormatVersion = 1;

    /// <summary>Files kept in the folder: the ten levels, the menus and hit mode's arena with room to spare.</summary>
    public const int MaxFiles = 24;

    private const uint Magic = 0x5641_4E44; // "DNAV"
    private const int KeyLength = 32;
    private const int HeaderLength = 4 + 4 + KeyLength + 4 * 4 + 4 * 4;
    private const int ChecksumLength = 32;
    private const int MaxSide = 4096;
    private const long MaxFileLength = 64L * 1024 * 1024;

    private static readonly ReadOnlyMemory<byte> BakeBuild = typeof(NavSurface).Assembly.ManifestModule.ModuleVersionId.ToByteArray();

    /// <summary>The hash of the bake's inputs.</summary>
    public static byte[] Key(PhysicsWorld physics, NavBakeSettings s)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> head = stackalloc byte[4 * 9];
        BinaryPrimitives.WriteInt32LittleEndian(head, FormatVersion);
        BinaryPrimitives.WriteSingleLittleEndian(head[4..], s.CellSize);
        BinaryPrimitives.WriteSingleLittleEndian(head[8..], s.AgentRadius);
        BinaryPrimitives.WriteSingleLittleEndian(head[12..], s.AgentHeight);
        BinaryPrimitives.WriteSingleLittleEndian(head[16..], s.MaxStep);
        BinaryPrimitives.WriteSingleLittleEndian(head[20..], s.MaxSlope);
        BinaryPrimitives.WriteInt32LittleEndian(head[24..], s.MaxLayers);
        BinaryPrimitives.WriteInt32LittleEndian(head[28..], s.MaxCellsPerSide);
        BinaryPrimitives.WriteSingleLittleEndian(head[32..], s.KeepAway);
        hash.AppendData(head);
        // The build of the bake's own code: a changed bake never trusts what an older one wrote.
        hash.AppendData(BakeBuild.Span);
        physics.HashNavigationSolids(hash);
        return hash.GetHashAndReset();
    }

    /// <summary>The file a key's surface is kept in (the key's first 96 bits name it; the whole key is inside).</summary>
    public static string FileName(ReadOnlySpan<byte> key) => "nav-" + Convert.ToHexStringLower(key[..12]) + ".bin";

    public static byte[] Encode(NavSurface surface, ReadOnlySpan<byte> key)
    {
        int cells = surface.Width * surface.Depth;
        var data = new byte[HeaderLength + cells + surface.WalkableNodes * 4 + ChecksumLength];
        var span = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        key.CopyTo(span[8..]);
        int at = 8 + KeyLength;
        BinaryPrimitives.WriteSingleLittleEndian(span[at..], surface.OriginX);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], surface.OriginZ);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], surface.CellSize);
        BinaryPrimitives.WriteSingleLittleEndian(span[(at + 12)..], surface.MaxStep);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 16)..], surface.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 20)..], surface.Depth);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 24)..], surface.MaxLayers);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 28)..], surface.WalkableNodes);
        at = HeaderLength;
        surface.layerCount.AsSpan().CopyTo(span[at..]);
        at += cells;
        // Only the layers a cell has: most of the grid's room for stacked floors is empty.
        for (int cell = 0; cell < cells; cell++)
            for (int i = 0; i < surface.layerCount[cell]; i++, at += 4)
                BinaryPrimitives.WriteSingleLittleEndian(span[at..], surface.heights[cell * surface.MaxLayers + i]);
        SHA256.HashData(span[..at], span[at..]);
        return data;
    }

    /// <summary>The surface in <paramref name="data"/>, or null with what is wrong with it.</summary>
    public static NavSurface? Decode(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, out string problem)
    {
        problem = "";
        if (data.Length < HeaderLength + ChecksumLength) return Fail("cut short", out problem);
        Span<byte> sum = stackalloc byte[ChecksumLength];
        SHA256.HashData(data[..^ChecksumLength], sum);
        if (!sum.SequenceEqual(data[^ChecksumLength..])) return Fail("damaged or cut short (its checksum does not match)", out problem);
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) return Fail("not a navigation surface", out problem);
        if (BinaryPrimitives.ReadInt32LittleEndian(data[4..]) != FormatVersion) return Fail("from another version of the game", out problem);
        if (!data.Slice(8, KeyLength).SequenceEqual(key)) return Fail("made for another world", out problem);
        int at = 8 + KeyLength;
        float originX = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
        float originZ = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]);
        float cellSize = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 8)..]);
        float maxStep = BinaryPrimitives.ReadSingleLittleEndian(data[(at + 12)..]);
        int width = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 16)..]);
        int depth = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 20)..]);
        int layers = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 24)..]);
        int walkable = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 28)..]);
        if (!float.IsFinite(originX) || !float.IsFinite(originZ) || !(cellSize > 0f) || !float.IsFinite(cellSize) || !(maxStep > 0f) || !float.IsFinite(maxStep)
            || width is < 1 or > MaxSide || depth is < 1 or > MaxSide || layers is < 1 or > 8 || walkable < 0)
            return Fail("holding a grid no bake makes", out problem);
        int cells = width * depth;
        if ((long)walkable > (long)cells * layers || data.Length != HeaderLength + cells + 4L * walkable + ChecksumLength)
            return Fail("of the wrong length for its grid", out problem);
        var counts = data.Slice(HeaderLength, cells);
        int total = 0;
        foreach (byte n in counts)
        {
            if (n > layers) return Fail("holding more floors in a cell than its grid has room for", out problem);
            total += n;
        }
        if (total != walkable) return Fail("holding a count of floors that does not add up", out problem);
        var surface = new NavSurface(originX, originZ, cellSize, width, depth, layers, maxStep) { WalkableNodes = walkable };
        counts.CopyTo(surface.layerCount);
        at = HeaderLength + cells;
        for (int cell = 0; cell < cells; cell++)
            for (int i = 0; i < counts[cell]; i++, at += 4)
            {
                float h = BinaryPrimitives.ReadSingleLittleEndian(data[at..]);
                if (!float.IsFinite(h)) return Fail("holding a height that is not a number", out problem);
                surface.heights[cell * layers + i] = h;
            }
        return surface;
    }

    /// <summary>The surface kept for <paramref name="key"/> in <paramref name="folder"/>; null (logged, unless there is no file) when there is none to trust.</summary>
    public static NavSurface? Read(string folder, byte[] key, Log log)
    {
        string path = Path.Combine(folder, FileName(key));
        string problem = "too big";
        try
        {
            if (BoundedFile.KindOf(path) == FileKind.Missing) return null;
            var data = BoundedFile.ReadAtMost(path, MaxFileLength);
            if (data is not null && Decode(data, key, out problem) is { } surface) return surface;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable (" + ex.Message + ")";
        }
        log.Info($"Navigation cache '{path}' is {problem}; the surface is baked again.");
        return null;
    }

    /// <summary>Keeps <paramref name="surface"/> in <paramref name="folder"/>, written whole or not at all; a folder that cannot be written is logged and left.</summary>
    public static void Write(string folder, byte[] key, NavSurface surface, Log log)
    {
        string path = Path.Combine(folder, FileName(key));
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encode(surface, key));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            log.Info($"Navigation surface baked and kept in '{path}' for the next start.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Navigation cache '{path}' could not be written ({ex.Message}); the next start bakes again.");
            try { File.Delete(tmp); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            return;
        }
        // Old files only take room; one that cannot go now goes another time.
        try { Trim(folder, path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Drops the files written longest ago past <see cref="MaxFiles"/>, and temporary files a stopped run left behind.</summary>
    private static void Trim(string folder, string justWritten)
    {
        var dir = new DirectoryInfo(folder);
        var kept = dir.GetFiles("nav-*.bin");
        var newest = File.GetLastWriteTimeUtc(justWritten);
        foreach (var tmp in dir.GetFiles("nav-*.tmp"))
            if (tmp.LastWriteTimeUtc < newest.AddMinutes(-10)) tmp.Delete();
        if (kept.Length <= MaxFiles) return;
        Array.Sort(kept, (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        for (int i = MaxFiles; i < kept.Length; i++)
            if (kept[i].FullName != justWritten) kept[i].Delete();
    }

    private static NavSurface? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }
}
