/*
 * Carries one frame's input from the raylib window into the engine's InputState. Static tables
 * pair raylib keys and pad buttons with the engine's own. Poll drains the key queue into press
 * counters, merges held keys by engine key, then passes on pointer, wheel, mouse buttons, typed
 * characters and gamepad 0. Mouse presses are also taken from GlfwMouseButtons, which catches
 * clicks too short for the held state. Presses must be counted before the held state is applied,
 * since both reach InputState through the same counter call.
 */
using Dusklight.Engine;
using Raylib_cs;
using EngineKey = Dusklight.Engine.Key;
using EngineMouse = Dusklight.Engine.MouseButton;
using EnginePadButton = Dusklight.Engine.GamepadButton;
using EnginePadAxis = Dusklight.Engine.GamepadAxis;

namespace Dusklight.App;

/// <summary>Keyboard, mouse (window pixels) and the first gamepad from the raylib window.</summary>
internal sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Held state for this frame, indexed by engine key number, so every engine key in KeyMap must
    /// stay below 400.
    /// </summary>
    private readonly bool[] pending = new bool[400];
    /// <summary>
    /// Must stay declared above EngineKeys: static initialisers run in textual order, and that one
    /// reads this table.
    /// </summary>
    private static readonly (KeyboardKey Raylib, EngineKey Key)[] KeyMap = BuildKeyMap();

    // Each engine key once (both Enters are one), so a key's presses are shown once a frame.
    private static readonly EngineKey[] EngineKeys = [.. KeyMap.Select(m => m.Key).Distinct()];

    /// <summary>
    /// Face buttons are paired by position, so the lowest one is South whatever its label. The
    /// analogue triggers appear here as buttons and again among the axes read in Poll.
    /// </summary>
    private static readonly (Raylib_cs.GamepadButton Raylib, EnginePadButton Pad)[] PadMap =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, EnginePadButton.South),
        (Raylib_cs.GamepadButton.RightFaceRight, EnginePadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, EnginePadButton.West),
        (Raylib_cs.GamepadButton.RightFaceUp, EnginePadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, EnginePadButton.LeftShoulder),
        (Raylib_cs.GamepadButton.RightTrigger1, EnginePadButton.RightShoulder),
        (Raylib_cs.GamepadButton.LeftTrigger2, EnginePadButton.LeftTrigger),
        (Raylib_cs.GamepadButton.RightTrigger2, EnginePadButton.RightTrigger),
        (Raylib_cs.GamepadButton.MiddleLeft, EnginePadButton.Select),
        (Raylib_cs.GamepadButton.MiddleRight, EnginePadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, EnginePadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, EnginePadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, EnginePadButton.DPadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, EnginePadButton.DPadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, EnginePadButton.DPadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, EnginePadButton.DPadRight),
    ];

    private static (KeyboardKey, EngineKey)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, EngineKey)>
        {
            (KeyboardKey.Escape, EngineKey.Escape), (KeyboardKey.Enter, EngineKey.Enter), (KeyboardKey.KpEnter, EngineKey.Enter),
            (KeyboardKey.Tab, EngineKey.Tab), (KeyboardKey.Backspace, EngineKey.Backspace), (KeyboardKey.Delete, EngineKey.Delete),
            (KeyboardKey.Insert, EngineKey.Insert), (KeyboardKey.Home, EngineKey.Home), (KeyboardKey.End, EngineKey.End),
            (KeyboardKey.PageUp, EngineKey.PageUp), (KeyboardKey.PageDown, EngineKey.PageDown),
            (KeyboardKey.Up, EngineKey.Up), (KeyboardKey.Down, EngineKey.Down), (KeyboardKey.Left, EngineKey.Left), (KeyboardKey.Right, EngineKey.Right),
            (KeyboardKey.Space, EngineKey.Space), (KeyboardKey.Apostrophe, EngineKey.Apostrophe), (KeyboardKey.Comma, EngineKey.Comma),
            (KeyboardKey.Minus, EngineKey.Minus), (KeyboardKey.Period, EngineKey.Period), (KeyboardKey.Slash, EngineKey.Slash),
            (KeyboardKey.Semicolon, EngineKey.Semicolon), (KeyboardKey.Equal, EngineKey.Equal),
            (KeyboardKey.LeftBracket, EngineKey.LeftBracket), (KeyboardKey.Backslash, EngineKey.Backslash),
            (KeyboardKey.RightBracket, EngineKey.RightBracket), (KeyboardKey.Grave, EngineKey.Grave),
            (KeyboardKey.LeftShift, EngineKey.LeftShift), (KeyboardKey.LeftControl, EngineKey.LeftControl),
            (KeyboardKey.LeftAlt, EngineKey.LeftAlt), (KeyboardKey.LeftSuper, EngineKey.LeftSuper),
            (KeyboardKey.RightShift, EngineKey.RightShift), (KeyboardKey.RightControl, EngineKey.RightControl),
            (KeyboardKey.RightAlt, EngineKey.RightAlt), (KeyboardKey.RightSuper, EngineKey.RightSuper),
        };
        // The three loops rely on both enums numbering these runs without gaps: i = 2 pairs C with
        // C, and in the next loop i = 3 pairs Three with D3.
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, EngineKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, EngineKey.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, EngineKey.F1 + i));
        return [.. map];
    }

    /// <summary>The engine key for a raylib key (None when the game has no use for it).</summary>
    internal static EngineKey Map(KeyboardKey key)
    {
        foreach (var (r, k) in KeyMap) if (r == key) return k;
        return EngineKey.None;
    }

    private void PollButton(InputState state, EngineMouse button, Raylib_cs.MouseButton r)
    {
        // Taking the presses resets their count, so each button may be polled only once a frame.
        // Two clicks between frames give two counts here; without the installed callback there are
        // none, and only the held state below remains.
        for (int n = GlfwMouseButtons.TakePresses(button); n > 0; n--) mousePresses.Count((int)button);
        mousePresses.ApplyMouse(state, button, Raylib.IsMouseButtonDown(r));
    }

    private bool cursorHidden;
    /// <summary>
    /// Polls whose mouse movement is still to be dropped; starting at 2 also discards the first two
    /// after creation.
    /// </summary>
    private int skipDeltaFrames = 2;

    private readonly PressCounter keyPresses = new(400);
    private readonly PressCounter mousePresses = new(3);

    /// <summary>
    /// Meant to run once a frame: reading empties raylib's key and character queues, and
    /// skipDeltaFrames counts calls.
    /// </summary>
    public void Poll(InputState state, EngineHost engine)
    {
        // raylib's queue holds every key press of the frame, also one already released again.
        for (var r = (KeyboardKey)Raylib.GetKeyPressed(); r != KeyboardKey.Null; r = (KeyboardKey)Raylib.GetKeyPressed())
        {
            var k = Map(r);
            if (k != EngineKey.None) keyPresses.Count((int)k);
        }
        // Two raylib keys may share one engine key (both Enters): down when either is.
        foreach (var (_, k) in KeyMap) pending[(int)k] = false;
        // Clearing needs its own pass before this one. With Enter down and KpEnter up, the OR
        // keeps Enter held, while a plain assignment would let the later entry erase it.
        foreach (var (r, k) in KeyMap) pending[(int)k] |= Raylib.IsKeyDown(r);
        foreach (var k in EngineKeys) keyPresses.ApplyKey(state, k, pending[(int)k]);

        // While the mouse is captured for looking, its hidden position points at nothing on screen.
        state.SetMousePosition(engine.Display().CursorLocked ? new System.Numerics.Vector2(-1f, -1f) : Raylib.GetMousePosition());
        // Capturing or releasing the cursor warps it: that jump is not the player's look.
        bool hidden = Raylib.IsCursorHidden();
        // A change seen in poll N drops the movement of N and N + 1; N + 2 is the first to count
        // again.
        if (hidden != cursorHidden) { cursorHidden = hidden; skipDeltaFrames = 2; }
        var delta = Raylib.GetMouseDelta();
        if (skipDeltaFrames > 0) skipDeltaFrames--;
        else state.AddMouseDelta(delta);
        state.AddScroll(Raylib.GetMouseWheelMove());
        PollButton(state, EngineMouse.Left, Raylib_cs.MouseButton.Left);
        PollButton(state, EngineMouse.Right, Raylib_cs.MouseButton.Right);
        PollButton(state, EngineMouse.Middle, Raylib_cs.MouseButton.Middle);

        // Control codes below 32 and lone surrogates are dropped, as is anything above 0xFFFF,
        // which the cast to char would cut to another character: 0x1F600 would become 0xF600.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0xD800 or > 0xDFFF and <= 0xFFFF) state.AddTyped((char)c);

        bool pad = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = pad;
        // Code added below this return runs only while a pad is connected.
        if (!pad) return;
        foreach (var (r, b) in PadMap) state.SetPadButton(b, Raylib.IsGamepadButtonDown(0, r));
        // The cast needs both axis enums to number the six axes alike; values pass through with no
        // dead zone or scaling.
        for (int a = 0; a < 6; a++)
            state.SetPadAxis((EnginePadAxis)a, Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a));
    }
}
