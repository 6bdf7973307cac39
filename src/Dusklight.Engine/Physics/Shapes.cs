using System.Numerics;

namespace Dusklight.Engine;

/// <summary>A box, scaled and turned with its object.</summary>
public class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => size;
        set { if (Accept(nameof(Size), value)) { size = Vector3.Abs(value); MarkShapeDirty(); } }
    }

    internal override void BuildShape(Transform t, out WorldShape result)
    {
        var scale = Vector3.Abs(t.LossyScale);
        result = WorldShape.Box(t.TransformPoint(Center), t.Rotation, size * 0.5f * scale);
    }
}

/// <summary>A sphere; its radius grows with the largest axis of its object's scale.</summary>
public class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (Accept(nameof(Radius), value)) { radius = value; MarkShapeDirty(); } }
    }

    internal override void BuildShape(Transform t, out WorldShape result)
    {
        var s = Vector3.Abs(t.LossyScale);
        var c = t.TransformPoint(Center);
        result = WorldShape.Swept(c, c, radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule standing along its object's local Y axis: a cylinder with round ends, <see cref="Height"/> tall in all.</summary>
public class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set { if (Accept(nameof(Radius), value)) { radius = value; MarkShapeDirty(); } }
    }

    /// <summary>Full height including the round ends; never less than twice the radius.</summary>
    public float Height
    {
        get => height;
        set { if (Accept(nameof(Height), value)) { height = value; MarkShapeDirty(); } }
    }

    internal override void BuildShape(Transform t, out WorldShape result)
    {
        var s = Vector3.Abs(t.LossyScale);
        float r = radius * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, height * 0.5f * s.Y - r);
        var c = t.TransformPoint(Center);
        var up = t.Up * half;
        result = WorldShape.Swept(c - up, c + up, r);
    }
}
