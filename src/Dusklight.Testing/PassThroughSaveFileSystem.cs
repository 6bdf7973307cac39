using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>The real disk with every operation overridable, so a test can make one of them fail (a full disk, a bad read).</summary>
public class PassThroughSaveFileSystem : ISaveFileSystem
{
    private readonly ISaveFileSystem inner;

    public PassThroughSaveFileSystem(ISaveFileSystem? inner = null) => this.inner = inner ?? DiskSaveFileSystem.Instance;

    public virtual long? FileLength(string path) => inner.FileLength(path);
    public virtual byte[]? ReadAtMost(string path, long limit) => inner.ReadAtMost(path, limit);
    public virtual void WriteDurably(string path, ReadOnlySpan<byte> bytes) => inner.WriteDurably(path, bytes);
    public virtual void Replace(string source, string destination) => inner.Replace(source, destination);
    public virtual void Move(string source, string destination) => inner.Move(source, destination);
    public virtual bool FileExists(string path) => inner.FileExists(path);
    public virtual void DeleteFile(string path) => inner.DeleteFile(path);
    public virtual void CreateDirectory(string path) => inner.CreateDirectory(path);
}
