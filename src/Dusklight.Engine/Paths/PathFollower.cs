using System.Numerics;

namespace Dusklight.Engine;

/// <summary>A path: the child objects of its object are the waypoints, in order.</summary>
public sealed class PathContainer : Component
{
    public int Count => Transform.ChildCount;

    public Transform Waypoint(int index) => Transform.GetChild(index);

    /// <summary>Waypoint positions in order, into <paramref name="into"/> (cleared first).</summary>
    public void GetWaypoints(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < Transform.ChildCount; i++) into.Add(Transform.GetChild(i).Position);
    }
}

/// <summary>
/// Walks its object along a path's waypoints, over the navigation surface when it carries a
/// <see cref="NavAgent"/>, otherwise straight, once or round and round. When it starts it asks the
/// game's <see cref="IPathRules"/> for the path; with no path it logs so and stands still.
/// </summary>
public sealed class PathFollower : Behaviour
{
    private NavAgent? agent;

    public PathContainer? Path;
    public float Speed = 2f;
    public bool Loop = true;
    public bool StartOnFirstRun = true;

    /// <summary>How near a waypoint counts as reached.</summary>
    public float ReachDistance = 0.3f;

    /// <summary>Turns to face the way it walks (when it walks without an agent).</summary>
    public bool FaceDirection = true;

    public bool IsMoving { get; private set; }
    public int CurrentWaypoint { get; private set; }
    public int WaypointsReached { get; private set; }

    /// <summary>Raised at each waypoint reached; <see cref="LastReached"/> tells which.</summary>
    public GameEvent WaypointReached { get; private set; } = new();
    public int LastReached { get; private set; } = -1;

    /// <summary>Raised when a path that does not loop has been walked to its end.</summary>
    public GameEvent PathCompleted { get; private set; } = new();

    protected override void OnCreated()
    {
        WaypointReached = new GameEvent();
        PathCompleted = new GameEvent();
    }

    protected override void OnFirstRun()
    {
        if (StartOnFirstRun) StartMoving();
    }

    /// <summary>Starts from the first waypoint of the path the game's rules give (or its own).</summary>
    public void StartMoving()
    {
        var chosen = Engine.GetService<IPathRules>()?.ChoosePathContainer(this);
        if (chosen is not null) Path = chosen.IsAlive() ? chosen.GetComponent<PathContainer>() : null;
        if (Path is null || !Path.IsAlive() || Path.Count == 0)
        {
            IsMoving = false;
            Log.Warning(Name + " has no path! Please set Path Container.");
            return;
        }
        agent = Owner.GetComponent<NavAgent>();
        CurrentWaypoint = 0;
        IsMoving = true;
        if (agent is not null)
        {
            agent.Speed = Speed;
            agent.SetDestination(Path.Waypoint(0).Position);
        }
    }

    public void Stop()
    {
        IsMoving = false;
        agent?.ResetPath();
    }

    protected override void OnFrame()
    {
        if (!IsMoving) return;
        if (Path is null || !Path.IsAlive() || Path.Count == 0)
        {
            Stop();
            return;
        }
        if (CurrentWaypoint >= Path.Count) CurrentWaypoint = 0;
        var target = Path.Waypoint(CurrentWaypoint).Position;
        var pos = Transform.Position;
        var flat = new Vector3(target.X - pos.X, 0f, target.Z - pos.Z);
        float dist = flat.Length();
        float reach = MathF.Max(ReachDistance, agent is null ? 0f : agent.StoppingDistance + 0.05f);
        if (dist <= reach)
        {
            Reached();
            return;
        }
        if (agent is not null && agent.IsAlive() && agent.Enabled)
        {
            agent.Speed = Speed;
            agent.SetDestination(target);
            return;
        }
        float step = MathF.Max(0f, Speed) * Time.DeltaTime;
        var move = target - pos;
        float len = move.Length();
        Transform.Position = len <= step ? target : pos + move / len * step;
        if (FaceDirection && dist > 1e-3f) Transform.Rotation = EulerMath.LookRotation(flat, Vector3.UnitY);
    }

    private void Reached()
    {
        LastReached = CurrentWaypoint;
        WaypointsReached++;
        try { WaypointReached.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, this); }
        if (!IsMoving || Path is null) return;
        CurrentWaypoint++;
        if (CurrentWaypoint < Path.Count)
        {
            agent?.SetDestination(Path.Waypoint(CurrentWaypoint).Position);
            return;
        }
        if (Loop)
        {
            CurrentWaypoint = 0;
            agent?.SetDestination(Path.Waypoint(0).Position);
            return;
        }
        IsMoving = false;
        agent?.ResetPath();
        try { PathCompleted.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }
}
