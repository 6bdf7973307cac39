using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The glowing arrow that floats low ahead of the player and turns to where <see cref="Guidance"/>
/// says to go: amber for the next object, green for the delivery point, red for the zombie to shoot.
/// It carries the direction arrow along, so that arrow turns from where the player stands. Hidden
/// with nothing to go to, and while the level is not the player's to play (cut scene, screens).
/// </summary>
public sealed class GuideArrow : Behaviour
{
    public static readonly RenderColor ObjectColor = new(1f, 0.72f, 0.18f);
    public static readonly RenderColor DeliveryColor = new(0.35f, 1f, 0.45f);
    public static readonly RenderColor FightColor = new(1f, 0.25f, 0.2f);

    /// <summary>Where the player looks from; the main camera when not set.</summary>
    public Transform? Eye;
    /// <summary>The direction arrow, kept at the floating arrow's place and turned from there.</summary>
    public DirectionArrow? Carried;
    /// <summary>The model, shown while there is somewhere to go.</summary>
    public SceneObject? Model;
    /// <summary>The model's own material, tinted by what it points at.</summary>
    public Material? Glow;

    // Low and near enough to be seen from above: pointing away it still shows its whole shape.
    public float Ahead = 1.7f;
    public float Below = 0.65f;

    /// <summary>Within this many metres (flat) of a target in view, the arrow hovers over it, pointing down.</summary>
    public const float HoverWithin = 2.2f;
    public const float HoverCone = 60f;
    public const float HoverHeight = 0.9f;
    public const float HoverScale = 0.6f;

    private GuideKind shownKind = (GuideKind)(-1);
    private Vector3 facing = Vector3.UnitZ;

    /// <summary>True while the arrow stands over a target close by, pointing down at it.</summary>
    public bool Hovering { get; private set; }

    /// <summary>True while the arrow shows (for tests and the cut scene).</summary>
    public bool IsShown => Model is { ActiveSelf: true };

    protected override void OnAfterFrame()
    {
        var guide = Guidance.Current;
        var eye = Eye.IsAlive() ? Eye : Camera.Main(Engine)?.Transform;
        var kind = guide.IsAlive() ? guide!.Kind : GuideKind.None;
        bool shown = kind != GuideKind.None && eye is not null && GamePlayManager.instance?.cutScene is not { ActiveInHierarchy: true };
        if (Model is not null && Model.ActiveSelf != shown) Model.SetActive(shown);
        if (!shown)
        {
            Hovering = false;
            return;
        }

        var flat = Flat(eye!.Forward);
        if (flat.LengthSquared() < 1e-6f) flat = Flat(eye.Up * -1f);
        if (flat.LengthSquared() < 1e-6f) flat = Vector3.UnitZ;
        flat = Vector3.Normalize(flat);
        float bob = 0.04f * MathF.Sin(Time.Time * 3f);
        var target = guide!.Position;
        var toTarget = Flat(target - eye.Position);
        float near = toTarget.Length();
        Vector3 at;
        Hovering = !guide.Turning && near < HoverWithin && near > 1e-3f && Vector3.Dot(toTarget / near, flat) > MathF.Cos(HoverCone * MathF.PI / 180f);
        if (Hovering)
        {
            // Within a step or two and in view: the arrow stands over the thing itself, pointing down at it,
            // rather than turning about underfoot where a way "ahead" means nothing.
            at = target + new Vector3(0f, HoverHeight + bob, 0f);
            Transform.Position = at;
            Transform.LocalScale = Vector3.One * HoverScale;
            facing = toTarget / near;
            Transform.LookAt(at - Vector3.UnitY, facing);
        }
        else
        {
            var offset = flat * Ahead + new Vector3(0f, bob - Below, 0f);
            var clear = NearestClear(eye.Position, offset);
            at = eye.Position + clear;
            Transform.Position = at;
            // Drawn in before a wall it would fill the view; it shrinks with the distance it came in by,
            // so it looks the same size wherever it floats.
            Transform.LocalScale = Vector3.One * (clear.Length() / offset.Length());
            // The way is taken from where the player stands, not from the arrow floating ahead of him:
            // with the target a step or two away the two differ by most of a right angle. Round an
            // obstacle it is the next turn of the way, not the target behind the wall.
            var to = Flat(guide.WayPoint - eye.Position);
            if (to.LengthSquared() > 1e-4f) facing = Vector3.Normalize(to);
            Transform.LookAt(at + Shown(flat, facing), Vector3.UnitY);
        }
        if (Carried.IsAlive())
        {
            var carried = Carried!.Transform;
            carried.Position = at;
            if (Carried.target.IsAlive()) carried.LookAt(Carried.target!.Position, Vector3.UnitY);
        }

        if (kind != shownKind && Glow is not null)
        {
            shownKind = kind;
            Glow.Color = ColorOf(kind);
        }
    }

    /// <summary>The arrow's colour for what it leads to.</summary>
    public static RenderColor ColorOf(GuideKind kind) => kind switch { GuideKind.Delivery => DeliveryColor, GuideKind.Fight => FightColor, _ => ObjectColor };

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private PhysicsWorld? world;

    /// <summary>
    /// The arrow's offset from the eye, drawn in before a wall or a shelter the player stands at, so
    /// it never hides inside them.
    /// </summary>
    private Vector3 NearestClear(Vector3 from, Vector3 offset)
    {
        world ??= Engine.GetService<PhysicsWorld>();
        float length = offset.Length();
        if (world is null || length < 1e-4f) return offset;
        var dir = offset / length;
        var player = FirstPersonController.Instance?.Owner;
        bool hit = player is not null
            ? world.Raycast(from, dir, out var h, length + 0.2f, PhysicsWorld.DefaultRaycastLayers, player, QueryTriggers.Ignore)
            : world.Raycast(from, dir, out h, length + 0.2f, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore);
        return hit ? dir * MathF.Max(0.35f, h.Distance - 0.25f) : offset;
    }

    /// <summary>The way from the player to the target on the ground, as worked out (the arrow may show it turned less).</summary>
    public Vector3 Pointing => facing;

    /// <summary>Degrees off the view the arrow turns at most: pointing straight back it would show only its tip.</summary>
    public const float MostTurn = 130f;

    /// <summary>
    /// The direction the model shows: the way to the target, but never more than <see cref="MostTurn"/>
    /// degrees off the view, so a target behind the player reads as "turn round this way".
    /// </summary>
    public static Vector3 Shown(Vector3 view, Vector3 way)
    {
        float angle = MathF.Atan2(way.X, way.Z) - MathF.Atan2(view.X, view.Z);
        angle = MathF.IEEERemainder(angle, MathF.Tau);
        float most = MostTurn * MathF.PI / 180f;
        if (MathF.Abs(angle) <= most) return way;
        float yaw = MathF.Atan2(view.X, view.Z) + MathF.CopySign(most, angle);
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }
}

/// <summary>Makes the guidance's glass glows solid while night vision is on, and faint again when it goes off.</summary>
public sealed class NightVisionGlow : Behaviour
{
    private bool? shown;

    /// <summary>True while the glows are shown for night vision.</summary>
    public bool Solid => shown == true;

    protected override void OnAfterFrame()
    {
        bool on = Engine.Rendering().Effects.NightVision;
        if (shown == on) return;
        shown = on;
        GuideModels.ShowThroughNightVision(on);
    }

    protected override void OnDestroyed()
    {
        if (shown == true) GuideModels.ShowThroughNightVision(false);
    }
}

/// <summary>
/// A glow that breathes (its scale swells and shrinks on game time) and goes out beyond a distance
/// from the camera, so far markers do not shine through the town.
/// </summary>
public sealed class GlowPulse : Behaviour
{
    public Vector3 BaseScale = Vector3.One;
    public float Amount = 0.18f;
    public float Speed = 4f;
    /// <summary>Metres from the camera beyond which it is hidden; 0 keeps it always.</summary>
    public float MaxDistance;

    private MeshRenderer? shape;
    private readonly List<MeshRenderer> renderers = [];

    protected override void OnFirstRun()
    {
        Owner.GetComponentsInChildren(renderers, includeInactive: true);
        shape = renderers.Count > 0 ? renderers[0] : null;
    }

    protected override void OnAfterFrame()
    {
        float s = 1f + Amount * MathF.Sin(Time.Time * Speed);
        Transform.LocalScale = BaseScale * s;
        if (MaxDistance <= 0f || shape is null) return;
        var eye = Camera.Main(Engine)?.Transform;
        if (eye is null) return;
        bool near = Vector3.DistanceSquared(eye.Position, Transform.Position) <= MaxDistance * MaxDistance;
        if (shape.Enabled == near) return;
        for (int i = 0; i < renderers.Count; i++) renderers[i].Enabled = near;
    }
}

/// <summary>
/// A column of light over the delivery point once everything is found (and while the first
/// level's cut scene shows where it is), so the way back to the door or the van reads at night.
/// </summary>
public sealed class GoalBeacon : Behaviour
{
    public SceneObject? Model;
    /// <summary>Shown at this object whatever the guidance says (the cut scene's look at the goal).</summary>
    public SceneObject? ShowAt;

    protected override void OnAfterFrame()
    {
        var guide = Guidance.Current;
        SceneObject? at = ShowAt.IsAlive() && ShowAt!.ActiveInHierarchy ? ShowAt : null;
        if (at is null && guide.IsAlive() && guide!.Kind == GuideKind.Delivery) at = guide.Target;
        bool shown = at is not null;
        if (Model is not null && Model.ActiveSelf != shown) Model.SetActive(shown);
        if (!shown) return;
        var p = at!.Transform.Position;
        // Delivery volumes stand a little above the ground; the column starts on it.
        Transform.Position = new Vector3(p.X, MathF.Max(0f, p.Y - 1.2f), p.Z);
    }
}

/// <summary>
/// A faint ring of light with a brighter middle, flat on the ground at the guidance's next turn while
/// the way bends, in the arrow's colour: the arrow said which way, but players walked past the gap in
/// a fence it meant, or took it to point into the fence itself. Flat, so it is not taken for the
/// beams over the things to find (a column here was). Gone within a couple of metres of the turn.
/// </summary>
public sealed class TurnMarker : Behaviour
{
    public const float HideWithin = 2f;

    public SceneObject? Model;
    public Material? Ring;
    public Material? Middle;

    public const float RingAlpha = 0.35f, MiddleAlpha = 0.6f;

    private GuideKind tinted = (GuideKind)(-1);

    /// <summary>True while the marker shows (for tests).</summary>
    public bool IsShown => Model is { ActiveSelf: true };

    protected override void OnAfterFrame()
    {
        var guide = Guidance.Current;
        var player = FirstPersonController.Instance;
        bool shown = guide is { Turning: true } && guide.Kind != GuideKind.None && player.IsAlive()
                     && GamePlayManager.instance?.cutScene is not { ActiveInHierarchy: true }
                     && Vector2.Distance(new Vector2(player!.Transform.Position.X, player.Transform.Position.Z), new Vector2(guide.WayPoint.X, guide.WayPoint.Z)) > HideWithin;
        if (Model is not null && Model.ActiveSelf != shown) Model.SetActive(shown);
        if (!shown) return;
        Transform.Position = guide!.WayPoint;
        if (guide.Kind == tinted) return;
        tinted = guide.Kind;
        var c = GuideArrow.ColorOf(tinted);
        if (Ring is not null) Ring.Color = c with { A = RingAlpha };
        if (Middle is not null) Middle.Color = c with { A = MiddleAlpha };
    }
}

/// <summary>The guidance's models: the floating arrow, the helping arrows, the halo on what to find, the goal's column.</summary>
internal static class GuideModels
{
    public const string GuideArrowName = "Guide Arrow";
    public const string GoalBeaconName = "Goal Beacon";
    public const string HaloName = "Halo";

    private static Material Glow(string name, RenderColor color, float alpha = 1f) =>
        new(name) { Color = color with { A = alpha }, Unlit = true };

    /// <summary>The floating arrow and its follower; the direction arrow rides along.</summary>
    public static GuideArrow BuildGuideArrow(SceneBuilder b, SceneObject parent, DirectionArrow? directionArrow)
    {
        var root = b.Create(GuideArrowName, parent);
        var model = b.Create(GuideArrowName + " Model", root);
        var glow = Glow("Guide Arrow Glow", GuideArrow.ObjectColor);
        var edge = Glow("Guide Arrow Edge", new RenderColor(1f, 0.95f, 0.8f));
        var arrow = new MeshModel(GuideArrowName);
        // Along +Z: a shaft and a head (the cone's tip turned from +Y onto +Z), and a pale core so the shape reads.
        var ahead = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        arrow.Add(new MeshPart(MeshShape.Box, glow, new Vector3(0f, 0f, -0.12f), Quaternion.Identity, new Vector3(0.09f, 0.05f, 0.34f)));
        arrow.Add(new MeshPart(MeshShape.Cone, glow, new Vector3(0f, 0f, 0.15f), ahead, new Vector3(0.28f, 0.22f, 0.07f)));
        arrow.Add(new MeshPart(MeshShape.Box, edge, new Vector3(0f, 0.028f, -0.1f), Quaternion.Identity, new Vector3(0.03f, 0.01f, 0.3f)));
        var r = model.AddComponent<MeshRenderer>();
        r.Model = arrow;
        r.Material = glow;
        root.AddComponent<NightVisionGlow>();
        var guide = root.AddComponent<GuideArrow>();
        guide.Model = model;
        guide.Glow = glow;
        guide.Carried = directionArrow;
        model.SetActive(false);
        return guide;
    }

    private static Material? helpingGlow;
    private static Material? haloGlow, haloBeam;

    /// <summary>A helping arrow: a glowing arrow pointing down at its spot, seen through the fog from afar.</summary>
    public static void DressHelpingArrow(SceneObject arrow)
    {
        var glow = helpingGlow ??= Glow("Helping Arrow Glow", new RenderColor(0.45f, 0.85f, 1f));
        var model = new MeshModel("Helping Arrow");
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        model.Add(new MeshPart(MeshShape.Cone, glow, new Vector3(0f, 0.35f, 0f), down, new Vector3(0.9f, 0.7f, 0.9f)));
        model.Add(new MeshPart(MeshShape.Box, glow, new Vector3(0f, 1.1f, 0f), Quaternion.Identity, new Vector3(0.32f, 0.9f, 0.32f)));
        var r = arrow.AddComponent<MeshRenderer>();
        r.Model = model;
        r.Material = glow;
        // Past the fog's end unlit shapes would be drawn as sky, over the houses: they go out first.
        arrow.AddComponent<GlowPulse>().MaxDistance = 70f;
        arrow.GetComponent<GlowPulse>()!.Amount = 0.08f;
    }

    /// <summary>A breathing halo and a thin beam over an object to find, readable from several metres at night.</summary>
    public static void AddHalo(SceneBuilder b, SceneObject item)
    {
        var glow = haloGlow ??= Glow("Item Halo", new RenderColor(1f, 0.8f, 0.35f), 0.4f);
        var beam = haloBeam ??= Glow("Item Beam", new RenderColor(1f, 0.85f, 0.45f), 0.35f);
        var halo = b.Create(HaloName, item);
        halo.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var model = new MeshModel(HaloName);
        model.Add(new MeshPart(MeshShape.Sphere, glow, Vector3.Zero, Quaternion.Identity, new Vector3(0.7f, 0.7f, 0.7f)));
        // Tall enough to show over a hedge, a shelter or a car the object lies behind.
        model.Add(new MeshPart(MeshShape.Cylinder, beam, new Vector3(0f, 2.1f, 0f), Quaternion.Identity, new Vector3(0.14f, 4f, 0.14f)));
        var r = halo.AddComponent<MeshRenderer>();
        r.Model = model;
        r.Material = glow;
        var pulse = halo.AddComponent<GlowPulse>();
        pulse.MaxDistance = 40f;
        pulse.Amount = 0.2f;
    }

    /// <summary>The column of light over the delivery point.</summary>
    public static GoalBeacon BuildGoalBeacon(SceneBuilder b, SceneObject parent)
    {
        var column = Glow("Goal Column", GuideArrow.DeliveryColor, 0.22f);
        var ring = Glow("Goal Ring", GuideArrow.DeliveryColor, 0.5f);
        var root = HiddenModel(b, parent, GoalBeaconName, out var model,
            new MeshPart(MeshShape.Cylinder, column, new Vector3(0f, 4f, 0f), Quaternion.Identity, new Vector3(0.9f, 8f, 0.9f)),
            new MeshPart(MeshShape.Cylinder, ring, new Vector3(0f, 0.05f, 0f), Quaternion.Identity, new Vector3(2.2f, 0.06f, 2.2f)));
        goalColumn = column;
        goalRing = ring;
        var beacon = root.AddComponent<GoalBeacon>();
        beacon.Model = model;
        return beacon;
    }

    /// <summary>An object with a child "... Model" drawing <paramref name="parts"/> (the first one's material is the renderer's), the child hidden.</summary>
    private static SceneObject HiddenModel(SceneBuilder b, SceneObject parent, string name, out SceneObject model, params MeshPart[] parts)
    {
        var root = b.Create(name, parent);
        model = b.Create(name + " Model", root);
        var m = new MeshModel(name);
        foreach (var part in parts) m.Add(part);
        var r = model.AddComponent<MeshRenderer>();
        r.Model = m;
        r.Material = parts[0].Material;
        model.SetActive(false);
        return root;
    }

    private static Material? goalColumn, goalRing;

    public const string TurnMarkerName = "Turn Marker";

    /// <summary>The ring at the way's next turn.</summary>
    public static TurnMarker BuildTurnMarker(SceneBuilder b, SceneObject parent)
    {
        var middle = Glow("Turn Middle", GuideArrow.ObjectColor, TurnMarker.MiddleAlpha);
        var ring = Glow("Turn Ring", GuideArrow.ObjectColor, TurnMarker.RingAlpha);
        var root = HiddenModel(b, parent, TurnMarkerName, out var model,
            new MeshPart(MeshShape.Cylinder, ring, new Vector3(0f, 0.03f, 0f), Quaternion.Identity, new Vector3(1.5f, 0.03f, 1.5f)),
            new MeshPart(MeshShape.Cylinder, middle, new Vector3(0f, 0.05f, 0f), Quaternion.Identity, new Vector3(0.5f, 0.03f, 0.5f)));
        var marker = root.AddComponent<TurnMarker>();
        marker.Model = model;
        marker.Ring = ring;
        marker.Middle = middle;
        return marker;
    }

    /// <summary>
    /// The halos, beams and the goal's column are faint glass by night; under night vision they are made
    /// nearly solid, so they stay bright and coloured enough to keep their colour through the green.
    /// </summary>
    public static void ShowThroughNightVision(bool on)
    {
        SetAlpha(haloGlow, on ? 0.9f : 0.4f);
        SetAlpha(haloBeam, on ? 0.85f : 0.35f);
        SetAlpha(goalColumn, on ? 0.75f : 0.22f);
        SetAlpha(goalRing, on ? 0.9f : 0.5f);
    }

    private static void SetAlpha(Material? m, float alpha)
    {
        if (m is not null) m.Color = m.Color with { A = alpha };
    }

    static GuideModels() => EngineHost.RegisterStaticReset(() => { helpingGlow = null; haloGlow = null; haloBeam = null; goalColumn = null; goalRing = null; });
}
