using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Look controls: the mouse (or the right stick, or a touch drag through <see cref="LookInput"/>)
/// turns the body left and right and tilts the view up and down. Switch the component off to take
/// looking away from the player (a death camera, a cut scene).
/// </summary>
public sealed class FirstPersonLook : Behaviour
{
    private float pitch;

    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float Sensitivity = 0.15f;

    /// <summary>Degrees per second at full stick.</summary>
    public float PadSpeed = 160f;
    public bool InvertY;
    public float MinPitch = -85f;
    public float MaxPitch = 85f;

    /// <summary>Turned left and right; the object itself when not set.</summary>
    public Transform? Body;

    /// <summary>Tilted up and down (the camera pivot); the controller's view when not set.</summary>
    public Transform? View;

    /// <summary>Degrees to turn this frame from other sources (touch): x right, y down; cleared after use.</summary>
    public Vector2 LookInput;

    /// <summary>Mouse movement does not turn the view (the free mouse is on its way to a screen's buttons); the stick and <see cref="LookInput"/> still do.</summary>
    public bool IgnoreMouse;

    public float Pitch => pitch;

    protected override void OnFirstRun()
    {
        View ??= Owner.GetComponent<FirstPersonController>()?.View;
        if (View is not null)
        {
            float x = View.LocalEulerAngles.X;
            pitch = x > 180f ? x - 360f : x;
        }
    }

    protected override void OnFrame()
    {
        if (Owner.GetComponent<PlayerHealth>() is { IsDead: true }) return;
        var input = Engine.Input;
        float dt = Time.DeltaTime;
        var delta = IgnoreMouse ? Vector2.Zero : input.MouseDelta * (float.IsFinite(Sensitivity) ? Sensitivity : 0.15f);
        delta += new Vector2(input.PadAxis(GamepadAxis.RightX), input.PadAxis(GamepadAxis.RightY)) * PadSpeed * dt;
        if (float.IsFinite(LookInput.X) && float.IsFinite(LookInput.Y)) delta += LookInput;
        LookInput = Vector2.Zero;
        if (InvertY) delta.Y = -delta.Y;
        if (delta == Vector2.Zero || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        var body = Body ?? Transform;
        // Turn about the world's up axis; positive x turns right (towards the object's right, -X).
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -delta.X * EulerMath.Deg2Rad) * body.Rotation;
        pitch = Math.Clamp(pitch + delta.Y, MinPitch, MaxPitch);
        if (View is not null) View.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * EulerMath.Deg2Rad);
    }
}
