using System.Runtime.InteropServices;

namespace Dusklight.Engine;

/// <summary>What a path names once links are followed.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>A file that is not a plain file on disk (a device, a pipe, a socket): reading it could block or never end.</summary>
public sealed class NotARegularFileException(string path)
    : IOException($"'{path}' is not a regular file (a device, a pipe or a socket)");

/// <summary>
/// Reads files the player or a tool may have put anything at: only regular files, and never more
/// than a limit. A length on disk is not trusted (a link to a device says 0 and never ends, a pipe
/// blocks when opened), so the kind is asked of the system first and the reading stops at the limit.
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The kind of file at <paramref name="path"/>, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatxMode(path, out int mode, out bool missing))
        {
            if (missing) return FileKind.Missing;
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                _ => FileKind.Other,
            };
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The file's bytes, or null when it holds more than <paramref name="limit"/> bytes (only
    /// limit + 1 are ever read). Throws <see cref="NotARegularFileException"/> for a device, pipe
    /// or socket, <see cref="FileNotFoundException"/> when nothing is there.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"There is no file '{path}'.", path);
            case FileKind.Directory: throw new UnauthorizedAccessException($"'{path}' is a folder, not a file.");
            case FileKind.Other: throw new NotARegularFileException(path);
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        int cap = (int)Math.Min(limit + 1, Array.MaxLength);
        var buffer = new byte[(int)Math.Min(cap, Math.Max(0, stream.Length) + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= cap) return null;
                Array.Resize(ref buffer, (int)Math.Min(cap, Math.Max(4096L, buffer.Length * 2L)));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
            if (filled > limit) return null;
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    // statx's record is laid out the same on every Linux architecture (unlike stat's); only the
    // type bits of the mode are read. Links are followed (no AT_SYMLINK_NOFOLLOW).
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int ENOENT = 2, ENOTDIR = 20, ELOOP = 40;
    private static bool statxMissing;

    private static bool TryStatxMode(string path, out int mode, out bool missing)
    {
        mode = 0;
        missing = false;
        if (statxMissing) return false;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
            {
                mode = BitConverter.ToUInt16(buffer, StatxModeOffset);
                return true;
            }
        }
        catch (EntryPointNotFoundException) { statxMissing = true; return false; }
        catch (DllNotFoundException) { statxMissing = true; return false; }
        int errno = Marshal.GetLastPInvokeError();
        missing = errno is ENOENT or ENOTDIR or ELOOP;
        // Anything else (no permission on the way there): let the ordinary open report it.
        if (!missing) mode = 0x8000;
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);
}
