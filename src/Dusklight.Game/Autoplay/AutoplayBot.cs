using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>How a bot run ended.</summary>
public enum AutoplayOutcome { Playing, Completed, Failed, GaveUp }

/// <summary>
/// A developer tool that plays the current story level the way a player would: it walks the
/// navigation surface to each object in the direction arrow's order, turns the camera onto it and
/// presses the on-screen grab button, then delivers or opens where the level asks and, in the fight
/// levels, aims at the zombie and fires. It only drives the player's move and look inputs and the
/// game's own buttons; it never ends the level itself. Runs in the input phase, before behaviours.
/// </summary>
public sealed class AutoplayBot : IFrameSystem
{
    /// <summary>Horizontal distance at which the bot stops walking and turns onto what it wants.</summary>
    public const float CloseEnough = 1.4f;
    /// <summary>Degrees the bot may turn its view in one second.</summary>
    public const float TurnSpeed = 540f;
    /// <summary>Game seconds without getting closer to the goal before the bot tries to free itself.</summary>
    public const float StuckSeconds = 2f;

    // Paths and detours across the town fit without growing in play.
    private readonly List<Vector3> corners = new(256);
    private readonly List<Collider> volumes = new(4096);
    private GamePlayManager? levelsSeen;
    private Vector3 pathGoal = new(float.NaN);
    private int corner;
    private float bestDistance = float.MaxValue;
    private float lastProgress;
    private float unstickUntil;
    private float unstickSide = 1f;
    private float repathAt;

    /// <summary>Game seconds the bot may play before it gives up (beyond the battery's own limit).</summary>
    public float GiveUpAfter { get; set; } = 900f;

    public AutoplayOutcome Outcome { get; private set; }

    /// <summary>Game time from the level's start to its end (or to giving up).</summary>
    public float GameTimeUsed { get; private set; }

    /// <summary>What the bot is doing now, for the log and for tests.</summary>
    public string Doing { get; private set; } = "waiting for the level";

    private float startedAt = float.NaN;

    /// <summary>Puts a bot into <paramref name="engine"/>'s input phase.</summary>
    public static AutoplayBot Install(EngineHost engine)
    {
        var bot = new AutoplayBot();
        engine.AddSystem(FramePhase.Input, bot);
        return bot;
    }

    public void Step(EngineHost engine)
    {
        if (Outcome != AutoplayOutcome.Playing) return;
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        var ui = UiManager.Instance;
        var controller = FirstPersonController.Instance;
        if (!levels.IsAlive() || game is null || !ui.IsAlive() || controller is null || !levels.IsReady) return;
        if (levels != levelsSeen) Reset(levels);
        float now = engine.Time.Time;
        if (float.IsNaN(startedAt)) startedAt = now;
        GameTimeUsed = now - startedAt;

        if (ui.LevelCompleteScreen is { ActiveInHierarchy: true }) { Finish(controller, AutoplayOutcome.Completed); return; }
        if (ui.LevelFailedScreen is { ActiveInHierarchy: true }) { Finish(controller, AutoplayOutcome.Failed); return; }
        if (GameTimeUsed > GiveUpAfter) { Finish(controller, AutoplayOutcome.GaveUp); return; }

        // A pause (or a screen over the game) is not the bot's to leave; it just waits.
        if (engine.Time.TimeScale <= 0f) { controller.MoveInput = Vector2.Zero; return; }
        CloseObjectivePanel();

        var look = controller.Owner.GetComponent<FirstPersonLook>();
        var eye = controller.View ?? controller.Transform;
        if (game.GameMode == GameManager.HitMode) { PlayHitMode(engine, controller, look, eye, ui); return; }

        int level = game.SelectedLevel;
        var record = levels.MyLevelSetting[level - 1];
        var reach = controller.Owner.GetComponent<GrabReach>();

        var next = NextObject(record);
        if (next is not null)
        {
            Doing = Describe("fetching ", next);
            if (Approach(engine, controller, look, eye, next.Transform.Position, now) && reach is not null && reach.Target == next)
                reach.GrabButton?.Click();
            return;
        }

        // Everything is carried: open or deliver where the level asks, or fight.
        if (record.OpenButton is { ActiveInHierarchy: true } open && level is 1 or 5)
        {
            Doing = "pressing the open button";
            controller.MoveInput = Vector2.Zero;
            open.GetComponent<UiButton>()?.Click();
            return;
        }
        if (level == 1 || level == 5)
        {
            var point = DeliveryPoint(engine, level == 1 ? PlayerManager.OpenAbleObjectTag : PlayerManager.FinishTag, controller.Transform.Position);
            if (point is { } p)
            {
                Doing = "delivering";
                Approach(engine, controller, look, eye, p, now, walkInto: true);
                return;
            }
        }
        if (record.isFightActivate && Zombie(record) is { } zombie)
        {
            Doing = Describe("shooting ", zombie);
            var aim = zombie.Transform.Position + new Vector3(0f, 1.3f, 0f);
            var pos = controller.Transform.Position;
            // From behind: the zombie only turns once it has seen the player.
            var back = Flat(zombie.Transform.Forward);
            var behind = zombie.Transform.Position - (back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ) * ShootFrom;
            bool close = Flat(zombie.Transform.Position - pos).Length() <= ShootFrom + 2f;
            bool unseen = !InAnyCone(engine, pos, controller.Owner);
            if ((close && unseen) || Flat(behind - pos).Length() <= CloseEnough || IsChasing(zombie))
            {
                controller.MoveInput = Vector2.Zero;
                Sprint(engine, controller, false);
                if (Aim(look, eye, aim, engine.Time.DeltaTime)) Fire(engine, ui);
            }
            else Approach(engine, controller, look, eye, behind, now);
            return;
        }
        Doing = "waiting for the level to end";
        controller.MoveInput = Vector2.Zero;
    }

    /// <summary>
    /// Hits the bot scores in hit mode before it stops aiming and shoots into the sky until the gun is
    /// empty, as a tiring player would; every hit refunds its bullet, so a perfect aim never ends the run.
    /// </summary>
    public int HitModeHits { get; set; } = 5;

    private readonly List<ZombieHandlerScript2> enemies = [];

    /// <summary>Stands its ground, turns the camera onto the nearest living enemy and fires once on it.</summary>
    private void PlayHitMode(EngineHost engine, FirstPersonController controller, FirstPersonLook? look, Transform eye, UiManager ui)
    {
        controller.MoveInput = Vector2.Zero;
        float dt = engine.Time.DeltaTime;
        var score = HitMode.Instance;
        int hits = score.IsAlive() ? score!.scoreValue / HitMode.PointsPerHit : 0;
        var enemy = NearestEnemy(engine, eye.Position);
        bool tired = hits >= HitModeHits;
        // Once tired it only fends off an enemy that comes close and wastes the other shots.
        if (tired && (enemy is null || Flat(enemy.Transform.Position - eye.Position).Length() > DefendWithin))
        {
            Doing = "shooting into the sky";
            if (float.IsNaN(skyPoint.X)) skyPoint = eye.Position + Flat(eye.Forward) * 10f + new Vector3(0f, 8f, 0f);
            if (Aim(look, eye, skyPoint, dt)) Fire(engine, ui);
            return;
        }
        skyPoint = new Vector3(float.NaN);
        if (enemy is null) { Doing = "waiting for an enemy"; look?.LookInput = Vector2.Zero; ReleaseFire(engine); return; }
        Doing = Describe("shooting ", enemy.Owner);
        bool aligned = Aim(look, eye, enemy.Transform.Position + new Vector3(0f, 1.3f, 0f), dt);
        var struck = InLineOfFire(engine, eye, controller.Owner);
        bool live = struck?.GetComponent<ZombiePursuit>() is { Enabled: true };
        // A shot into a body still lying there scores too, but brings one more enemy than it removes;
        // so it fires when the shot would strike a living enemy, and steps aside from a body in the way
        // (unless the enemy is close enough to be dangerous).
        bool body = aligned && !live && struck?.GetComponent<ZombiePursuit>() is { Enabled: false };
        bool close = Flat(enemy.Transform.Position - eye.Position).Length() <= DefendWithin;
        if (live || (body && close))
        {
            blocked = false;
            Fire(engine, ui);
        }
        else if (body)
        {
            Doing = "stepping out of a body's line of fire";
            if (!blocked) sidestep = -sidestep;
            blocked = true;
            controller.MoveInput = new Vector2(sidestep, 0f);
            ReleaseFire(engine);
        }
        else ReleaseFire(engine);
    }

    private bool blocked;
    private float sidestep = 1f;

    /// <summary>The object a shot fired now would strike first, if any.</summary>
    private static SceneObject? InLineOfFire(EngineHost engine, Transform eye, SceneObject shooter)
    {
        var world = engine.GetService<PhysicsWorld>();
        var gun = WeaponManager.Instance?.CurrentWeapon;
        int mask = gun?.HitMask ?? PhysicsWorld.DefaultRaycastLayers;
        float range = gun?.Range ?? 500f;
        return world is not null && world.Raycast(eye.Position, eye.Forward, out var hit, range, mask, shooter) ? hit.Collider.Owner : null;
    }

    /// <summary>Distance inside which a tired bot still shoots an enemy in hit mode.</summary>
    public const float DefendWithin = 7f;

    private Vector3 skyPoint = new(float.NaN);

    private ZombieHandlerScript2? NearestEnemy(EngineHost engine, Vector3 from)
    {
        enemies.Clear();
        engine.FindComponents(enemies);
        ZombieHandlerScript2? best = null;
        float bestD = float.MaxValue;
        foreach (var z in enemies)
        {
            if (!z.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(z.Transform.Position, from);
            if (d < bestD) { bestD = d; best = z; }
        }
        return best;
    }

    private static void ReleaseFire(EngineHost engine)
    {
        if (engine.Input.RawMouseDown(MouseButton.Left)) engine.Input.SetMouseButton(MouseButton.Left, false);
    }

    private void Reset(GamePlayManager levels)
    {
        levelsSeen = levels;
        startedAt = float.NaN;
        pathGoal = new Vector3(float.NaN);
        corners.Clear();
    }

    private void Finish(FirstPersonController controller, AutoplayOutcome outcome)
    {
        controller.MoveInput = Vector2.Zero;
        Sprint(controller.Engine, controller, false);
        Outcome = outcome;
    }

    private static void CloseObjectivePanel()
    {
        var objective = ObjectiveHandler.Instance;
        if (objective.IsAlive() && objective.Owner.ActiveInHierarchy && objective.OkButton is { ActiveInHierarchy: true } ok)
            ok.GetComponent<UiButton>()?.Click();
    }

    /// <summary>The arrow's current target while it is still to be grabbed, else the first object left in the list.</summary>
    private static SceneObject? NextObject(LevelSetting record)
    {
        var arrow = DirectionArrow.Instance;
        if (arrow.IsAlive() && arrow.target is { } t && t.Owner.IsAlive() && t.Owner.ActiveInHierarchy) return t.Owner;
        foreach (var o in record.Objects)
            if (o.IsAlive() && o.ActiveInHierarchy) return o;
        return null;
    }

    private Vector3? DeliveryPoint(EngineHost engine, string tag, Vector3 from)
    {
        volumes.Clear();
        engine.FindComponents(volumes);
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var c in volumes)
        {
            if (!c.IsTrigger || !c.IsActiveAndEnabled || !c.Owner.CompareTag(tag)) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestD) { bestD = d; best = c.Transform.Position; }
        }
        return best;
    }

    /// <summary>The zombie whose death wins the level (the others only hunt).</summary>
    private static SceneObject? Zombie(LevelSetting record)
    {
        foreach (var z in record.FightObjects)
            if (z.IsAlive() && z.ActiveInHierarchy && z.GetComponent<ZombieHandlerScript>() is { Enabled: true }) return z;
        return null;
    }

    private static void Fire(EngineHost engine, UiManager ui)
    {
        // The on-screen fire button when it is a button; otherwise the primary pointer, as a click would.
        if (ui.fireButton?.GetComponent<UiButton>() is { } fire && fire.IsActiveAndEnabled) fire.Click();
        else engine.Input.SetMouseButton(MouseButton.Left, !engine.Input.RawMouseDown(MouseButton.Left));
    }

    /// <summary>
    /// Walks towards <paramref name="goal"/> along the navigation surface and turns the view onto it on
    /// the way in; true once within reach and looking at it.
    /// </summary>
    private bool Approach(EngineHost engine, FirstPersonController controller, FirstPersonLook? look, Transform eye,
        Vector3 goal, float now, float stopAt = CloseEnough, bool walkInto = false)
    {
        var body = controller.Transform;
        var pos = body.Position;
        var flat = new Vector3(goal.X - pos.X, 0f, goal.Z - pos.Z);
        float distance = flat.Length();
        float dt = engine.Time.DeltaTime;

        if (!walkInto && distance <= stopAt)
        {
            controller.MoveInput = Vector2.Zero;
            Sprint(engine, controller, false);
            return Aim(look, eye, goal, dt);
        }

        if (Vector3.DistanceSquared(goal, pathGoal) > 0.25f || now >= repathAt || corner >= corners.Count)
        {
            pathGoal = goal;
            repathAt = now + 3f;
            corner = 0;
            if (!FindPath(engine, pos, goal))
            {
                corners.Clear();
                corners.Add(goal);
            }
            AvoidCones(engine, controller.Owner, pos, goal);
        }
        while (corner < corners.Count - 1 && Flat(corners[corner] - pos).Length() < 0.6f) corner++;
        var waypoint = corners[Math.Min(corner, corners.Count - 1)];
        if (walkInto && Flat(goal - pos).Length() < 3f) waypoint = goal;

        // Progress is judged against the goal; a stall makes the bot jump and side-step a moment.
        if (distance < bestDistance - 0.25f) { bestDistance = distance; lastProgress = now; }
        if (now - lastProgress > StuckSeconds)
        {
            unstickUntil = now + 0.75f;
            unstickSide = -unstickSide;
            lastProgress = now;
            bestDistance = distance;
            repathAt = now;
            if (body.Owner.GetComponent<CharacterBody>() is { IsGrounded: true } cb) cb.Jump(controller.JumpSpeed);
        }

        var target = new Vector3(waypoint.X, eye.Position.Y, waypoint.Z);
        TurnTowards(look, eye, distance < 4f ? goal : target, dt);
        // Walk forward once roughly facing the waypoint; the controller moves along the body's facing.
        var forward = Flat(body.Forward);
        var want = Flat(waypoint - pos);
        float facing = want.LengthSquared() > 1e-6f && forward.LengthSquared() > 1e-6f
            ? Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(want)) : 1f;
        float side = now < unstickUntil ? unstickSide : 0f;
        controller.MoveInput = new Vector2(side, facing > 0.7f ? 1f : 0.2f);
        // Runs until the last metres, so it does not overshoot. Every let-go of the sprint key costs
        // battery, so it keeps the key down round corners and lets go only where it stops.
        Sprint(engine, controller, distance > 4f);
        return false;
    }

    private bool sprinting;

    private void Sprint(EngineHost engine, FirstPersonController controller, bool on)
    {
        if (on == sprinting && !on) return;
        sprinting = on;
        engine.Input.SetKey(controller.SprintKey, on);
    }

    private static readonly Vector3[] Around =
    [
        new(0f, 0f, 0f), new(2.5f, 0f, 0f), new(-2.5f, 0f, 0f), new(0f, 0f, 2.5f), new(0f, 0f, -2.5f),
        new(2f, 0f, 2f), new(-2f, 0f, 2f), new(2f, 0f, -2f), new(-2f, 0f, -2f),
    ];

    /// <summary>A path to the goal, or to the nearest walkable spot beside it (a volume over a parked van, a box on a ledge).</summary>
    private bool FindPath(EngineHost engine, Vector3 from, Vector3 goal)
    {
        var nav = engine.GetService<NavigationWorld>();
        if (nav is null) return false;
        var ground = new Vector3(goal.X, from.Y, goal.Z);
        foreach (var offset in Around)
        {
            if (nav.FindPath(from, goal + offset, corners) && corners.Count > 0) return true;
            if (nav.FindPath(from, ground + offset, corners) && corners.Count > 0) return true;
        }
        return false;
    }

    /// <summary>Metres behind a zombie from which the bot shoots it.</summary>
    public const float ShootFrom = 5f;
    /// <summary>Extra reach and half-angle the bot allows a view cone, to keep clear of its edge.</summary>
    public const float ConeMargin = 2.5f;
    public const float ConeAngleMargin = 12f;
    private const float SampleStep = 0.75f;

    private readonly List<ViewCone> cones = new(16);
    private readonly List<Vector3> detourA = new(256);
    private readonly List<Vector3> detourB = new(256);
    private readonly List<Vector3> bestDetour = new(512);

    private static bool IsChasing(SceneObject zombie) => zombie.GetComponent<ZombieHandlerScript>() is { running: true };

    /// <summary>Whether a zombie's eyes would see a player standing at <paramref name="feet"/> (with a margin; walls hide).</summary>
    private bool InAnyCone(EngineHost engine, Vector3 feet, SceneObject player)
    {
        var physics = engine.GetService<PhysicsWorld>();
        foreach (var cone in cones)
        {
            if (!cone.IsActiveAndEnabled || cone.raycastPoint is not { } eye) continue;
            var from = eye.Position;
            var to = feet + new Vector3(0f, 1f, 0f) - from;
            var flat = Flat(to);
            float reach = flat.Length();
            if (reach > cone.maxRadius + ConeMargin) continue;
            if (reach > 1e-3f && SightTest.Angle(Flat(eye.Forward), flat) > cone.maxAngle + ConeAngleMargin) continue;
            float length = to.Length();
            // Cover: something between the eyes and the spot (short of the player himself) hides it.
            if (physics is not null && length > 1f
                && physics.Raycast(from, to / length, out var hit, length - 0.8f, PhysicsWorld.DefaultRaycastLayers, cone.Owner)
                && hit.Collider.Owner != player)
                continue;
            return true;
        }
        return false;
    }

    /// <summary>Length of a path, or infinity when some stretch of it lies in a zombie's view.</summary>
    private float PathCost(EngineHost engine, SceneObject player, Vector3 from, List<Vector3> path)
    {
        float total = 0f;
        var at = from;
        foreach (var c in path)
        {
            float length = Flat(c - at).Length();
            for (float t = SampleStep; t < length + SampleStep; t += SampleStep)
            {
                var p = Vector3.Lerp(at, c, MathF.Min(t / MathF.Max(length, 1e-3f), 1f));
                if (InAnyCone(engine, p, player)) return float.PositiveInfinity;
            }
            total += length;
            at = c;
        }
        return total;
    }

    /// <summary>
    /// Swaps a path that crosses a zombie's view for a detour around the back of the cone, when one
    /// exists; a path already in view at its start or end is left alone (there is no better one).
    /// </summary>
    private void AvoidCones(EngineHost engine, SceneObject player, Vector3 from, Vector3 goal)
    {
        cones.Clear();
        engine.FindComponents(cones);
        if (cones.Count == 0 || !float.IsPositiveInfinity(PathCost(engine, player, from, corners))) return;
        if (InAnyCone(engine, goal, player)) return;
        var nav = engine.GetService<NavigationWorld>();
        if (nav is null) return;
        float best = float.PositiveInfinity;
        foreach (var cone in cones)
        {
            if (!cone.IsActiveAndEnabled || cone.raycastPoint is not { } eye) continue;
            var centre = Flat(eye.Position) + new Vector3(0f, from.Y, 0f);
            var forward = Flat(eye.Forward);
            if (forward.LengthSquared() < 1e-6f) continue;
            forward = Vector3.Normalize(forward);
            for (int step = 0; step < 18; step++)
            {
                float angle = step * 20f * EulerMath.Deg2Rad;
                var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                foreach (float ring in Rings)
                {
                    var via = centre + dir * (cone.maxRadius * ring + ConeMargin + 1f);
                    if (!nav.FindPath(from, via, detourA) || detourA.Count == 0) continue;
                    float a = PathCost(engine, player, from, detourA);
                    if (a >= best) continue;
                    if (!nav.FindPath(detourA[^1], goal, detourB) || detourB.Count == 0) continue;
                    float cost = a + PathCost(engine, player, detourA[^1], detourB);
                    if (cost >= best) continue;
                    best = cost;
                    bestDetour.Clear();
                    bestDetour.AddRange(detourA);
                    bestDetour.AddRange(detourB);
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return;
        corners.Clear();
        corners.AddRange(bestDetour);
    }

    private static readonly float[] Rings = [0.15f, 0.6f, 1f];

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private string? describedVerb;
    private string describedName = "";
    private string description = "";

    // The status line is asked for every frame; it is put together only when what it names changes.
    private string Describe(string verb, SceneObject target)
    {
        // By name: the next of many enemies of one name reads the same.
        if (!ReferenceEquals(verb, describedVerb) || !string.Equals(target.Name, describedName, StringComparison.Ordinal))
        {
            describedVerb = verb;
            describedName = target.Name;
            description = verb + target.Name;
        }
        return description;
    }

    /// <summary>Turns body and view onto <paramref name="point"/>; true once on it.</summary>
    private static bool Aim(FirstPersonLook? look, Transform eye, Vector3 point, float dt)
    {
        TurnTowards(look, eye, point, dt);
        var dir = point - eye.Position;
        if (dir.LengthSquared() < 1e-6f) return true;
        return Vector3.Dot(Vector3.Normalize(dir), eye.Forward) > 0.995f;
    }

    private static void TurnTowards(FirstPersonLook? look, Transform eye, Vector3 point, float dt)
    {
        if (look is null) return;
        var dir = point - eye.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var f = Flat(eye.Forward);
        var d = Flat(dir);
        float yaw = 0f;
        if (f.LengthSquared() > 1e-6f && d.LengthSquared() > 1e-6f)
            yaw = MathF.Atan2(f.Z * d.X - f.X * d.Z, Vector3.Dot(f, d)) * EulerMath.Rad2Deg;
        float wantPitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * EulerMath.Rad2Deg;
        float pitch = wantPitch - look.Pitch;
        float max = TurnSpeed * MathF.Max(dt, 1e-3f);
        // The look turns by -x about up: a positive signed angle from forward to the wanted way is a negative x.
        look.LookInput = new Vector2(Math.Clamp(-yaw, -max, max), Math.Clamp(pitch, -max, max));
    }
}
