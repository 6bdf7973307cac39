using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dusklight.Engine;

/// <summary>
/// The key/value store on disk: one JSON file, replaced atomically (write a temporary file,
/// flush it to the device, rename over the old one), so a kill at any moment leaves either the
/// old or the new content. A missing file means a fresh start; an unreadable or oversized one is
/// kept aside under a new name, a warning is logged, and the defaults apply.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    public const long MaximumFileBytes = 1024 * 1024;
    private const int FormatVersion = 1;

    private readonly Log log;
    private bool warnedWrite;

    public FileKeyValueStore(string path, Log log)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a bad file was moved, if one was found at start.</summary>
    public string? QuarantinedPath { get; private set; }

    private void Load()
    {
        FileInfo info = new(FilePath);
        if (!info.Exists) return;
        try
        {
            if (info.Length > MaximumFileBytes)
            {
                Quarantine($"it is {info.Length} bytes, more than the {MaximumFileBytes} a save may hold");
                return;
            }
            var bytes = File.ReadAllBytes(FilePath);
            if (!TryParse(bytes, Values, out var why))
            {
                Values.Clear();
                Quarantine(why);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Saved progress '{FilePath}' cannot be read ({ex.Message}); playing with defaults and keeping the file as it is.");
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, StoredValue> into, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                why = "it has no values";
                return false;
            }
            foreach (var p in values.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object) continue;
                if (v.TryGetProperty("i", out var i) && i.TryGetInt32(out int iv)) into[p.Name] = StoredValue.Of(iv);
                else if (v.TryGetProperty("f", out var f) && f.TryGetSingle(out float fv)) into[p.Name] = StoredValue.Of(fv);
                else if (v.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) into[p.Name] = StoredValue.Of(s.GetString() ?? "");
            }
            return true;
        }
        catch (JsonException ex)
        {
            why = "it is not valid (" + ex.Message + ")";
            return false;
        }
    }

    private void Quarantine(string why)
    {
        string aside = FilePath + ".bad";
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".bad" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            QuarantinedPath = aside;
            log.Warning($"Saved progress '{FilePath}' was not used because {why}; it was kept as '{aside}' and defaults apply.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Saved progress '{FilePath}' was not used because {why}; it could not be moved aside ({ex.Message}) and defaults apply.");
        }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Type)
                {
                    case StoredType.Int: w.WriteNumber("i", v.Int); break;
                    case StoredType.Float: w.WriteNumber("f", v.Float); break;
                    default: w.WriteString("s", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    protected override bool Persist()
    {
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = Serialize(Values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            warnedWrite = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!warnedWrite)
            {
                log.Warning($"Progress cannot be saved to '{FilePath}' ({ex.Message}); the game goes on and will try again.");
                warnedWrite = true;
            }
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(Values));
}
