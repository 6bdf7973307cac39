using System.Globalization;
using System.Text.Json;

namespace Dusklight.Engine;

/// <summary>
/// A read-only settings file shipped with the application: one JSON object whose members are
/// sections (objects) of typed values. Every getter takes the value to use when the key is absent
/// or unusable; a bad or missing value is reported once with its full key and the default it falls
/// back to. A missing or unreadable file gives an empty file, so every getter returns its default.
/// </summary>
public sealed class SettingsFile
{
    public const long MaximumFileBytes = 256 * 1024;

    private SettingsFile(JsonElement root, Log log, bool present)
    {
        Root = new SettingsSection(root, "", log, present);
        IsPresent = present;
    }

    /// <summary>False when the file was missing or unusable (all getters give defaults, quietly).</summary>
    public bool IsPresent { get; }

    public SettingsSection Root { get; }

    /// <summary>A top-level section; an absent one is empty (its getters give defaults).</summary>
    public SettingsSection Section(string name) => Root.Section(name);

    public static SettingsFile Empty(Log log) => new(default, log, present: false);

    /// <summary>Reads a settings file; a missing one gives defaults, an unreadable one a warning and defaults.</summary>
    public static SettingsFile Load(string path, Log log)
    {
        FileInfo info = new(path);
        if (!info.Exists)
        {
            log.Info($"No settings file at '{path}'; built-in defaults apply.");
            return Empty(log);
        }
        try
        {
            // Only a regular file, and only up to the limit: a device or a pipe would never end or never answer.
            var bytes = BoundedFile.ReadAtMost(path, MaximumFileBytes);
            if (bytes is null)
            {
                log.Warning($"Settings file '{path}' holds more than the {MaximumFileBytes} allowed bytes; built-in defaults apply.");
                return Empty(log);
            }
            return Parse(new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF'), log, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file '{path}' cannot be read ({ex.Message}); built-in defaults apply.");
            return Empty(log);
        }
    }

    /// <summary>Parses settings from JSON text (<paramref name="source"/> names it in warnings).</summary>
    public static SettingsFile Parse(string json, Log log, string source = "settings")
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 16,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Settings '{source}' do not hold an object at the top; built-in defaults apply.");
                return Empty(log);
            }
            return new SettingsFile(doc.RootElement.Clone(), log, present: true);
        }
        catch (JsonException ex)
        {
            log.Warning($"Settings '{source}' are not valid JSON ({ex.Message}); built-in defaults apply.");
            return Empty(log);
        }
    }
}

/// <summary>One section of a <see cref="SettingsFile"/>: typed getters with defaults, and nested sections.</summary>
public sealed class SettingsSection
{
    private readonly JsonElement element;
    private readonly Log log;
    private readonly bool present;

    internal SettingsSection(JsonElement element, string path, Log log, bool present)
    {
        this.element = element;
        this.log = log;
        this.present = present && element.ValueKind == JsonValueKind.Object;
        Path = path;
    }

    /// <summary>The dotted name of this section ("ads.primary"); empty at the top.</summary>
    public string Path { get; }

    /// <summary>True when the section exists in the file.</summary>
    public bool IsPresent => present;

    private string FullKey(string key) => Path.Length == 0 ? key : Path + "." + key;

    public SettingsSection Section(string name)
    {
        string path = FullKey(name);
        if (!present) return new SettingsSection(default, path, log, false);
        if (!element.TryGetProperty(name, out var child))
        {
            log.Warning($"Setting '{path}' is missing; its built-in defaults apply.");
            return new SettingsSection(default, path, log, false);
        }
        if (child.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"Setting '{path}' should be a section (an object); its built-in defaults apply.");
            return new SettingsSection(default, path, log, false);
        }
        return new SettingsSection(child, path, log, true);
    }

    public bool HasKey(string key) => present && element.TryGetProperty(key, out _);

    private bool TryGet(string key, object? fallback, out JsonElement value)
    {
        value = default;
        if (!present) return false;
        if (element.TryGetProperty(key, out value)) return true;
        log.Warning($"Setting '{FullKey(key)}' is missing; using the default {Describe(fallback)}.");
        return false;
    }

    private T Bad<T>(string key, string expected, T fallback)
    {
        log.Warning($"Setting '{FullKey(key)}' should be {expected}; using the default {Describe(fallback)}.");
        return fallback;
    }

    private static string Describe(object? value) => value switch
    {
        null => "(none)",
        string s => "\"" + TextSafety.Quote(s, 200) + "\"",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        IReadOnlyList<string> l => "[" + string.Join(", ", l) + "]",
        IReadOnlyList<KeyValuePair<string, string>> m => "{" + string.Join(", ", m.Select(kv => kv.Key + ": " + kv.Value)) + "}",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "value",
    };

    public string GetString(string key, string fallback)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : Bad(key, "a text", fallback);
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => Bad(key, "true or false", fallback),
        };
    }

    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max) return i;
        return Bad(key, RangeText("a whole number", min, max, int.MinValue, int.MaxValue), fallback);
    }

    public float GetFloat(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min && f <= max) return f;
        return Bad(key, RangeText("a number", min, max, float.MinValue, float.MaxValue), fallback);
    }

    /// <summary>A list of texts; one bad element makes the whole value fall back.</summary>
    public IReadOnlyList<string> GetStringList(string key, IReadOnlyList<string> fallback)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Array) return Bad(key, "a list of texts", fallback);
        var list = new List<string>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) return Bad(key, "a list of texts", fallback);
            list.Add(e.GetString() ?? "");
        }
        return list;
    }

    /// <summary>An object of text values, in file order; one bad value makes the whole map fall back.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> GetStringMap(string key, IReadOnlyList<KeyValuePair<string, string>> fallback)
    {
        if (!TryGet(key, fallback, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Object) return Bad(key, "an object of texts", fallback);
        var list = new List<KeyValuePair<string, string>>();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) return Bad(key, "an object of texts", fallback);
            list.Add(new(p.Name, p.Value.GetString() ?? ""));
        }
        return list;
    }

    private static string RangeText<T>(string what, T min, T max, T lowest, T highest) where T : IFormattable, IEquatable<T>
    {
        bool hasMin = !min.Equals(lowest), hasMax = !max.Equals(highest);
        string lo = min.ToString(null, CultureInfo.InvariantCulture), hi = max.ToString(null, CultureInfo.InvariantCulture);
        if (hasMin && hasMax) return $"{what} from {lo} to {hi}";
        if (hasMin) return $"{what} of at least {lo}";
        if (hasMax) return $"{what} of at most {hi}";
        return what;
    }
}
