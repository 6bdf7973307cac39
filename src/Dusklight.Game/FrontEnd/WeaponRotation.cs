using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Turns a shop model about its own up axis.</summary>
public sealed class WeaponRotation : Behaviour
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float rotationSpeed = -15f;
    public float y;

    protected override void OnFrame()
    {
        var t = Transform;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationSpeed * Time.DeltaTime * (MathF.PI / 180f)));
    }
}
