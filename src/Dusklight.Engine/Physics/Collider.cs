using System.Numerics;

namespace Dusklight.Engine;

/// <summary>How a collider moves: never, by code or an agent (kinematic), or by a body of the physics step.</summary>
public enum ColliderMotion
{
    /// <summary>Level geometry: walls, ground, props that stay put. Static colliders feed the navigation bake.</summary>
    Static,
    /// <summary>Moved by code or a navigation agent; takes part in trigger events.</summary>
    Kinematic,
    /// <summary>Moved by a <see cref="CharacterBody"/> or <see cref="VelocityBody"/>.</summary>
    Body,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says (true unless changed).</summary>
    Default,
    Collide,
    Ignore,
}

/// <summary>
/// Base of the collision shapes. A trigger reports enter/leave and does not block; a solid one
/// blocks bodies and reports contacts. Colliders join the physics world while switched on and shown.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private ColliderMotion motion;
    private Vector3 center;

    // World bookkeeping (reset on copy).
    internal PhysicsWorld? world;
    internal int id;
    internal int allIndex = -1;
    internal int movingIndex = -1;
    internal int slot = -1;
    internal WorldShape shape;
    internal int shapeVersion = -1;
    internal bool shapeDirty = true;
    internal SceneObject? bodyObject;

    /// <summary>A trigger volume reports enter and leave and does not block.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.OnShapeChanged(this);
        }
    }

    public ColliderMotion Motion
    {
        get => motion;
        set
        {
            if (motion == value) return;
            motion = value;
            world?.OnMotionChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (Accept(nameof(Center), value)) { center = value; MarkShapeDirty(); } }
    }

    /// <summary>Left out of the navigation bake when false (doors that will open, props that move).</summary>
    public bool AffectsNavigation { get; set; } = true;

    /// <summary>
    /// The navigation bake keeps ways a further <see cref="NavBakeSettings.KeepAway"/> off this collider
    /// (something deadly to brush against, like a live fence); bodies meet it as they meet any other.
    /// </summary>
    public bool KeepsNavigationAway { get; set; }

    /// <summary>World bounding box (min, max) of the shape as it is now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            ref readonly var s = ref CurrentShape();
            return (s.Min, s.Max);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ref readonly var s = ref CurrentShape();
        float d = Geometry.SignedDistance(s, point, out var n);
        return d <= 0f ? point : point - n * d;
    }

    internal bool IsRegistered => world is not null;

    /// <summary>A size must be a finite number, not below zero; anything else is logged and ignored.</summary>
    protected bool Accept(string setting, float value)
    {
        if (float.IsFinite(value) && value >= 0f) return true;
        owner?.Engine.Log.Warning($"{GetType().Name} on '{owner.Name}': {setting} {value} is not a valid size; keeping the old value.");
        return false;
    }

    protected bool Accept(string setting, Vector3 value)
    {
        if (Geometry.IsFinite(value)) return true;
        owner?.Engine.Log.Warning($"{GetType().Name} on '{owner.Name}': {setting} {value} is not a valid size; keeping the old value.");
        return false;
    }

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        world?.OnShapeChanged(this);
    }

    /// <summary>The cached world shape, rebuilt when the transform or a setting changed.</summary>
    internal ref readonly WorldShape CurrentShape()
    {
        var t = Transform;
        if (shapeDirty || shapeVersion != t.Version)
        {
            BuildShape(t, out shape);
            shapeVersion = t.Version;
            shapeDirty = false;
        }
        return ref shape;
    }

    internal abstract void BuildShape(Transform t, out WorldShape result);

    protected override void OnEnabled() => Engine.GetService<PhysicsWorld>()?.Register(this);

    protected override void OnDisabled() => world?.Unregister(this);

    protected override void OnCopied()
    {
        world = null;
        allIndex = -1;
        movingIndex = -1;
        slot = -1;
        shapeDirty = true;
        shapeVersion = -1;
        bodyObject = null;
    }

    protected override void OnRecycled(Component template) => shapeDirty = true;
}

/// <summary>A new contact between a moving body and a solid collider (a value: reporting one makes no garbage).</summary>
public readonly struct Collision(Collider collider, Vector3 point, Vector3 normal)
{
    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; } = collider;
    public SceneObject Other => Collider.Owner;
    public Vector3 Point { get; } = point;

    /// <summary>Points from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; } = normal;
}

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject Object => Collider.Owner;
}
