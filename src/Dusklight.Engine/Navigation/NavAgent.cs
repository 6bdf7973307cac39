using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// Walks its object over the navigation surface to <see cref="Destination"/>: accelerates up to
/// <see cref="Speed"/>, turns at <see cref="AngularSpeed"/>, and stops within
/// <see cref="StoppingDistance"/> of the end of its path. Switched off it stands still and keeps
/// its destination and path; switched on again it walks on. Setting the destination every frame
/// is cheap: the path is planned again only when the destination moved more than
/// <see cref="RepathDistance"/> or the way ahead is blocked.
/// </summary>
public sealed class NavAgent : Component
{
    internal List<Vector3> corners = [];
    internal int cornerIndex;
    internal Vector3 plannedFor;
    internal bool needsPlan;
    internal bool noWayLogged;
    internal bool hasPath;
    internal float stuckTime;
    internal int sepNext = -1;
    internal int worldIndex = -1;
    private bool offSurfaceLogged;
    private int disabledFrame = -1;
    private static readonly List<Collider> Scratch = [];
    private Vector3 destination;
    private float speed = 3.5f;
    private float stoppingDistance;

    public float Acceleration = 8f;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float Radius = 0.35f;

    /// <summary>How far the destination may drift before the path is planned again.</summary>
    public float RepathDistance = 1f;

    /// <summary>Slows down before the end of the path instead of overshooting it.</summary>
    public bool AutoBraking = true;

    /// <summary>Turns the object to face where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>While set the agent does not move; its path and destination stay.</summary>
    public bool IsStopped;

    public float Speed
    {
        get => speed;
        set { if (float.IsFinite(value) && value >= 0f) speed = value; else Warn($"speed {value}"); }
    }

    public float StoppingDistance
    {
        get => stoppingDistance;
        set { if (float.IsFinite(value) && value >= 0f) stoppingDistance = value; else Warn($"stopping distance {value}"); }
    }

    public Vector3 Destination => destination;
    public bool HasDestination { get; private set; }
    public bool HasPath => hasPath;

    /// <summary>A new path is waiting to be planned (at the next navigation step).</summary>
    public bool PathPending => needsPlan;

    public Vector3 Velocity { get; internal set; }

    /// <summary>Distance left along the path to its end; 0 with no path.</summary>
    public float RemainingDistance { get; internal set; }

    /// <summary>Corners still ahead, ending at the destination.</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    internal NavigationWorld? World { get; private set; }

    /// <summary>
    /// Sends the agent to <paramref name="target"/> (the nearest point of the surface to it). A
    /// point that is not a number or lies off the surface is logged and leaves the current path as it is.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Geometry.IsFinite(target))
        {
            Warn($"destination {target} is not a position");
            return false;
        }
        var world = World ?? Engine.GetService<NavigationWorld>();
        var surface = world?.Surface;
        if (surface is not null)
        {
            if (!surface.Sample(target, world!.SnapDistance, out var onSurface))
            {
                if (!offSurfaceLogged)
                {
                    offSurfaceLogged = true;
                    Engine.Log.Warning($"Agent '{Name}': destination {target} is off the navigation surface; it keeps its current path.");
                }
                return false;
            }
            target = onSurface;
        }
        offSurfaceLogged = false;
        destination = target;
        HasDestination = true;
        if (hasPath && !needsPlan && Vector3.DistanceSquared(target, plannedFor) <= RepathDistance * RepathDistance)
        {
            // Close to what was planned for: move the end of the path, keep the rest.
            corners[^1] = target;
            return true;
        }
        needsPlan = true;
        return true;
    }

    /// <summary>Forgets the path and destination; the agent stands.</summary>
    public void ResetPath()
    {
        corners.Clear();
        hasPath = false;
        needsPlan = false;
        HasDestination = false;
        RemainingDistance = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent somewhere at once; its path is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        if (!Geometry.IsFinite(position)) { Warn($"warp to {position}"); return; }
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (HasDestination) needsPlan = true;
    }

    private void Warn(string what) => Engine.Log.Warning($"Agent '{Name}': {what} is not valid; ignored.");

    protected override void OnEnabled()
    {
        // Zombies switch their agent off and on every frame once a level is won: no allocation here.
        var list = Scratch;
        list.Clear();
        Owner.GetComponents(list);
        foreach (var c in list)
            if (c.Motion == ColliderMotion.Static) c.Motion = ColliderMotion.Kinematic;
        list.Clear();
        World = Engine.GetService<NavigationWorld>();
        World?.Add(this);
        // Off and on within one frame carries on at speed; after a real pause it starts from rest.
        if (Engine.Time.FrameCount != disabledFrame) Velocity = Vector3.Zero;
    }

    protected override void OnDisabled()
    {
        World?.Remove(this);
        disabledFrame = Engine.Time.FrameCount;
    }

    protected override void OnCreated() => corners = [];

    protected override void OnCopied() => worldIndex = -1;

    protected override void OnRecycled(Component template)
    {
        var t = (NavAgent)template;
        ResetPath();
        cornerIndex = 0;
        plannedFor = default;
        stuckTime = 0f;
        sepNext = -1;
        offSurfaceLogged = false;
        disabledFrame = -1;
        destination = t.destination;
        HasDestination = t.HasDestination;
        speed = t.speed;
        stoppingDistance = t.stoppingDistance;
        Acceleration = t.Acceleration;
        AngularSpeed = t.AngularSpeed;
        Radius = t.Radius;
        RepathDistance = t.RepathDistance;
        AutoBraking = t.AutoBraking;
        UpdateRotation = t.UpdateRotation;
        IsStopped = t.IsStopped;
    }
}
