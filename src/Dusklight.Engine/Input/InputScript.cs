using System.Globalization;
using System.Numerics;
using System.Text;

namespace Dusklight.Engine;

/// <summary>What a script line does.</summary>
public enum ScriptOp : byte { KeyDown, KeyUp, MouseMove, MouseDown, MouseUp, Look, Scroll, Type, PadDown, PadUp, Axis, Press }

/// <summary>One input change at a frame of the script (0 is the first frame the script runs).</summary>
public readonly record struct ScriptEvent(int Frame, ScriptOp Op, int Line, int Code = 0, Vector2 Value = default, string? Text = null);

/// <summary>A script that did not parse: every fault with its line number.</summary>
public sealed class InputScriptException(string message, IReadOnlyList<string> errors) : FormatException(message)
{
    public IReadOnlyList<string> Errors { get; } = errors;
}

/// <summary>
/// Timed input read from text, one command per line (blank lines and lines starting with '#' are
/// skipped; keywords are case-insensitive):
/// <code>
/// wait N                 let N frames pass (N &gt;= 0)
/// key down|up|tap KEY    KEY: a name (Escape, A, Space, LeftControl, F11...), one character, or a key code
/// mouse move X Y         move to a canvas position (1280x720 reference pixels)
/// mouse down|up [BUTTON] BUTTON: left (default), right or middle
/// click X Y [BUTTON]     move there and press; released in the next frame
/// press NAME             click the middle of the shown widget on the object named NAME (the rest of the line)
/// look DX DY             mouse movement for look controls
/// scroll N               wheel movement
/// type TEXT              characters typed this frame (the rest of the line, as written)
/// pad down|up|tap NAME   a gamepad button (South, East, RightTrigger, Start...)
/// axis NAME VALUE        a gamepad axis (LeftX, RightTrigger...) set to VALUE in -1..1
/// </code>
/// A tap is down in its frame and up in the next. Events of one frame apply in the order written.
/// </summary>
public sealed class InputScript
{
    private const int MaxWait = 10_000_000;
    private const int MaxReportedErrors = 20;
    private const int MaxKeptErrors = 1000;

    /// <summary>The most frames a script may span (the sum of its waits): about 19 days at 60 a second.</summary>
    public const int MaxFrames = 100_000_000;

    /// <summary>The largest script file read; a script is typed or written by a tool, never this long.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // What an error message quotes of a line or a word: enough to find it, never a flood of the terminal.
    private const int QuotedLine = 80;
    private const int QuotedWord = 32;
    private readonly ScriptEvent[] events;

    private InputScript(ScriptEvent[] events, int length)
    {
        this.events = events;
        Length = length;
    }

    /// <summary>Events sorted by frame; events of a frame in the order written.</summary>
    public ReadOnlySpan<ScriptEvent> Events => events;

    /// <summary>Frames the script spans: the last event happens in frame Length - 1.</summary>
    public int Length { get; }

    /// <summary>Reads a script file: a regular file of at most <see cref="MaxFileBytes"/>, in UTF-8.</summary>
    public static InputScript Load(string path)
    {
        string shownPath = TextSafety.Quote(path, 200);
        byte[]? bytes;
        try { bytes = BoundedFile.ReadAtMost(path, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = ex is NotARegularFileException ? "it is not a regular file (a device, a pipe or a socket)" : ex.Message;
            throw new InputScriptException($"Cannot read input script '{shownPath}': {why}", [why]);
        }
        if (bytes is null)
        {
            string why = $"it is longer than the {MaxFileBytes} bytes a script may be";
            throw new InputScriptException($"Cannot read input script '{shownPath}': {why}", [why]);
        }
        string text = new UTF8Encoding(false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(text, TextSafety.Quote(Path.GetFileName(path), 80));
    }

    /// <summary>Parses a script or throws <see cref="InputScriptException"/> listing the bad lines (the first few in its message).</summary>
    public static InputScript Parse(string text, string sourceName = "script")
    {
        if (TryParse(text, sourceName, out var script, out var errors)) return script;
        string shown = string.Join(Environment.NewLine, errors.Take(MaxReportedErrors));
        if (errors.Count > MaxReportedErrors) shown += Environment.NewLine + $"... and {errors.Count - MaxReportedErrors} more";
        throw new InputScriptException($"Input script '{sourceName}' has {errors.Count} error(s):{Environment.NewLine}{shown}", errors);
    }

    public static bool TryParse(string text, string sourceName, out InputScript script, out IReadOnlyList<string> errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<ScriptEvent>();
        var problems = new List<string>();
        int frame = 0;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            string? error = ParseLine(line, trimmed, lineNo, ref frame, list);
            if (error is null) continue;
            if (problems.Count == MaxKeptErrors)
            {
                // A file of nothing but bad lines: say so instead of keeping a message for each.
                problems.Add($"{sourceName}: reading stopped at line {lineNo}, after {MaxKeptErrors} errors");
                break;
            }
            problems.Add($"{sourceName} line {lineNo}: {error} (in \"{TextSafety.Quote(trimmed, QuotedLine)}\")");
        }
        errors = problems;
        // Stable by frame: a tap's release lands in front of what the next frame's lines add.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToArray();
        int length = Math.Max(frame, sorted.Length > 0 ? sorted[^1].Frame + 1 : 0);
        script = new InputScript(sorted, length);
        return problems.Count == 0;
    }

    private static string? ParseLine(string line, string trimmed, int lineNo, ref int frame, List<ScriptEvent> list)
    {
        var words = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        string cmd = words[0].ToLowerInvariant();
        switch (cmd)
        {
            case "wait":
            {
                if (words.Length != 2) return "'wait' takes one whole number of frames";
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxWait)
                    return $"'{Word(words[1])}' is not a frame count from 0 to {MaxWait}";
                // Counted in a long: the sum of many waits must not wrap round to an earlier frame.
                if ((long)frame + n > MaxFrames)
                    return $"the waits add up to more than the {MaxFrames} frames a script may span";
                frame += n;
                return null;
            }
            case "key":
            case "pad":
            {
                if (words.Length != 3) return $"'{cmd}' takes down, up or tap and a {(cmd == "key" ? "key" : "button")}";
                bool isKey = cmd == "key";
                int code;
                if (isKey)
                {
                    if (!TryKey(words[2], out var key)) return $"unknown key '{Word(words[2])}' (use a name such as Escape, A, Space, LeftControl, a single character, or a key code)";
                    code = (int)key;
                }
                else
                {
                    if (!Enum.TryParse<GamepadButton>(words[2], ignoreCase: true, out var b) || !Enum.IsDefined(b) || int.TryParse(words[2], out _))
                        return $"unknown gamepad button '{Word(words[2])}' (one of {string.Join(", ", Enum.GetNames<GamepadButton>())})";
                    code = (int)b;
                }
                var down = isKey ? ScriptOp.KeyDown : ScriptOp.PadDown;
                var up = isKey ? ScriptOp.KeyUp : ScriptOp.PadUp;
                switch (words[1].ToLowerInvariant())
                {
                    case "down": list.Add(new ScriptEvent(frame, down, lineNo, code)); return null;
                    case "up": list.Add(new ScriptEvent(frame, up, lineNo, code)); return null;
                    case "tap":
                        list.Add(new ScriptEvent(frame, down, lineNo, code));
                        list.Add(new ScriptEvent(frame + 1, up, lineNo, code));
                        return null;
                    default: return $"expected down, up or tap after '{cmd}', not '{Word(words[1])}'";
                }
            }
            case "mouse":
            {
                if (words.Length < 2) return "'mouse' takes move X Y, down [button] or up [button]";
                switch (words[1].ToLowerInvariant())
                {
                    case "move":
                        if (words.Length != 4 || !TryVector(words[2], words[3], out var p)) return "'mouse move' takes two numbers X Y";
                        list.Add(new ScriptEvent(frame, ScriptOp.MouseMove, lineNo, Value: p));
                        return null;
                    case "down":
                    case "up":
                    {
                        if (words.Length > 3) return $"'mouse {Word(words[1])}' takes at most a button name";
                        if (!TryButton(words.Length == 3 ? words[2] : "left", out var b)) return $"unknown mouse button '{Word(words[2])}' (left, right or middle)";
                        list.Add(new ScriptEvent(frame, words[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptOp.MouseDown : ScriptOp.MouseUp, lineNo, (int)b));
                        return null;
                    }
                    default: return $"expected move, down or up after 'mouse', not '{Word(words[1])}'";
                }
            }
            case "click":
            {
                if (words.Length is < 3 or > 4 || !TryVector(words[1], words[2], out var p)) return "'click' takes two numbers X Y and maybe a button";
                if (!TryButton(words.Length == 4 ? words[3] : "left", out var b)) return $"unknown mouse button '{Word(words[3])}' (left, right or middle)";
                list.Add(new ScriptEvent(frame, ScriptOp.MouseMove, lineNo, Value: p));
                list.Add(new ScriptEvent(frame, ScriptOp.MouseDown, lineNo, (int)b));
                list.Add(new ScriptEvent(frame + 1, ScriptOp.MouseUp, lineNo, (int)b));
                return null;
            }
            case "press":
            {
                int at = line.IndexOf(words[0], StringComparison.Ordinal) + words[0].Length;
                string name = at < line.Length ? line[(at + 1)..].Trim() : "";
                if (name.Length == 0) return "'press' needs the name of the object to click after it";
                list.Add(new ScriptEvent(frame, ScriptOp.Press, lineNo, (int)MouseButton.Left, Text: name));
                list.Add(new ScriptEvent(frame + 1, ScriptOp.MouseUp, lineNo, (int)MouseButton.Left));
                return null;
            }
            case "look":
            {
                if (words.Length != 3 || !TryVector(words[1], words[2], out var d)) return "'look' takes two numbers DX DY";
                list.Add(new ScriptEvent(frame, ScriptOp.Look, lineNo, Value: d));
                return null;
            }
            case "scroll":
            {
                if (words.Length != 2 || !TryNumber(words[1], out float s)) return "'scroll' takes one number";
                list.Add(new ScriptEvent(frame, ScriptOp.Scroll, lineNo, Value: new Vector2(s, 0)));
                return null;
            }
            case "type":
            {
                int at = line.IndexOf(words[0], StringComparison.Ordinal) + words[0].Length;
                string typed = at < line.Length ? line[(at + 1)..] : "";
                if (typed.Length == 0) return "'type' needs the text to type after it";
                list.Add(new ScriptEvent(frame, ScriptOp.Type, lineNo, Text: typed));
                return null;
            }
            case "axis":
            {
                if (words.Length != 3) return "'axis' takes an axis name and a value";
                if (!Enum.TryParse<GamepadAxis>(words[1], ignoreCase: true, out var a) || !Enum.IsDefined(a) || int.TryParse(words[1], out _))
                    return $"unknown gamepad axis '{Word(words[1])}' (one of {string.Join(", ", Enum.GetNames<GamepadAxis>())})";
                if (!TryNumber(words[2], out float v) || v < -1f || v > 1f) return $"'{Word(words[2])}' is not a value from -1 to 1";
                list.Add(new ScriptEvent(frame, ScriptOp.Axis, lineNo, (int)a, new Vector2(v, 0)));
                return null;
            }
            default:
                return $"unknown command '{Word(words[0])}' (wait, key, mouse, click, press, look, scroll, type, pad, axis)";
        }
    }

    private static string Word(string word) => TextSafety.Quote(word, QuotedWord);

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool TryVector(string x, string y, out Vector2 v)
    {
        v = default;
        if (!TryNumber(x, out float a) || !TryNumber(y, out float b)) return false;
        v = new Vector2(a, b);
        return true;
    }

    private static bool TryButton(string s, out MouseButton b)
    {
        b = MouseButton.Left;
        switch (s.ToLowerInvariant())
        {
            case "left": return true;
            case "right": b = MouseButton.Right; return true;
            case "middle": b = MouseButton.Middle; return true;
            default: return false;
        }
    }

    private static bool TryKey(string s, out Key key)
    {
        key = Key.None;
        if (s.Length == 1)
        {
            char c = char.ToUpperInvariant(s[0]);
            if (c > ' ' && c < 127 && Enum.IsDefined((Key)c)) { key = (Key)c; return true; }
        }
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int code))
        {
            key = (Key)code;
            return code is > 0 and < 400;
        }
        if (Enum.TryParse(s, ignoreCase: true, out key) && Enum.IsDefined(key) && key != Key.None) return true;
        key = Key.None;
        return false;
    }
}
