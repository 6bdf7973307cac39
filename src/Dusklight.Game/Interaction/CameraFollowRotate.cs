using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>In whose axes <see cref="CameraFollowRotate.offsetPosition"/> is given.</summary>
public enum OffsetSpace { Self, World }

/// <summary>
/// Follows a target after everything else has moved: sits at an offset from it (in the target's own
/// axes or in world axes) and either looks at it or copies its rotation.
/// </summary>
public sealed class CameraFollowRotate : Behaviour
{
    public const string MissingTargetWarning = "Missing target ref !";

    public Transform? target;
    public Transform? LookPoint;
    public Vector3 offsetPosition;
    public Vector3 offsetRoation;
    public OffsetSpace offsetPositionSpace = OffsetSpace.Self;
    public bool lookAt = true;
    public bool kid;

    protected override void OnAfterFrame() => Refresh();

    public void Refresh()
    {
        if (!target.IsAlive())
        {
            Log.Warning(MissingTargetWarning);
            return;
        }
        Transform.Position = offsetPositionSpace == OffsetSpace.Self
            ? target.TransformPoint(offsetPosition)
            : target.Position + offsetPosition;
        if (!lookAt)
        {
            Transform.Rotation = target.Rotation;
            return;
        }
        var to = target.Position;
        if (Vector3.DistanceSquared(to, Transform.Position) > 1e-10f) Transform.LookAt(to, Vector3.UnitY);
    }
}
