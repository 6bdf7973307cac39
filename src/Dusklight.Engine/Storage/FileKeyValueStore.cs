using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dusklight.Engine;

/// <summary>
/// The key/value store on disk: one JSON file, replaced atomically (write a temporary file,
/// flush it to the device, rename over the old one), so a kill at any moment leaves either the
/// old or the new content. A missing file means a fresh start; an unreadable or oversized one is
/// kept aside under a new name, a warning is logged, and the defaults apply; one with entries that
/// cannot be used loads the rest, with a warning, and is kept aside before the first save. Loading
/// and saving share one size rule: a file is read only up to <see cref="MaximumFileBytes"/>, and
/// what it holds must fit in that as this store writes it, so whatever loads can be saved again.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    public const long MaximumFileBytes = 1024 * 1024;
    private const int FormatVersion = 1;

    private readonly Log log;
    private readonly ISaveFileSystem files;
    private bool warnedWrite;
    private bool warnedSize;

    // A file that was there but could not be read, or only in part, is moved aside before the first
    // save replaces it, under this suffix.
    private bool fileInTheWay;
    private string asideSuffix = ".unread";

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
            var bytes = files.ReadAtMost(FilePath, MaximumFileBytes);
            if (bytes is null)
            {
                Quarantine($"it holds more than the {MaximumFileBytes} bytes a save may hold");
                return;
            }
            var dropped = new List<string>();
            if (!TryParse(bytes, Values, dropped, out var why))
            {
                Values.Clear();
                Quarantine(why);
                return;
            }
            // One rule for loading and saving: what is kept must fit in a save as this store writes it.
            int saved = Serialize(Values).Length;
            if (saved > MaximumFileBytes)
            {
                Values.Clear();
                Quarantine($"what it holds would take {saved} bytes to save again, more than the {MaximumFileBytes} a save may hold");
                return;
            }
            if (dropped.Count > 0)
            {
                asideSuffix = ".partial";
                fileInTheWay = true;
                log.Warning($"Saved progress '{FilePath}' could not be read in full ({Quote(dropped)}); the rest is used, and the file will be kept as it is before anything is saved over it.");
            }
        }
        catch (NotARegularFileException)
        {
            Values.Clear();
            Quarantine("it is not a regular file (a device, a pipe or a socket)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Values.Clear();
            asideSuffix = ".unread";
            fileInTheWay = true;
            log.Warning($"Saved progress '{FilePath}' cannot be read ({ex.Message}); playing with defaults, and the file will be kept aside before anything is saved over it.");
        }
    }

    private const int MaxQuotedEntries = 8;

    private static string Quote(List<string> dropped)
    {
        string shown = string.Join("; ", dropped.Take(MaxQuotedEntries));
        return dropped.Count > MaxQuotedEntries ? shown + $"; and {dropped.Count - MaxQuotedEntries} more" : shown;
    }

    /// <summary>
    /// Reads the values. False (with why) when the file is not a save at all; entries that cannot be
    /// used (a wrong kind of value, a number out of range or not whole, an unknown format) are listed
    /// in <paramref name="dropped"/> and left out.
    /// </summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, StoredValue> into, List<string> dropped, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                why = "it has no values";
                return false;
            }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
                dropped.Add($"its format {(format.ValueKind == JsonValueKind.Undefined ? "is not given" : "is " + TextSafety.Quote(format.GetRawText(), 40))}, not {FormatVersion}; read as {FormatVersion}");
            foreach (var p in values.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var value, out string problem)) into[p.Name] = value;
                else dropped.Add($"'{TextSafety.Quote(p.Name, 60)}' {problem}, left out");
            }
            return true;
        }
        catch (JsonException ex)
        {
            why = "it is not valid (" + ex.Message + ")";
            return false;
        }
    }

    /// <summary>An entry is an object with one member: "i" a whole 32-bit number, "f" a float, or "s" a text.</summary>
    private static bool TryReadEntry(JsonElement e, out StoredValue value, out string problem)
    {
        value = default;
        problem = "";
        if (e.ValueKind != JsonValueKind.Object) { problem = $"is {Describe(e)}, not an entry"; return false; }
        int members = 0;
        JsonProperty only = default;
        foreach (var m in e.EnumerateObject()) { members++; only = m; }
        if (members != 1) { problem = members == 0 ? "is empty" : $"has {members} members, not one"; return false; }
        var v = only.Value;
        switch (only.Name)
        {
            case "i":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int iv)) { value = StoredValue.Of(iv); return true; }
                problem = v.ValueKind == JsonValueKind.Number
                    ? $"holds {TextSafety.Quote(v.GetRawText(), 40)}, not a whole number from {int.MinValue} to {int.MaxValue}"
                    : $"holds {Describe(v)} where a whole number belongs";
                return false;
            case "f":
                if (TryReadFloat(v, out float fv)) { value = StoredValue.Of(fv); return true; }
                problem = $"holds {Describe(v)} where a float belongs";
                return false;
            case "s":
                if (v.ValueKind == JsonValueKind.String) { value = StoredValue.Of(v.GetString() ?? ""); return true; }
                problem = $"holds {Describe(v)} where a text belongs";
                return false;
            default:
                problem = $"is of an unknown kind '{TextSafety.Quote(only.Name, 20)}'";
                return false;
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => TextSafety.Quote(e.GetRawText(), 40),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    // JSON has no NaN or infinity: those are written as the texts "NaN", "Infinity", "-Infinity".
    // A number too big for a float is not one (it would come back as infinity).
    private static bool TryReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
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
            if (fileInTheWay) MoveReadFileAside();
            // What a killed save left behind goes first; were it a pipe, writing to it would never end.
            if (files.FileExists(tmp)) files.DeleteFile(tmp);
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

    private void MoveReadFileAside()
    {
        if (files.FileExists(FilePath))
        {
            string aside = FreeAsideName(asideSuffix);
            files.Move(FilePath, aside);
            QuarantinedPath = aside;
            log.Warning($"Saved progress '{FilePath}' that could not be read {(asideSuffix == ".unread" ? "" : "in full ")}was kept as '{aside}'.");
        }
        fileInTheWay = false;
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(Values));
}
