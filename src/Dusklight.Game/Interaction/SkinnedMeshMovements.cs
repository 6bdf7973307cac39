using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Roams a body between waypoints at <see cref="speed"/>, facing where it walks. It heads for one
/// waypoint at a time and picks another at random once it stands (horizontally) within
/// <see cref="ArriveRadius"/> of it, so it wanders from waypoint to waypoint for ever.
/// </summary>
public sealed class SkinnedMeshMovements : Behaviour
{
    /// <summary>Horizontal distance at which a waypoint counts as reached.</summary>
    public const float ArriveRadius = 0.5f;

    public Transform[] waypoints = [];
    public float speed = 3f;
    public VelocityBody? rigidBody;
    public int index;

    private bool warned;

    protected override void OnFirstRun()
    {
        rigidBody = Owner.GetComponent<VelocityBody>();
        PickWaypoint();
    }

    protected override void OnFrame()
    {
        if (!CanMove()) return;
        var to = waypoints[index].Position - Transform.Position;
        var v = Normalised(to) * speed;
        v.Y = 0f;
        if (v.LengthSquared() > 1e-10f) Transform.LookAt(Transform.Position + v, Vector3.UnitY);
        rigidBody!.Velocity = v;
    }

    protected override void OnAfterFrame()
    {
        if (!CanMove()) return;
        // Reaching a waypoint is judged on the ground plane: waypoints may sit above or below the body.
        var to = waypoints[index].Position - Transform.Position;
        if (to.X * to.X + to.Z * to.Z < ArriveRadius * ArriveRadius) PickWaypoint();
    }

    /// <summary>Heads for a waypoint drawn at random (it may be the one just reached).</summary>
    public void PickWaypoint()
    {
        if (!CanMove()) return;
        index = Engine.Random.Range(0, waypoints.Length);
        rigidBody!.Velocity = Normalised(waypoints[index].Position - Transform.Position);
    }

    private bool CanMove()
    {
        if (rigidBody is not null && waypoints.Length > 0 && index < waypoints.Length && waypoints[index].IsAlive()) return true;
        if (!warned)
        {
            warned = true;
            Log.Warning($"'{Name}' cannot roam: it needs a velocity body and live waypoints.");
        }
        return false;
    }

    private static Vector3 Normalised(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
