namespace Dusklight.Game;

/// <summary>
/// The keys of the player's options in the key/value store, apart from the game's progress keys
/// (<see cref="SettingsKeys"/>), which keep their own meaning. Numbers are floats, switches are the
/// integers 0 and 1, choices and keys are text.
/// </summary>
public static class ComfortKeys
{
    /// <summary>Float, degrees of turn per pixel of mouse movement.</summary>
    public const string MouseSensitivity = "options.mouseSensitivity";

    /// <summary>Integer 0/1: moving the mouse up looks down.</summary>
    public const string InvertY = "options.invertY";

    /// <summary>Float, the camera's vertical field of view in degrees.</summary>
    public const string FieldOfView = "options.fieldOfView";

    /// <summary>Float, 1 = as lit; lifts the dark end of the picture.</summary>
    public const string Brightness = "options.brightness";

    /// <summary>Integer 0/1: the view bobs while walking.</summary>
    public const string HeadBob = "options.headBob";

    /// <summary>Integer 0/1: borderless full screen instead of a window.</summary>
    public const string Fullscreen = "options.fullscreen";

    /// <summary>Float, share of the window's pixels the 3D view is drawn at.</summary>
    public const string ResolutionScale = "options.resolutionScale";

    /// <summary>Float 0..1.</summary>
    public const string MusicVolume = "options.musicVolume";

    /// <summary>Float 0..1.</summary>
    public const string EffectsVolume = "options.effectsVolume";

    /// <summary>Text "hold" or "toggle".</summary>
    public const string SprintMode = "options.sprint";

    /// <summary>Text "hold" or "toggle".</summary>
    public const string CrouchMode = "options.crouch";

    /// <summary>Integer 0/1: dimmer lightning flashes, for players sensitive to flashing light.</summary>
    public const string SoftenLightning = "options.softenLightning";

    /// <summary>Integer 0/1: wait for the display's refresh.</summary>
    public const string VSync = "options.vsync";

    /// <summary>Integer frames per second, 0 for no cap of the game's own.</summary>
    public const string FrameCap = "options.frameCap";

    /// <summary>Integer 0/1: captions for the kid's lines and the sounds that matter.</summary>
    public const string Subtitles = "options.subtitles";

    /// <summary>Integer 0/1: the brightness check has been shown (it opens before the first level otherwise).</summary>
    public const string BrightnessChecked = "options.brightnessChecked";

    /// <summary>Text "easy", "normal" or "hard": the battery's time and the zombies' sight (from the next level started).</summary>
    public const string Difficulty = "options.difficulty";

    /// <summary>Text, a key's name (as "W", "LeftShift"), one key per action: "options.key." + the action's name.</summary>
    public const string KeyPrefix = "options.key.";

    public static string KeyFor(BoundAction action) => KeyPrefix + action;
}
