using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>What the guidance points the player at.</summary>
public enum GuideKind
{
    /// <summary>Nothing to go to: no story level, a screen is up, or the level is won by the last grab.</summary>
    None,
    /// <summary>The next object still to find.</summary>
    Object,
    /// <summary>Everything is found: the delivery point, door or van.</summary>
    Delivery,
    /// <summary>Everything is found: the zombie to shoot.</summary>
    Fight,
}

/// <summary>
/// Decides, once a frame, where the player should go next: the next object still to find (the
/// direction arrow's order, skipping any already grabbed), then the level's delivery point or the zombie
/// to shoot. The floating arrow, the minimap, the goal beacon and the lost-player help all read
/// <see cref="Current"/>, so they never disagree. Sits on the level manager.
/// </summary>
public sealed class Guidance : Behaviour
{
    public static Guidance? Current;

    public GuideKind Kind { get; private set; }

    /// <summary>The object gone to (the item, the delivery volume, the zombie); null with <see cref="GuideKind.None"/>.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Where the target stands now.</summary>
    public Vector3 Position => Target?.Transform.Position ?? Vector3.Zero;

    /// <summary>Bumped whenever the target changes to another object or kind (a grab, all found).</summary>
    public int Step { get; private set; }

    /// <summary>
    /// Where to walk now: the next turn of the way round walls, fences and shelters to the target, or
    /// the target itself when the way is straight (or no way is known). A straight pointer sent
    /// players round the back of a bus shelter and along a site fence for minutes.
    /// </summary>
    public Vector3 WayPoint { get; private set; }

    /// <summary>True while <see cref="WayPoint"/> is a turn of the way and not the target.</summary>
    public bool Turning { get; private set; }

    /// <summary>
    /// Metres to walk to the target on the ground: along the way round when there is one, else
    /// straight. The map's readout shows it, so following the arrow round a fence counts down
    /// instead of up.
    /// </summary>
    public float WayLength { get; private set; }

    /// <summary>
    /// True while the way is straight over a low fence the player can jump (nothing stands higher
    /// than <see cref="HopClear"/> on the line, and the ground goes on past it): the walk round was
    /// much longer. Players saw the next object just over a picket fence while the arrow led them
    /// round the block; the HUD then says to jump. For a far target the jump lands short of it,
    /// at <see cref="WayPoint"/> (with <see cref="Turning"/>).
    /// </summary>
    public bool Hop { get; private set; }

    /// <summary>The most that may stand on a hop's line: a picket fence is 1.1 m; a hedge (1.27 m) needs a run-up.</summary>
    public const float HopClear = 1.2f;

    /// <summary>Hops are offered up to this far, and only when they save this much walking.</summary>
    public const float HopReach = 12f, HopSaving = 4f;

    /// <summary>
    /// Jumps pressed while a hop is offered, without getting over, after which the guidance takes the way
    /// round instead for <see cref="HopRestSeconds"/>: a player pressed the jump six times at a corner
    /// the hint named and stayed where he was.
    /// </summary>
    public const int HopTries = 3;
    public const float HopRestSeconds = 30f;

    /// <summary>Seconds between searches for the way; sooner when the target changes or the player strays.</summary>
    public const float ReplanSeconds = 0.25f;

    // A turn this close to the player is taken as passed: the next one is where to look.
    private const float PassedTurn = 0.6f;

    // Room for a way across the town (the bot's lists are as long): a path past 64 corners grew these mid-level.
    private readonly List<Vector3> way = new(256);
    private bool wayKnown;
    private float nextPlan;
    private SceneObject? plannedFor;
    private Vector3 plannedFrom;
    private NavSurface? plannedOn;
    private NavigationWorld? nav;

    // The level's delivery volumes, found once: the level's scenery holds them.
    private readonly List<Collider> deliveries = [];
    private readonly List<Collider> scratch = [];
    private int levelFound = -1;

    static Guidance() => EngineHost.RegisterStaticReset(() => Current = null);

    protected override void OnCreated() => Current = this;

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    protected override void OnFrame()
    {
        if (!captionsMade) MakeCaptions();
        Refresh();
    }

    private bool captionsMade;

    // The map's readout names each object; the texts are made before play, not at a grab.
    private void MakeCaptions()
    {
        var levels = GamePlayManager.instance;
        if (!levels.IsAlive()) return;
        captionsMade = true;
        foreach (var record in levels!.MyLevelSetting)
            foreach (var o in record.Objects)
                _ = o?.GetComponent<Grabbable>()?.NextCaption;
    }

    /// <summary>Works the target out again now (the per-frame step; tests call it after a change).</summary>
    public void Refresh()
    {
        var (kind, target) = Decide();
        if (kind != Kind || target != Target) Step++;
        Kind = kind;
        Target = target;
        FollowWay();
    }

    private void FollowWay()
    {
        var player = FirstPersonController.Instance;
        if (Target is null || !player.IsAlive())
        {
            wayKnown = false;
            WayPoint = Position;
            Turning = false;
            WayLength = 0f;
            Hop = false;
            return;
        }
        var from = player!.Transform.Position;
        var goal = Position;
        nav ??= Engine.GetService<NavigationWorld>();
        var surface = nav?.Surface;
        if (Target != plannedFor || surface != plannedOn || Time.Time >= nextPlan || Vector3.DistanceSquared(from, plannedFrom) > 4f)
        {
            plannedFor = Target;
            plannedOn = surface;
            plannedFrom = from;
            nextPlan = Time.Time + ReplanSeconds;
            wayKnown = surface is not null && nav!.FindPath(from, goal, way);
            hopping = false;
            hopLanding = null;
            float round = wayKnown ? WayFrom(0, from, goal) : 0f;
            if (wayKnown && round > Flat(from, goal) + HopSaving && Time.Time >= hopsRestUntil)
            {
                if (CanHop(surface!, from, goal, player.Owner)) hopping = true;
                else if (Flat(from, goal) > HopReach && HopAhead(surface!, from, goal, round, player.Owner, out var landing, out hopRest))
                {
                    hopping = true;
                    hopLanding = landing;
                }
            }
        }
        CountHopTries(player);
        WayPoint = goal;
        Turning = false;
        WayLength = Flat(from, goal);
        Hop = hopping;
        if (hopping && hopLanding is { } land)
        {
            // Over the fence ahead, and on from where the jump lands.
            WayPoint = land;
            Turning = true;
            WayLength = Flat(from, land) + hopRest;
        }
        if (!wayKnown || hopping) return;
        // The last corner is the surface's point nearest the target: the target itself is the aim there.
        for (int i = 0; i < way.Count - 1; i++)
        {
            var c = way[i];
            float dx = c.X - from.X, dz = c.Z - from.Z;
            if (dx * dx + dz * dz <= PassedTurn * PassedTurn) continue;
            WayPoint = c;
            Turning = true;
            WayLength = WayFrom(i, from, goal);
            return;
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    private bool hopping;
    private int hopTries;
    private Vector3 hopTriedAt;
    private SceneObject? hopTriedFor;
    private float hopsRestUntil = float.NegativeInfinity;

    // Metres from the first try within which further jumps count as trying the same hop.
    private const float HopTryRoom = 3f;

    // Jumps pressed where a hop was offered; enough of them without getting away from there (over the
    // fence), and the hop is given up for a while. In the air the hop is not offered, so the count
    // goes by the place and the target, not by the offer of each frame.
    private void CountHopTries(FirstPersonController player)
    {
        var at = player.Transform.Position;
        if (hopTries > 0 && (Target != hopTriedFor || Flat(at, hopTriedAt) > HopTryRoom)) hopTries = 0;
        if (!Engine.Input.WasKeyPressed(player.JumpKey) && !Engine.Input.WasPadPressed(GamepadButton.South)) return;
        if (!hopping && hopTries == 0) return;
        if (hopTries == 0)
        {
            hopTriedAt = at;
            hopTriedFor = Target;
        }
        if (++hopTries < HopTries) return;
        hopTries = 0;
        hopping = false;
        hopLanding = null;
        hopsRestUntil = Time.Time + HopRestSeconds;
        // Plan the way round now, not at the next search.
        nextPlan = float.NegativeInfinity;
    }

    // The walk along the way found: from the player to its corner <first>, on through the corners
    // but the last (the surface's point nearest the target), and to the target.
    private float WayFrom(int first, Vector3 from, Vector3 goal) => Walk(way, first, from, goal);

    private static float Walk(List<Vector3> corners, int first, Vector3 from, Vector3 goal)
    {
        float length = 0f;
        var at = from;
        for (int i = first; i < corners.Count - 1; i++)
        {
            length += Flat(at, corners[i]);
            at = corners[i];
        }
        return length + Flat(at, goal);
    }

    // A hop that lands short of a far target: where it lands, and the walk on from there.
    private Vector3? hopLanding;
    private float hopRest;
    private readonly List<Vector3> hopWay = new(256);

    /// <summary>
    /// For a target past <see cref="HopReach"/>: is there a low fence ahead on the straight line whose
    /// jump lands where the walk on is much shorter than the way round? A player in a front garden
    /// with the zombie over the picket fence was led out through the back gate and round the block.
    /// </summary>
    private bool HopAhead(NavSurface surface, Vector3 from, Vector3 goal, float round, SceneObject player, out Vector3 landing, out float rest)
    {
        landing = default;
        rest = 0f;
        float flat = Flat(from, goal);
        var dir = new Vector3(goal.X - from.X, 0f, goal.Z - from.Z) / flat;
        for (float d = HopReach; d >= HopReach * 0.5f - 1e-3f; d -= HopReach * 0.25f)
        {
            if (!surface.Sample(from + dir * d, 0.5f, out var on) || MathF.Abs(on.Y - from.Y) > HopGround) continue;
            if (!CanHop(surface, from, on, player) || !nav!.FindPath(on, goal, hopWay)) continue;
            float after = Walk(hopWay, 0, on, goal);
            if (Flat(from, on) + after + HopSaving >= round) continue;
            landing = on;
            rest = after;
            return true;
        }
        return false;
    }

    // Ground within this of the player's feet counts as the same ground; a gap in the surface (the
    // fence's own cells) up to this long is jumped.
    private const float HopGround = 0.5f, HopGap = 1.6f, HopSampleStep = 0.25f;

    /// <summary>
    /// Is the straight line to the target clear above <see cref="HopClear"/>, with walkable ground all
    /// along it but for gaps no longer than <see cref="HopGap"/>? (Something lower stands on it: the
    /// way round is much longer.)
    /// </summary>
    private bool CanHop(NavSurface surface, Vector3 from, Vector3 goal, SceneObject player)
    {
        float distance = Flat(from, goal);
        if (distance > HopReach || distance < 1e-3f) return false;
        var physics = Engine.GetService<PhysicsWorld>();
        if (physics is null) return false;
        var dir = new Vector3(goal.X - from.X, 0f, goal.Z - from.Z) / distance;
        if (physics.Raycast(from + new Vector3(0f, HopClear, 0f), dir, out _, distance, PhysicsWorld.DefaultRaycastLayers, player, QueryTriggers.Ignore)) return false;
        float gap = 0f;
        for (float t = HopSampleStep; t < distance; t += HopSampleStep)
        {
            var p = from + dir * t;
            if (surface.Sample(p, 0.1f, out var on) && MathF.Abs(on.Y - from.Y) <= HopGround) gap = 0f;
            else if ((gap += HopSampleStep) > HopGap) return false;
        }
        return true;
    }

    private (GuideKind, SceneObject?) Decide()
    {
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        var ui = UiManager.Instance;
        if (!levels.IsAlive() || !levels!.IsReady || game is null || game.GameMode == GameManager.HitMode) return (GuideKind.None, null);
        int level = game.SelectedLevel;
        if (level < 1 || level > levels.MyLevelSetting.Length) return (GuideKind.None, null);
        if (ui.IsAlive() && (Shown(ui!.LevelCompleteScreen) || Shown(ui.LevelFailedScreen))) return (GuideKind.None, null);
        var record = levels.MyLevelSetting[level - 1];

        var player = PlayerManager.instance;
        var next = NearestObject(record, FirstPersonController.Instance?.Transform.Position ?? player?.Transform.Position);
        if (next is not null) return (GuideKind.Object, next);

        if (player.IsAlive() && player!.levelCompleteCheck) return (GuideKind.None, null);
        if (record.isFightActivate && level >= LevelContent.FirstFightLevel)
        {
            var zombie = FightTarget(record);
            return zombie is null ? (GuideKind.None, null) : (GuideKind.Fight, zombie);
        }
        if (level is 1 or 5 && !DeliveryDone(record))
        {
            var point = DeliveryPoint(record, level, player?.Transform.Position ?? Vector3.Zero);
            if (point is not null) return (GuideKind.Delivery, point);
        }
        return (GuideKind.None, null);
    }

    /// <summary>Metres another object must be nearer than the one shown before the guidance turns to it (half the shown one's distance when that is less).</summary>
    public const float SwitchMargin = 3f;

    /// <summary>
    /// The nearest object still to find, so the arrow never leads past one lying close by to a far one
    /// (players met glowing fuses at their feet while the arrow pointed 30 m off). It stays on the one
    /// it shows until another is clearly nearer, so it does not flick between two about as far.
    /// Without a player to measure from, the first one left in the list.
    /// </summary>
    private SceneObject? NearestObject(LevelSetting record, Vector3? from)
    {
        if (from is not { } p) return NextObject(record);
        // The one the grab prompt offers is the one shown: the arrow pointed away from a tub at the
        // player's feet, towards another about as near, while the prompt named the tub.
        if (InReach(record) is { } offered) return offered;
        SceneObject? best = null;
        float bestD = float.MaxValue, shownD = float.MaxValue;
        foreach (var o in record.Objects)
        {
            if (!Findable(o)) continue;
            float d = Flat(p, o.Transform.Position);
            if (o == Target) shownD = d;
            if (d < bestD) { bestD = d; best = o; }
        }
        // Close by, the margin shrinks with the distance: one lying at the feet wins over one a few metres off.
        return best is not null && shownD < float.MaxValue && bestD > shownD - MathF.Min(SwitchMargin, shownD * 0.5f) ? Target : best;
    }

    /// <summary>
    /// The next object still to find: the first one left in the level's list, the order the direction
    /// arrow visits them in. Grabbed in that order it is the arrow's own target; a grab out of order
    /// (which moves the arrow's index on regardless) never leaves the guidance on one already gone,
    /// nor skips one still lying there.
    /// </summary>
    public static SceneObject? NextObject(LevelSetting record)
    {
        var objects = record.Objects;
        for (int i = 0; i < objects.Length; i++)
            if (Findable(objects[i])) return objects[i];
        return null;
    }

    private static bool Findable(SceneObject? o) => o.IsAlive() && o!.ActiveInHierarchy;

    private GrabReach? reach;

    /// <summary>The level's object still to find that the grab prompt offers now, if any.</summary>
    private SceneObject? InReach(LevelSetting record)
    {
        var player = FirstPersonController.Instance;
        if (!player.IsAlive()) return null;
        if (!reach.IsAlive() || reach!.Owner != player!.Owner) reach = player!.Owner.GetComponent<GrabReach>();
        var offered = reach?.Target;
        if (!Findable(offered)) return null;
        foreach (var o in record.Objects)
            if (o == offered) return o;
        return null;
    }

    private static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>The zombie whose death wins the level, while it still stands.</summary>
    private static SceneObject? FightTarget(LevelSetting record)
    {
        foreach (var z in record.FightObjects)
            if (Findable(z) && z.GetComponent<ZombieHandlerScript>() is { Enabled: true }) return z;
        return null;
    }

    // The open button pressed with the delivery made: the level ends in a few seconds.
    private static bool DeliveryDone(LevelSetting record) =>
        record.OpenButton is { } open && open.GetComponent<ObjectGrabed>() is { } pressed && pressed.Pressed;

    /// <summary>The level's delivery volume nearest <paramref name="from"/> (levels 1 and 5), shown or about to be.</summary>
    public SceneObject? DeliveryPoint(LevelSetting record, int level, Vector3 from)
    {
        if (levelFound != level)
        {
            levelFound = level;
            deliveries.Clear();
            string tag = level == 1 ? PlayerManager.OpenAbleObjectTag : PlayerManager.FinishTag;
            foreach (var scenery in record.EnvironemtnObjects)
            {
                if (scenery is null) continue;
                scratch.Clear();
                scenery.GetComponentsInChildren(scratch, includeInactive: true);
                foreach (var c in scratch)
                    if (c.IsTrigger && c.Owner.CompareTag(tag)) deliveries.Add(c);
            }
        }
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var c in deliveries)
        {
            if (!c.IsAlive() || !c.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestD) { bestD = d; best = c.Owner; }
        }
        return best;
    }
}
