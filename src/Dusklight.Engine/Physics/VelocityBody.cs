using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// A body that moves its object at <see cref="Velocity"/> (with gravity unless switched off),
/// stopped and deflected by solid colliders, using the first solid collider on its object as its
/// shape. Kinematic bodies move without being stopped. Moved in the physics phase of each frame.
/// </summary>
public sealed class VelocityBody : Component, IPhysicsBody
{
    private readonly List<Collider> solids = [];
    private readonly List<Collider> own = [];
    private Vector3 velocity;

    public bool UseGravity = true;
    public bool IsKinematic;

    /// <summary>Share of the speed lost per second (0 keeps it).</summary>
    public float Drag;

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            if (Geometry.IsFinite(value)) velocity = value;
            else Engine.GetService<PhysicsWorld>()?.Warn($"Body '{Name}' was given velocity {value}; it keeps {velocity}.");
        }
    }

    public bool IsGrounded { get; private set; }

    protected override void OnEnabled()
    {
        var w = Engine.GetService<PhysicsWorld>();
        if (w is null) return;
        own.Clear();
        Owner.GetComponents(own);
        foreach (var c in own) c.Motion = ColliderMotion.Body;
        w.AddBody(this);
    }

    protected override void OnDisabled() => Engine.GetService<PhysicsWorld>()?.RemoveBody(this);

    private Collider? Shape()
    {
        own.Clear();
        Owner.GetComponents(own);
        Collider? trigger = null;
        foreach (var c in own)
        {
            if (!c.IsRegistered) continue;
            if (!c.IsTrigger) return c;
            trigger ??= c;
        }
        return trigger;
    }

    void IPhysicsBody.StepBody(float dt)
    {
        if (!IsActiveAndEnabled) return;
        var w = Engine.GetService<PhysicsWorld>();
        if (w is null) return;
        var v = velocity;
        if (!IsKinematic && UseGravity) v += w.Gravity * dt;
        if (Drag > 0f && float.IsFinite(Drag)) v *= MathF.Max(0f, 1f - Drag * dt);
        var delta = v * dt;
        var self = Shape();
        if (IsKinematic || self is null || self.IsTrigger)
        {
            Transform.Position += delta;
            velocity = v;
            return;
        }
        var shape = self.CurrentShape();
        var start = shape.Center;
        BodySolver.SweptBounds(shape, delta, 0.1f, out var min, out var max);
        w.GatherSolids(min, max, self, solids);
        var report = default(MoveReport);
        shape = BodySolver.Sweep(w, self, shape, delta, solids, MathF.Cos(45f * EulerMath.Deg2Rad), ref report, ref v);
        IsGrounded = report.Grounded;
        Transform.Position += shape.Center - start;
        velocity = v;
    }
}
