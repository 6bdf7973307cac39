using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Whether a control lasts while its key is held or from one press to the next.</summary>
public enum HoldOrToggle { Hold, Toggle }

/// <summary>How hard the nights are: the battery's time and how far and wide the zombies see.</summary>
public enum Difficulty { Easy, Normal, Hard }

/// <summary>The controls the player can put on other keys.</summary>
public enum BoundAction { MoveForward, MoveBack, MoveLeft, MoveRight, Sprint, Crouch, Jump, Grab, Reload, Pause, Fire, NightVision }

/// <summary>A number option's limits, default and step.</summary>
public readonly record struct OptionRange(float Min, float Max, float Default, float Step)
{
    public bool Contains(float v) => float.IsFinite(v) && v >= Min && v <= Max;
}

/// <summary>
/// The player's options: look, view, sound, controls and accessibility, kept in the key/value store
/// under <see cref="ComfortKeys"/>. Read once when installed; a stored value of the wrong type or out
/// of range is named in a warning and its default is used. Every change is stored at once and raises
/// <see cref="Changed"/> (and bumps <see cref="Version"/>), and <see cref="ComfortApplier"/> hands it to
/// the look, the camera, the controller, the renderer, the window and the sound manager.
/// </summary>
public sealed class ComfortSettings
{
    public static readonly OptionRange SensitivityRange = new(0.02f, 0.6f, 0.15f, 0.01f);
    public static readonly OptionRange FieldOfViewRange = new(50f, 100f, 62f, 1f);
    public static readonly OptionRange BrightnessRange = new(0.5f, 2f, 1f, 0.05f);
    public static readonly OptionRange ResolutionScaleRange = new(0.5f, 1f, 1f, 0.05f);
    public static readonly OptionRange VolumeRange = new(0f, 1f, 1f, 0.05f);

    /// <summary>The frame caps offered (0: none of the game's own).</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 90, 120, 144, 240];

    private static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();
    private static readonly string[] ActionKeys = Array.ConvertAll(Actions, ComfortKeys.KeyFor);

    // Controls from here on were added after keys were first stored.
    private const BoundAction FirstLaterAction = BoundAction.Fire;

    private static readonly Key[] DefaultKeys =
        [Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.C, Key.Space, Key.E, Key.R, Key.P, Key.LeftControl, Key.N];

    private readonly IKeyValueStore store;
    private readonly Log log;
    private readonly Key[] keys = new Key[DefaultKeys.Length];

    private float mouseSensitivity, fieldOfView, brightness, resolutionScale, musicVolume, effectsVolume;
    private bool invertY, headBob, fullscreen, softenLightning, vsync, subtitles, brightnessChecked;
    private HoldOrToggle sprintMode, crouchMode;
    private Difficulty difficulty;
    private int frameCap;

    private ComfortSettings(IKeyValueStore store, Log log)
    {
        this.store = store;
        this.log = log;
        Load();
    }

    /// <summary>Reads the options from the engine's store and puts them into the engine (once; later calls return the same).</summary>
    public static ComfortSettings Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<ComfortSettings>();
        if (existing is not null) return existing;
        var settings = new ComfortSettings(engine.Store, engine.Log);
        engine.AddService(settings);
        return settings;
    }

    public static ComfortSettings For(EngineHost engine) => engine.GetService<ComfortSettings>() ?? Install(engine);

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    public event Action? Changed;

    // ---- the options ----

    public float MouseSensitivity { get => mouseSensitivity; set => SetNumber(ref mouseSensitivity, value, SensitivityRange, ComfortKeys.MouseSensitivity); }
    public float FieldOfView { get => fieldOfView; set => SetNumber(ref fieldOfView, value, FieldOfViewRange, ComfortKeys.FieldOfView); }
    public float Brightness { get => brightness; set => SetNumber(ref brightness, value, BrightnessRange, ComfortKeys.Brightness); }
    public float ResolutionScale { get => resolutionScale; set => SetNumber(ref resolutionScale, value, ResolutionScaleRange, ComfortKeys.ResolutionScale); }
    public float MusicVolume { get => musicVolume; set => SetNumber(ref musicVolume, value, VolumeRange, ComfortKeys.MusicVolume); }
    public float EffectsVolume { get => effectsVolume; set => SetNumber(ref effectsVolume, value, VolumeRange, ComfortKeys.EffectsVolume); }

    public bool InvertY { get => invertY; set => SetSwitch(ref invertY, value, ComfortKeys.InvertY); }
    public bool HeadBob { get => headBob; set => SetSwitch(ref headBob, value, ComfortKeys.HeadBob); }
    public bool Fullscreen { get => fullscreen; set => SetSwitch(ref fullscreen, value, ComfortKeys.Fullscreen); }
    public bool SoftenLightning { get => softenLightning; set => SetSwitch(ref softenLightning, value, ComfortKeys.SoftenLightning); }
    public bool VSync { get => vsync; set => SetSwitch(ref vsync, value, ComfortKeys.VSync); }
    public bool Subtitles { get => subtitles; set => SetSwitch(ref subtitles, value, ComfortKeys.Subtitles); }
    public bool BrightnessChecked { get => brightnessChecked; set => SetSwitch(ref brightnessChecked, value, ComfortKeys.BrightnessChecked); }

    public HoldOrToggle SprintMode { get => sprintMode; set => SetMode(ref sprintMode, value, ComfortKeys.SprintMode); }
    public HoldOrToggle CrouchMode { get => crouchMode; set => SetMode(ref crouchMode, value, ComfortKeys.CrouchMode); }

    /// <summary>Applies to the levels started from now on; a value outside the three is refused with a warning.</summary>
    public Difficulty Difficulty
    {
        get => difficulty;
        set
        {
            if (!Enum.IsDefined(value))
            {
                log.Warning($"There is no difficulty {(int)value}; keeping {DifficultyName(difficulty)}.");
                return;
            }
            if (difficulty == value) return;
            difficulty = value;
            store.SetString(ComfortKeys.Difficulty, value.ToString().ToLowerInvariant());
            Bump();
        }
    }

    /// <summary>The difficulty as the player reads it: "EASY", "NORMAL", "HARD".</summary>
    public static string DifficultyName(Difficulty d) => d switch { Difficulty.Easy => "EASY", Difficulty.Hard => "HARD", _ => "NORMAL" };

    /// <summary>Frames per second, one of <see cref="FrameCaps"/>; another value is refused with a warning.</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0)
            {
                log.Warning($"A frame cap of {value} is not offered; keeping {frameCap}.");
                return;
            }
            if (frameCap == value) return;
            frameCap = value;
            store.SetInt(ComfortKeys.FrameCap, value);
            Bump();
        }
    }

    // ---- key bindings ----

    public Key KeyOf(BoundAction action) => keys[(int)action];

    public static Key DefaultKeyOf(BoundAction action) => DefaultKeys[(int)action];

    /// <summary>Keys the game keeps for itself: back, menus, weapon slots, the objective, the frame-time graph, full screen (Alt+Enter, F11), screenshots.</summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.Enter or Key.Tab or Key.F3 or Key.F11 or Key.F12 or Key.LeftAlt
        || key is >= Key.D1 and <= Key.D9;

    /// <summary>The action on this key, if any.</summary>
    public BoundAction? ActionOn(Key key)
    {
        for (int i = 0; i < keys.Length; i++) if (keys[i] == key) return (BoundAction)i;
        return null;
    }

    /// <summary>
    /// Puts an action on a key. A key another action had is swapped: that action takes this one's old
    /// key, so no two actions share a key. A reserved key is refused; <paramref name="message"/> says why
    /// or what moved.
    /// </summary>
    public bool Rebind(BoundAction action, Key key, out string message)
    {
        if (IsReserved(key) || !Enum.IsDefined(key))
        {
            message = $"{KeyName(key)} is kept by the game.";
            return false;
        }
        int a = (int)action;
        var old = keys[a];
        message = "";
        if (old == key) return true;
        if (ActionOn(key) is { } other)
        {
            keys[(int)other] = old;
            store.SetString(ActionKeys[(int)other], old.ToString());
            message = $"{ActionName(other)} moved to {KeyName(old)}.";
        }
        keys[a] = key;
        store.SetString(ActionKeys[a], key.ToString());
        Bump();
        return true;
    }

    /// <summary>Every action back on its default key.</summary>
    public void ResetKeys()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = DefaultKeys[i];
            store.DeleteKey(ActionKeys[i]);
        }
        Bump();
    }

    /// <summary>Writes pending changes to disk (the panel does this when it closes).</summary>
    public void Save() => store.Flush();

    public static string ActionName(BoundAction action) => action switch
    {
        BoundAction.MoveForward => "Move forward",
        BoundAction.MoveBack => "Move back",
        BoundAction.MoveLeft => "Step left",
        BoundAction.MoveRight => "Step right",
        BoundAction.Sprint => "Sprint",
        BoundAction.Crouch => "Crouch",
        BoundAction.Jump => "Jump",
        BoundAction.Grab => "Grab",
        BoundAction.Reload => "Reload",
        BoundAction.Fire => "Fire",
        BoundAction.NightVision => "Night vision",
        _ => "Pause",
    };

    /// <summary>A key as the player reads it: "W", "LEFT SHIFT", "SPACE", "1".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "NOT SET",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        Key.LeftAlt => "LEFT ALT",
        Key.RightAlt => "RIGHT ALT",
        Key.PageUp => "PAGE UP",
        Key.PageDown => "PAGE DOWN",
        _ => Enum.IsDefined(key) ? key.ToString().ToUpperInvariant() : "KEY " + ((int)key).ToString(CultureInfo.InvariantCulture),
    };

    // ---- reading ----

    private void Load()
    {
        mouseSensitivity = ReadNumber(ComfortKeys.MouseSensitivity, SensitivityRange);
        fieldOfView = ReadNumber(ComfortKeys.FieldOfView, FieldOfViewRange);
        brightness = ReadNumber(ComfortKeys.Brightness, BrightnessRange);
        resolutionScale = ReadNumber(ComfortKeys.ResolutionScale, ResolutionScaleRange);
        musicVolume = ReadNumber(ComfortKeys.MusicVolume, VolumeRange);
        effectsVolume = ReadNumber(ComfortKeys.EffectsVolume, VolumeRange);
        invertY = ReadSwitch(ComfortKeys.InvertY, false);
        headBob = ReadSwitch(ComfortKeys.HeadBob, true);
        fullscreen = ReadSwitch(ComfortKeys.Fullscreen, false);
        softenLightning = ReadSwitch(ComfortKeys.SoftenLightning, false);
        vsync = ReadSwitch(ComfortKeys.VSync, true);
        subtitles = ReadSwitch(ComfortKeys.Subtitles, false);
        brightnessChecked = ReadSwitch(ComfortKeys.BrightnessChecked, false);
        sprintMode = ReadMode(ComfortKeys.SprintMode);
        crouchMode = ReadMode(ComfortKeys.CrouchMode);
        difficulty = ReadDifficulty();
        frameCap = ReadFrameCap();
        ReadKeys();
    }

    private void Bad(string key, string what, string fallback) =>
        log.Warning($"Setting '{key}' {what}; using the default {fallback}.");

    private float ReadNumber(string key, OptionRange range)
    {
        if (!store.HasKey(key)) return range.Default;
        float v = store.GetFloat(key, float.NaN);
        if (float.IsNaN(v))
        {
            // A whole number written by hand is still a number.
            int i = store.GetInt(key, int.MinValue);
            if (i != int.MinValue) v = i;
        }
        string def = Show(range.Default);
        if (float.IsNaN(v)) Bad(key, "is not a number", def);
        else if (!range.Contains(v)) Bad(key, $"holds {Show(v)}, outside {Show(range.Min)} to {Show(range.Max)}", def);
        else return v;
        return range.Default;
    }

    private bool ReadSwitch(string key, bool fallback)
    {
        if (!store.HasKey(key)) return fallback;
        int v = store.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        string def = fallback ? "1 (on)" : "0 (off)";
        Bad(key, v == int.MinValue ? "is not 0 or 1" : $"holds {v}, not 0 or 1", def);
        return fallback;
    }

    private HoldOrToggle ReadMode(string key)
    {
        if (!store.HasKey(key)) return HoldOrToggle.Hold;
        string v = store.GetString(key, "\0").Trim();
        if (v.Equals("hold", StringComparison.OrdinalIgnoreCase)) return HoldOrToggle.Hold;
        if (v.Equals("toggle", StringComparison.OrdinalIgnoreCase)) return HoldOrToggle.Toggle;
        Bad(key, v == "\0" ? "is not text" : $"holds '{v}', neither 'hold' nor 'toggle'", "'hold'");
        return HoldOrToggle.Hold;
    }

    private Difficulty ReadDifficulty()
    {
        if (!store.HasKey(ComfortKeys.Difficulty)) return Difficulty.Normal;
        string v = store.GetString(ComfortKeys.Difficulty, "\0").Trim();
        foreach (var d in Enum.GetValues<Difficulty>())
            if (v.Equals(d.ToString(), StringComparison.OrdinalIgnoreCase)) return d;
        Bad(ComfortKeys.Difficulty, v == "\0" ? "is not text" : $"holds '{v}', not 'easy', 'normal' or 'hard'", "'normal'");
        return Difficulty.Normal;
    }

    private int ReadFrameCap()
    {
        if (!store.HasKey(ComfortKeys.FrameCap)) return 0;
        int v = store.GetInt(ComfortKeys.FrameCap, int.MinValue);
        if (Array.IndexOf(FrameCaps, v) >= 0) return v;
        Bad(ComfortKeys.FrameCap, v == int.MinValue ? "is not a whole number" : $"holds {v}, not one of {string.Join(", ", FrameCaps)}", "0 (no cap)");
        return 0;
    }

    private void ReadKeys()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = DefaultKeys[i];
            string storeKey = ActionKeys[i];
            if (!store.HasKey(storeKey)) continue;
            string v = store.GetString(storeKey, "\0");
            if (Enum.TryParse<Key>(v, ignoreCase: true, out var key) && Enum.IsDefined(key) && !IsReserved(key) && !int.TryParse(v, out _))
                keys[i] = key;
            else
                Bad(storeKey, v == "\0" ? "is not a key name" : $"holds '{v}', not a key the game can bind", DefaultKeys[i].ToString());
        }
        for (int i = 0; i < keys.Length; i++)
        {
            for (int j = i + 1; j < keys.Length; j++)
            {
                if (keys[i] != keys[j] || keys[i] == Key.None) continue;
                // A control that became bindable later (fire, night vision) meets a key the player chose
                // for another before: the player's choice stays and the newer control waits for a key.
                bool iStored = store.HasKey(ActionKeys[i]), jStored = store.HasKey(ActionKeys[j]);
                if (iStored != jStored && (BoundAction)(iStored ? j : i) >= FirstLaterAction)
                {
                    int loose = iStored ? j : i;
                    log.Info($"{ActionName((BoundAction)loose)} has no key: its first key {keys[loose]} is the player's key for {ActionName((BoundAction)(iStored ? i : j))}.");
                    keys[loose] = Key.None;
                    continue;
                }
                log.Warning($"Settings '{ActionKeys[i]}' and '{ActionKeys[j]}' both hold {keys[i]}; every key goes back to its default.");
                Array.Copy(DefaultKeys, keys, keys.Length);
                return;
            }
        }
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- writing ----

    private void SetNumber(ref float field, float value, OptionRange range, string key)
    {
        if (!float.IsFinite(value))
        {
            log.Warning($"Ignoring {value} for '{key}'.");
            return;
        }
        value = Math.Clamp(value, range.Min, range.Max);
        if (field == value) return;
        field = value;
        store.SetFloat(key, value);
        Bump();
    }

    private void SetSwitch(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        store.SetInt(key, value ? 1 : 0);
        Bump();
    }

    private void SetMode(ref HoldOrToggle field, HoldOrToggle value, string key)
    {
        if (field == value) return;
        field = value;
        store.SetString(key, value == HoldOrToggle.Toggle ? "toggle" : "hold");
        Bump();
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
