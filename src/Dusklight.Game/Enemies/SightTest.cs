using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The view test of the zombies' detectors: the target must have a collider of its own object inside
/// the view distance, lie within the half-angle of the eye's forward direction (judged on the ground
/// plane), and be the first thing the sight line from the eye meets.
/// </summary>
internal static class SightTest
{
    /// <summary>Colliders examined per test; more inside the sphere are not looked at.</summary>
    public const int BufferSize = 1000;

    /// <summary>
    /// Directions are single precision, so a target meant to stand exactly on the edge of the cone
    /// lands a hair either side of it; the edge counts as inside.
    /// </summary>
    public const float AngleTolerance = 1e-3f;

    // One buffer for every test: all tests run on the main thread, one at a time, and each
    // uses only the entries its own query wrote.
    private static readonly Collider?[] Buffer = new Collider?[BufferSize];

    public static bool InView(Transform checkingObject, Transform target, float maxAngle, float maxRadius)
    {
        var world = checkingObject.Owner.Engine.GetService<PhysicsWorld>();
        if (world is null) return false;
        var eye = checkingObject.Position;
        var toTarget = target.Position - eye;
        float length = toTarget.Length();
        if (length < 1e-6f) return false;
        // The angle and the sight line are the same for every collider of the target that the
        // sphere finds, so a target outside the cone cannot be seen: the sphere is not asked then.
        var direction = toTarget / length;
        direction.Y = 0f;
        if (Angle(checkingObject.Forward, direction) > maxAngle + AngleTolerance) return false;

        int n = world.OverlapSphere(eye, maxRadius, Buffer);
        bool found = false;
        for (int i = 0; i < n && !found; i++) found = Buffer[i] is { } c && c.Transform == target;
        Array.Clear(Buffer, 0, n);
        return found && world.Raycast(eye, toTarget, out var hit, maxRadius) && hit.Transform == target;
    }

    /// <summary>Angle in degrees (0 to 180) between two directions; 0 when either has no length.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double denominator = Math.Sqrt((double)from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15) return 0f;
        double cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }
}
