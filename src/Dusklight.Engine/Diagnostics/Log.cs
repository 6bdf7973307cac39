using System.Globalization;

namespace Dusklight.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

public interface ILogSink
{
    void Write(in LogEntry entry);
    void Flush() { }
}

/// <summary>The debug log: fixed texts at information, warning or error level, sent to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    /// <summary>Frame number stamped on entries (set by whoever owns the clock).</summary>
    public Func<int>? FrameSource { get; set; }

    /// <summary>Lowest level that reaches the sinks.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception caught by the engine, logged with what it came from (a component, a system, a scene).</summary>
    public void Exception(Exception ex, object? context)
    {
        string where = context switch
        {
            Component c when c.owner is not null => $"{c.GetType().Name} on '{c.owner.Name}'",
            Component c => c.GetType().Name,
            Transform t => $"Transform of '{t.Owner.Name}'",
            SceneObject o => $"'{o.Name}'",
            null => "engine",
            _ => context.ToString() ?? "engine",
        };
        Write(LogLevel.Error, $"Exception in {where}: {ex}");
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(entry);
    }

    public void Flush()
    {
        foreach (var s in sinks) s.Flush();
    }
}

/// <summary>Keeps every entry in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly Lock gate = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (gate) return entries.ToArray(); } }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Write(in LogEntry entry)
    {
        lock (gate) entries.Add(entry);
    }

    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public void Clear() { lock (gate) entries.Clear(); }
}

/// <summary>Writes to standard error (warnings and errors) and standard output (information).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        // In parts, not joined: a crowd's log lines in a played level make no garbage.
        w.Write(Prefix(entry.Level));
        w.WriteLine(entry.Message);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}

/// <summary>
/// The run's log file. Every line is written through as it comes, so a crash, a kill or a lost
/// display leaves everything logged up to that moment; the previous run's file is kept beside it
/// as "NAME.1" (the one before that is dropped).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string PreviousSuffix = ".1";

    private readonly StreamWriter? writer;
    private readonly Lock gate = new();

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // A pipe there would hold the start until something read it; a device would take anything.
            if (BoundedFile.KindOf(path) == FileKind.Other) throw new NotARegularFileException(path);
            if (BoundedFile.KindOf(path) == FileKind.Regular) File.Move(path, path + PreviousSuffix, overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] The log file '{path}' cannot be written ({ex.Message}); logging to the console only.");
        }
    }

    public void Write(in LogEntry entry)
    {
        if (writer is null) return;
        // The frame number right-aligned in 7, written from the stack: no garbage per line. An
        // unhandled exception is reported from whichever thread it happened on, hence the lock.
        Span<char> frame = stackalloc char[12];
        entry.Frame.TryFormat(frame, out int n, default, CultureInfo.InvariantCulture);
        lock (gate)
        {
            try
            {
                for (int i = n; i < 7; i++) writer.Write(' ');
                writer.Write(frame[..n]);
                writer.Write(' ');
                writer.Write(ConsoleLogSink.Prefix(entry.Level));
                writer.WriteLine(entry.Message);
                // Through to the file line by line, so a crash or a kill leaves every line.
                writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            try { writer?.Flush(); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
