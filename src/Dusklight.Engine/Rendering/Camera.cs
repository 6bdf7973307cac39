using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// A view into the scene from the object's position along its forward (+Z) axis. The main camera is
/// the one the window shows: the first shown camera on an object tagged "MainCamera", else the
/// first shown camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f;
    private float near = 0.1f;
    private float far = 250f;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set { if (float.IsFinite(value)) fieldOfView = Math.Clamp(value, 1f, 179f); }
    }

    public float NearPlane
    {
        get => near;
        set { if (float.IsFinite(value) && value > 0f) near = value; }
    }

    public float FarPlane
    {
        get => far;
        set { if (float.IsFinite(value) && value > near) far = value; }
    }

    private float resolutionScale = 1f;

    /// <summary>
    /// Share of the window's pixels this view is drawn at (0.25..1, times the player's resolution
    /// scale), scaled up to fill the window: a soft backdrop behind a menu needs fewer pixels than play.
    /// </summary>
    public float ResolutionScale
    {
        get => resolutionScale;
        set { if (float.IsFinite(value)) resolutionScale = Math.Clamp(value, 0.25f, 1f); }
    }

    /// <summary>The main camera of <paramref name="engine"/>, or null when none is shown.</summary>
    public static Camera? Main(EngineHost engine) => engine.Rendering().MainCamera;

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;
    public Vector3 Up => Transform.Up;

    protected override void OnEnabled() => Engine.Rendering().Register(this);

    protected override void OnDisabled() => Engine.Rendering().Unregister(this);
}
