/*
 * Numbers keys, buttons and axes so that input code can cast them to and from array slots, which
 * ties their values to the array sizes there.
 */
namespace Dusklight.Engine;

/// <summary>Keys by code. Printable keys use their ASCII code; Escape is 27 (the back key).</summary>
public enum Key
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    Apostrophe = 39,
    Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Delete = 127,
    Up = 256, Down, Left, Right,
    Insert, Home, End, PageUp, PageDown,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>
    /// Runs up to RightSuper = 347; ScriptedInput merges only codes 1 to 399.
    /// </summary>
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// Values 0 to 15 fill ScriptedInput's 16 pad slots exactly.
/// </summary>
public enum GamepadButton
{
    South = 0, East, West, North,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>
/// TouchInput also reads a trigger axis above 0.5 as a held button.
/// </summary>
public enum GamepadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
