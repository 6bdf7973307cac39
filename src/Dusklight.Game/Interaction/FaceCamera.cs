using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Keeps the object turned towards <see cref="target"/> (the main camera when none is set), about its
/// vertical axis only, so a figure stays upright however high the target is.
/// </summary>
public sealed class FaceCamera : Behaviour
{
    public Transform? target;

    protected override void OnFrame()
    {
        var to = target.IsAlive() ? target : Camera.Main(Engine)?.Transform;
        if (to is null) return;
        var p = to.Position;
        p.Y = Transform.Position.Y;
        // Standing on the target itself gives no direction to look along.
        if (Vector3.DistanceSquared(p, Transform.Position) < 1e-10f) return;
        Transform.LookAt(p, Vector3.UnitY);
    }
}
