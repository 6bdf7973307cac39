using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>A line of the debug overlay, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, UiColor Color);

/// <summary>
/// Developer overlay of the zombies' view cones, toggled with <see cref="ToggleKey"/> in developer
/// builds: per detector a yellow wire sphere of the view distance around the eye, blue lines at plus
/// and minus the half-angle, a line towards the player (green while in view, red otherwise) and a
/// black line along the eye's forward direction. The renderer draws <see cref="Lines"/>; they are
/// gathered afresh each frame while the overlay is on.
/// </summary>
public sealed class FovDebugOverlay : IFrameSystem
{
    public const Key ToggleKey = Key.F3;
    public const int CircleSegments = 24;

    public static readonly UiColor Yellow = new(255, 235, 4);
    public static readonly UiColor Blue = new(0, 0, 255);
    public static readonly UiColor Green = new(0, 255, 0);
    public static readonly UiColor Red = new(255, 0, 0);
    public static readonly UiColor Black = new(0, 0, 0);

    private readonly List<DebugLine> lines = [];

#if DEBUG
    private const bool DeveloperBuild = true;
#else
    private const bool DeveloperBuild = false;
#endif

    /// <summary>Whether this build offers the overlay (developer builds only).</summary>
    public static bool Available { get; } = DeveloperBuild;

    public bool Visible { get; set; }

    /// <summary>This frame's lines (empty while hidden).</summary>
    public IReadOnlyList<DebugLine> Lines => lines;

    /// <summary>Adds the overlay to the engine (once); it reads its key in the input phase.</summary>
    public static FovDebugOverlay Install(EngineHost engine)
    {
        var existing = engine.GetService<FovDebugOverlay>();
        if (existing is not null) return existing;
        var overlay = new FovDebugOverlay();
        engine.AddService(overlay);
        engine.AddSystem(FramePhase.Input, overlay);
        return overlay;
    }

    public void Step(EngineHost engine)
    {
        lines.Clear();
        if (Available && engine.Input.WasKeyPressed(ToggleKey))
        {
            Visible = !Visible;
            engine.Log.Info(Visible ? "View-cone overlay on." : "View-cone overlay off.");
        }
    }

    /// <summary>Records one detector's drawing for this frame, when the overlay is shown.</summary>
    public static void Record(EngineHost engine, Transform? eye, Transform? player, float maxAngle, float maxRadius, bool inView)
    {
        if (!Available || eye is null) return;
        var overlay = engine.GetService<FovDebugOverlay>();
        if (overlay is null || !overlay.Visible) return;
        overlay.AddDetector(eye, player, maxAngle, maxRadius, inView);
    }

    private void AddDetector(Transform eye, Transform? player, float maxAngle, float maxRadius, bool inView)
    {
        var centre = eye.Position;
        AddCircle(centre, Vector3.UnitX, Vector3.UnitY, maxRadius);
        AddCircle(centre, Vector3.UnitX, Vector3.UnitZ, maxRadius);
        AddCircle(centre, Vector3.UnitY, Vector3.UnitZ, maxRadius);

        var forward = eye.Forward;
        var up = eye.Up;
        float half = maxAngle * EulerMath.Deg2Rad;
        var left = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, half));
        var right = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -half));
        lines.Add(new DebugLine(centre, centre + left * maxRadius, Blue));
        lines.Add(new DebugLine(centre, centre + right * maxRadius, Blue));
        if (player is not null)
        {
            var to = player.Position - centre;
            if (to.LengthSquared() > 1e-12f) lines.Add(new DebugLine(centre, centre + Vector3.Normalize(to) * maxRadius, inView ? Green : Red));
        }
        lines.Add(new DebugLine(centre, centre + forward * maxRadius, Black));
    }

    private void AddCircle(Vector3 centre, Vector3 a, Vector3 b, float radius)
    {
        var previous = centre + a * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float t = i * MathF.Tau / CircleSegments;
            var next = centre + (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
            lines.Add(new DebugLine(previous, next, Yellow));
            previous = next;
        }
    }
}
