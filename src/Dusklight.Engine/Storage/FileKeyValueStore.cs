using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dusklight.Engine;

/// <summary>
/// The key/value store on disk: one JSON file, replaced atomically (write a temporary file,
/// flush it to the device, rename over the old one), so a kill at any moment leaves either the
/// old or the new content. A missing file means a fresh start; an unreadable or oversized one is
/// kept aside under a new name, a warning is logged, and the defaults apply. A save that would grow
/// past the size a load accepts is not written (the last good one stays).
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    public const long MaximumFileBytes = 1024 * 1024;
    private const int FormatVersion = 1;

    private readonly Log log;
    private readonly ISaveFileSystem files;
    private bool warnedWrite;
    private bool warnedSize;

    // A file that was there but could not be read is moved aside before the first save replaces it.
    private bool unreadFileInTheWay;

    public FileKeyValueStore(string path, Log log, ISaveFileSystem? fileSystem = null)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        files = fileSystem ?? DiskSaveFileSystem.Instance;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a bad file was moved, if one was found at start.</summary>
    public string? QuarantinedPath { get; private set; }

    private void Load()
    {
        try
        {
            long? length = files.FileLength(FilePath);
            if (length is null) return;
            if (length > MaximumFileBytes)
            {
                Quarantine($"it is {length} bytes, more than the {MaximumFileBytes} a save may hold");
                return;
            }
            var bytes = files.ReadAllBytes(FilePath);
            if (!TryParse(bytes, Values, out var why))
            {
                Values.Clear();
                Quarantine(why);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            unreadFileInTheWay = true;
            log.Warning($"Saved progress '{FilePath}' cannot be read ({ex.Message}); playing with defaults, and the file will be kept aside before anything is saved over it.");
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
                else if (v.TryGetProperty("f", out var f) && TryReadFloat(f, out float fv)) into[p.Name] = StoredValue.Of(fv);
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

    // JSON has no NaN or infinity: those are written as the texts "NaN", "Infinity", "-Infinity".
    private static bool TryReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value);
        value = 0f;
        return e.ValueKind == JsonValueKind.String
            && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private string FreeAsideName(string suffix)
    {
        string aside = FilePath + suffix;
        for (int n = 1; files.FileExists(aside); n++) aside = FilePath + suffix + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    private void Quarantine(string why)
    {
        string aside = FreeAsideName(".bad");
        try
        {
            files.Move(FilePath, aside);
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
                    case StoredType.Float when float.IsFinite(v.Float): w.WriteNumber("f", v.Float); break;
                    case StoredType.Float: w.WriteString("f", v.Float.ToString(CultureInfo.InvariantCulture)); break;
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
        var bytes = Serialize(Values);
        if (bytes.Length > MaximumFileBytes)
        {
            if (!warnedSize)
            {
                log.Warning($"Progress was not saved to '{FilePath}': it would be {bytes.Length} bytes, more than the {MaximumFileBytes} a save may hold; the last save is kept.");
                warnedSize = true;
            }
            return false;
        }
        warnedSize = false;
        string tmp = FilePath + ".tmp";
        try
        {
            files.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (unreadFileInTheWay) MoveUnreadFileAside();
            files.WriteDurably(tmp, bytes);
            files.Replace(tmp, FilePath);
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
            try { files.DeleteFile(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private void MoveUnreadFileAside()
    {
        if (files.FileExists(FilePath))
        {
            string aside = FreeAsideName(".unread");
            files.Move(FilePath, aside);
            QuarantinedPath = aside;
            log.Warning($"Saved progress '{FilePath}' that could not be read was kept as '{aside}'.");
        }
        unreadFileInTheWay = false;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(Values));
}
