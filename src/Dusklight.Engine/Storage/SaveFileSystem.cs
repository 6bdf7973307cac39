namespace Dusklight.Engine;

/// <summary>
/// The few file operations the save store needs. The disk is the default; tests put a failing one
/// in its place to play out a full disk or a device that breaks mid-write.
/// </summary>
public interface ISaveFileSystem
{
    /// <summary>The file's size in bytes, or null when there is no file (a folder there counts as none).</summary>
    long? FileLength(string path);

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="limit"/> (no more than that is
    /// read). Throws <see cref="NotARegularFileException"/> for a device, pipe or socket.
    /// </summary>
    byte[]? ReadAtMost(string path, long limit);

    /// <summary>Writes the bytes to a new or truncated file and makes sure they reached the device.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames a file to a name that is not taken.</summary>
    void Move(string source, string destination);

    bool FileExists(string path);

    void DeleteFile(string path);

    void CreateDirectory(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static DiskSaveFileSystem Instance { get; } = new();

    public long? FileLength(string path)
    {
        // A device or a pipe has no length worth trusting; it is reported as being there, and reading refuses it.
        FileInfo info = new(path);
        return BoundedFile.KindOf(path) switch
        {
            FileKind.Missing or FileKind.Directory => null,
            FileKind.Regular when info.Exists => info.Length,
            _ => 0,
        };
    }

    public byte[]? ReadAtMost(string path, long limit) => BoundedFile.ReadAtMost(path, limit);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public bool FileExists(string path) => File.Exists(path);

    public void DeleteFile(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
