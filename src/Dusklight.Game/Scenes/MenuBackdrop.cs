using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The 3D night behind the menus: the western stretch of Main Road with its houses, lamps, moon and
/// fog, seen from a camera drifting slowly along the street. Only that stretch is built, without
/// colliders, so a menu costs a few merged meshes.
/// </summary>
internal static class MenuBackdrop
{
    public const string CameraName = "Backdrop Camera";
    public static readonly Vector2 StretchMin = new(-112f, -34f);
    public static readonly Vector2 StretchMax = new(-10f, 34f);

    // The fog closes in sooner than in a level: less to draw behind a menu, and it reads as night.
    public const float FogStart = 12f;
    public const float FogEnd = 62f;

    /// <summary>Share of the window's pixels the backdrop is drawn at, each way.</summary>
    public const float ViewScale = 0.5f;

    public static SceneObject Build(SceneBuilder b)
    {
        var root = Neighbourhood.BuildStretch(b, StretchMin, StretchMax);
        var atmosphere = root.Transform.Find("Night Sky")?.Owner.GetComponent<Atmosphere>();
        if (atmosphere is not null)
        {
            atmosphere.FogStart = FogStart;
            atmosphere.FogEnd = FogEnd;
        }
        var eye = b.Create(CameraName, root);
        eye.Tag = Camera.MainCameraTag;
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        camera.FarPlane = FogEnd + 8f;
        // Behind the veil and the buttons a softer picture reads the same, at a quarter of the pixels.
        camera.ResolutionScale = ViewScale;
        eye.AddComponent<BackdropDrift>();
        return root;
    }
}

/// <summary>Drifts the menu camera up and down the street and lets it look about a little; runs on real time, so pauses do not stop it.</summary>
public sealed class BackdropDrift : Behaviour
{
    /// <summary>Seconds for the camera to go down the street and back.</summary>
    public float Period = 150f;
    public float CentreX = -52f;
    public float Travel = 24f;
    public float Lane = -2.2f;
    public float Height = 2.1f;

    protected override void OnFirstRun() => Place(0f);

    protected override void OnFrame() => Place(Time.UnscaledTime);

    private void Place(float t)
    {
        float phase = MathF.Tau * t / MathF.Max(1f, Period);
        Transform.Position = new Vector3(CentreX - Travel * MathF.Sin(phase), Height + 0.05f * MathF.Sin(t * 0.9f), Lane);
        // Looking west down the road, turning slowly towards one side of the street and the other.
        float yaw = -90f + 9f * MathF.Sin(t * 0.13f);
        float pitch = 3f + 1.5f * MathF.Sin(t * 0.07f);
        Transform.EulerAngles = new Vector3(pitch, yaw, 0f);
    }
}
