using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// A walking capsule (the player's body): moves at <see cref="DesiredVelocity"/> across the ground,
/// slides along walls, steps up ledges lower than <see cref="StepOffset"/>, falls under gravity,
/// jumps, and rides platforms it stands on. The object's origin is at the feet by default.
/// Moved in the physics phase of each frame; it reports new contacts as collisions.
/// </summary>
public class CharacterBody : CapsuleCollider, IPhysicsBody
{
    private readonly List<Collider> solids = [];
    private Vector3 desiredVelocity;
    private float pendingJump;
    private Collider? rideOn;
    private Vector3 rideLastPosition;

    public CharacterBody()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0f, 0.9f, 0f);
        Motion = ColliderMotion.Body;
    }

    /// <summary>Highest ledge the body walks up without jumping.</summary>
    public float StepOffset = 0.35f;

    /// <summary>
    /// The step kept off the ground while in the air. With the whole step, a jump's feet passed that
    /// much under the top of a wall: a jump of 1.3 m cleared 1.8 m garden panels and left the body
    /// standing on them.
    /// </summary>
    public float AirStepOffset = 0.05f;

    /// <summary>Steepest ground, in degrees, that counts as ground; steeper is a wall.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Distance within which a surface counts as touched.</summary>
    public float SkinWidth = 0.02f;

    public bool UseGravity = true;
    public float GravityScale = 1f;

    /// <summary>Horizontal speed wanted for the next steps (the vertical part is ignored).</summary>
    public Vector3 DesiredVelocity
    {
        get => desiredVelocity;
        set
        {
            if (Geometry.IsFinite(value)) desiredVelocity = new Vector3(value.X, 0f, value.Z);
            else Engine.GetService<PhysicsWorld>()?.Warn($"Character body '{Name}' was given velocity {value}; it keeps {desiredVelocity}.");
        }
    }

    public Vector3 Velocity { get; private set; }
    public bool IsGrounded { get; private set; }
    public Collider? Ground { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public bool HitCeiling { get; private set; }
    public bool HitSides { get; private set; }

    /// <summary>Jumps at the next step with this upward speed, if on the ground then.</summary>
    public void Jump(float upwardSpeed)
    {
        if (float.IsFinite(upwardSpeed) && upwardSpeed > 0f) pendingJump = upwardSpeed;
    }

    /// <summary>Puts the body somewhere without moving through what lies between; drops speed and platform.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Velocity = Vector3.Zero;
        IsGrounded = false;
        Ground = null;
        rideOn = null;
    }

    /// <summary>Moves by <paramref name="motion"/> at once, sliding and stepping; returns how far it really went.</summary>
    public Vector3 Move(Vector3 motion)
    {
        if (!Geometry.IsFinite(motion))
        {
            Engine.GetService<PhysicsWorld>()?.Warn($"Character body '{Name}' was asked to move by {motion}; it stays put.");
            return Vector3.Zero;
        }
        return MoveInternal(motion, stayOnGround: IsGrounded && motion.Y <= 0f);
    }

    void IPhysicsBody.StepBody(float dt)
    {
        if (!IsActiveAndEnabled) return;
        RidePlatform();
        float vy = Velocity.Y;
        bool jumped = false;
        if (IsGrounded && pendingJump > 0f)
        {
            vy = pendingJump;
            jumped = true;
        }
        else if (IsGrounded && vy <= 0f) vy = 0f;
        else if (UseGravity) vy += (world?.Gravity.Y ?? -9.81f) * GravityScale * dt;
        pendingJump = 0f;

        var motion = new Vector3(desiredVelocity.X * dt, vy * dt, desiredVelocity.Z * dt);
        var moved = MoveInternal(motion, stayOnGround: IsGrounded && !jumped && vy <= 0f);
        if (HitCeiling && vy > 0f) vy = 0f;
        if (IsGrounded && vy < 0f) vy = 0f;
        Velocity = new Vector3(moved.X / dt, vy, moved.Z / dt);
    }

    private void RidePlatform()
    {
        if (!IsGrounded || Ground is not { IsRegistered: true } g || g.Motion == ColliderMotion.Body)
        {
            rideOn = null;
            return;
        }
        var p = g.Transform.Position;
        if (rideOn == g)
        {
            var delta = p - rideLastPosition;
            if (delta.LengthSquared() > 1e-12f) Transform.Position += delta;
        }
        rideOn = g;
        rideLastPosition = p;
    }

    /// <summary>
    /// The capsule's hull floats <see cref="StepOffset"/> above the feet: anything lower passes
    /// under it, and rays from the hull down to the feet find the ground and set the feet on it.
    /// So ledges and stairs lower than the step are walked up, and higher ones block.
    /// </summary>
    private Vector3 MoveInternal(Vector3 motion, bool stayOnGround)
    {
        var w = world;
        var t = Transform;
        if (w is null)
        {
            t.Position += motion;
            return motion;
        }
        w.SyncTransforms();
        var full = CurrentShape();
        float r = full.Radius;
        float step = Math.Clamp(stayOnGround ? StepOffset : MathF.Min(StepOffset, AirStepOffset), 0f, MathF.Max(0f, full.B.Y - full.A.Y));
        float oldFeet = full.A.Y - r;
        var hull = WorldShape.Swept(full.A + new Vector3(0f, step, 0f), full.B, r);
        var startCenter = hull.Center;

        BodySolver.SweptBounds(full, motion, step + SkinWidth * 4f + 0.1f, out var min, out var max);
        w.GatherSolids(min, max, this, solids);
        float cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * EulerMath.Deg2Rad);
        var report = default(MoveReport);
        var ignored = Vector3.Zero;
        var sweep = stayOnGround ? new Vector3(motion.X, 0f, motion.Z) : motion;
        if (sweep.LengthSquared() > 0f)
            hull = BodySolver.Sweep(w, this, hull, sweep, solids, cosSlope, ref report, ref ignored);

        float newFeet = hull.A.Y - step - r;
        float reach = stayOnGround ? step : SkinWidth;
        float top = MathF.Max(oldFeet, newFeet) + step + SkinWidth;
        bool grounded = FindGround(w, hull.Center, r, top, newFeet - reach, cosSlope, out float groundY, out var ground, out var normal);
        if (grounded && (stayOnGround || motion.Y <= 0f) && groundY >= newFeet - reach)
        {
            hull = hull.Translated(new Vector3(0f, groundY - newFeet, 0f));
            newFeet = groundY;
        }
        else
        {
            grounded = false;
            ground = null;
            normal = Vector3.UnitY;
        }

        // Whatever put the hull inside the world's fixed geometry (a snap onto a thin top, a
        // teleport, a step without motion), the body leaves every step clear of it. Moving
        // things (a crowd pressing in) are left to the sweep, which meets them as they come.
        var beforePush = hull.Center;
        var noRemaining = Vector3.Zero;
        BodySolver.PushOut(w, this, ref hull, solids, cosSlope, ref report, ref noRemaining, ref ignored, staticOnly: true);
        newFeet += hull.Center.Y - beforePush.Y;

        IsGrounded = grounded;
        Ground = ground;
        GroundNormal = normal;
        HitCeiling = report.Ceiling;
        HitSides = report.Sides;
        var moved = new Vector3(hull.Center.X - startCenter.X, newFeet - oldFeet, hull.Center.Z - startCenter.Z);
        t.Position += moved;
        ReportTouches(w, full.Translated(moved));
        return moved;
    }

    /// <summary>The highest walkable surface under the body, found by a few rays spread over its footprint.</summary>
    private bool FindGround(PhysicsWorld w, Vector3 center, float radius, float top, float bottom, float cosSlope,
        out float groundY, out Collider? ground, out Vector3 normal)
    {
        groundY = float.MinValue;
        ground = null;
        normal = Vector3.UnitY;
        float length = top - bottom;
        if (!(length > 0f)) return false;
        var filter = new QueryFilter(PhysicsWorld.AllLayers, hitTriggers: false, ignore: Owner);
        float o = radius * 0.6f;
        for (int i = 0; i < 5; i++)
        {
            var offset = i switch { 1 => new Vector3(o, 0, 0), 2 => new Vector3(-o, 0, 0), 3 => new Vector3(0, 0, o), 4 => new Vector3(0, 0, -o), _ => Vector3.Zero };
            var origin = new Vector3(center.X + offset.X, top, center.Z + offset.Z);
            if (!w.RaycastCore(origin, -Vector3.UnitY, length, filter, out var hit)) continue;
            if (hit.Normal.Y < cosSlope || hit.Point.Y <= groundY) continue;
            groundY = hit.Point.Y;
            ground = hit.Collider;
            normal = hit.Normal;
        }
        return ground is not null;
    }

    /// <summary>Everything within the skin of the whole capsule counts as touched in this step.</summary>
    private void ReportTouches(PhysicsWorld w, in WorldShape shape)
    {
        for (int i = 0; i < solids.Count; i++)
        {
            var other = solids[i];
            if (!other.IsRegistered) continue;
            ref readonly var os = ref other.shape;
            if (Geometry.Overlap(shape, os, SkinWidth, out var n, out _))
                w.AddContact(this, other, BodySolver.ContactPoint(os, shape.Center), n);
        }
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        rideOn = null;
        Ground = null;
    }
}
