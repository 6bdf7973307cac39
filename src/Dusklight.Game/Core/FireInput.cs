using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>The "Fire1" button: left mouse button, left Ctrl or the pad's right trigger, pressed this frame.</summary>
internal static class FireInput
{
    public static bool WasPressed(InputState input) =>
        input.WasMousePressed(MouseButton.Left) || input.WasKeyPressed(Key.LeftControl) || input.WasPadPressed(GamepadButton.RightTrigger);
}
