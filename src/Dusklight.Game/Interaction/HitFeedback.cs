using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// What a shot looks and sounds like where it lands. On an enemy: a hit marker round the
/// crosshair, the body jerks back (the animator's flinch), a dark splash on the part that was hit
/// and another on the ground below it, and the kill sound. On anything else: a spark and a bullet
/// hole left on the surface. Decals and sparks come from pools made with the scene (the oldest is
/// used again), so shooting makes no garbage.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    public const float MarkerSeconds = 0.25f;
    public const float SparkSeconds = 0.12f;

    /// <summary>The hit marker's ticks round the crosshair.</summary>
    public UiImage[] Marker = [];

    /// <summary>Splashes stuck on bodies, splashes on the ground, bullet holes, sparks (made by <see cref="Build"/>).</summary>
    public Transform[] BodySplashes = [];
    public Transform[] GroundSplashes = [];
    public Transform[] Holes = [];
    public Transform[] Sparks = [];

    public static readonly UiColor MarkerColor = new(250, 240, 235, 235);
    public static readonly UiColor KillMarkerColor = new(235, 40, 30, 245);

    private Weapon? watched;
    private int seenImpacts;
    private int nextBody, nextGround, nextHole, nextSpark;
    private float markerUntil = float.NegativeInfinity;
    private readonly float[] sparkUntil = new float[8];
    private Stuck[] stuck = [];

    /// <summary>A body splash follows the part it landed on (as if it were painted there).</summary>
    private struct Stuck
    {
        public Transform? Part;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
    }

    public int Hits { get; private set; }
    public int Misses { get; private set; }
    public bool MarkerShown => Time.Time < markerUntil;

    /// <summary>The effects' pools under <paramref name="parent"/> and the hit marker in <paramref name="hud"/>, placed round the crosshair.</summary>
    public static HitFeedback Build(SceneBuilder b, SceneObject hud, SceneObject crosshair)
    {
        var feedback = crosshair.AddComponent<HitFeedback>();
        var marker = new List<UiImage>();
        // Two short diagonal dashes in each corner round the dot: an X with its middle left out.
        foreach (var (dx, dy) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f)])
            for (int k = 0; k < 3; k++)
            {
                float at = 8f + k * 3f;
                var tick = SceneKit.Image(b, "Hit Marker", hud, MarkerColor, MenuKit.Centre, new Vector2(dx * at, dy * at), new Vector2(3.5f, 3.5f));
                tick.BlocksInput = false;
                tick.Enabled = false;
                marker.Add(tick);
            }
        feedback.Marker = [.. marker];

        var root = b.Create("Hit Effects");
        var mats = Neighbourhood.Materials;
        var splat = Splat.Value;
        feedback.BodySplashes = Pool(b, root, "Body Splash", 16, splat, BloodMaterial.Value, new Vector3(0.16f));
        feedback.GroundSplashes = Pool(b, root, "Ground Splash", 16, splat, GroundBloodMaterial.Value, new Vector3(0.55f));
        feedback.Holes = Pool(b, root, "Bullet Hole", 24, splat, HoleMaterial.Value, new Vector3(0.07f));
        feedback.Sparks = Pool(b, root, "Spark", 8, null, mats[WorldMaterial.Flame], new Vector3(0.07f));
        return feedback;
    }

    private static Transform[] Pool(SceneBuilder b, SceneObject root, string name, int count, MeshData? mesh, Material material, Vector3 size)
    {
        var pool = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var obj = b.Create(name, root);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Shape = MeshShape.Sphere;
            r.Material = material;
            r.Size = size;
            obj.SetActive(false);
            pool[i] = obj.Transform;
        }
        return pool;
    }

    protected override void OnFirstRun() => stuck = new Stuck[BodySplashes.Length];

    protected override void OnFrame()
    {
        var weapon = Weapon.Current;
        if (!ReferenceEquals(weapon, watched))
        {
            watched = weapon;
            seenImpacts = weapon?.ImpactCount ?? 0;
        }
        if (weapon is not null && weapon.ImpactCount != seenImpacts)
        {
            seenImpacts = weapon.ImpactCount;
            Land(weapon.LastImpact);
        }
        float now = Time.Time;
        bool marker = now < markerUntil;
        for (int i = 0; i < Marker.Length; i++)
            if (Marker[i].Enabled != marker) Marker[i].Enabled = marker;
        for (int i = 0; i < Sparks.Length && i < sparkUntil.Length; i++)
            if (Sparks[i].Owner.ActiveSelf && now >= sparkUntil[i]) Sparks[i].Owner.SetActive(false);
    }

    protected override void OnAfterFrame()
    {
        // Splashes ride on the parts they hit; a part put away or gone takes its splash with it.
        for (int i = 0; i < stuck.Length; i++)
        {
            var part = stuck[i].Part;
            if (part is null) continue;
            var splash = BodySplashes[i];
            if (!part.Owner.IsAlive() || !part.Owner.ActiveInHierarchy)
            {
                stuck[i].Part = null;
                splash.Owner.SetActive(false);
                continue;
            }
            splash.Position = part.TransformPoint(stuck[i].LocalPosition);
            splash.Rotation = part.Rotation * stuck[i].LocalRotation;
        }
    }

    private void Land(in ImpactMark mark)
    {
        var struck = mark.Collider?.Owner;
        bool enemy = struck is not null && (mark.OnCharacter || struck.Layer == FirstPersonGameRules.EnemyLayer);
        var up = mark.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(mark.Normal) : Vector3.UnitY;
        if (enemy)
        {
            Hits++;
            markerUntil = Time.Time + MarkerSeconds;
            for (int i = 0; i < Marker.Length; i++) Marker[i].Color = KillMarkerColor;
            struck!.GetComponentInParent<PoseAnimation>()?.Flinch();
            StickSplash(struck, mark.Point, up);
            GroundSplash(mark.Point, struck);
            SoundManager.Instance?.PlayEffect(SynthClips.Instance.Kill);
            return;
        }
        Misses++;
        int s = nextSpark++ % Sparks.Length;
        Place(Sparks[s], mark.Point + up * 0.03f, up);
        if (s < sparkUntil.Length) sparkUntil[s] = Time.Time + SparkSeconds;
        Place(Holes[nextHole++ % Holes.Length], mark.Point + up * 0.006f, up);
    }

    /// <summary>Paints a splash at the hit on the nearest moving part of the figure, facing the shot.</summary>
    private void StickSplash(SceneObject struck, Vector3 point, Vector3 up)
    {
        int i = nextBody++ % BodySplashes.Length;
        var part = NearestPart(struck.Transform, point) ?? struck.Transform;
        var splash = BodySplashes[i];
        Place(splash, point + up * 0.02f, up);
        stuck[i] = new Stuck
        {
            Part = part,
            LocalPosition = part.InverseTransformPoint(splash.Position),
            LocalRotation = Quaternion.Inverse(part.Rotation) * splash.Rotation,
        };
    }

    private static Transform? NearestPart(Transform root, Vector3 point)
    {
        Transform? best = null;
        float bestDistance = float.MaxValue;
        Search(root, point, ref best, ref bestDistance);
        return best;
    }

    private static void Search(Transform t, Vector3 point, ref Transform? best, ref float bestDistance)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.Owner.ActiveSelf) continue;
            if (child.Owner.GetComponent<MeshRenderer>() is { Mesh: not null })
            {
                // A part's middle lies a little below its joint (limbs hang from it).
                float d = Vector3.DistanceSquared(child.TransformPoint(new Vector3(0f, -0.12f, 0f)), point);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = child;
                }
            }
            Search(child, point, ref best, ref bestDistance);
        }
    }

    private void GroundSplash(Vector3 point, SceneObject struck)
    {
        var world = Engine.GetService<PhysicsWorld>();
        if (world is null || !world.Raycast(point, -Vector3.UnitY, out var hit, 3f, PhysicsWorld.DefaultRaycastLayers, struck, QueryTriggers.Ignore)) return;
        var splash = GroundSplashes[nextGround++ % GroundSplashes.Length];
        Place(splash, hit.Point + hit.Normal * 0.012f, hit.Normal);
        // Turned a different way each time, so the splashes do not look stamped.
        splash.Rotation = Quaternion.CreateFromAxisAngle(hit.Normal, nextGround * 2.4f) * splash.Rotation;
    }

    private static void Place(Transform t, Vector3 at, Vector3 up)
    {
        t.Position = at;
        t.Rotation = FromUp(up);
        if (!t.Owner.ActiveSelf) t.Owner.SetActive(true);
    }

    /// <summary>A rotation that turns +Y onto <paramref name="up"/>.</summary>
    private static Quaternion FromUp(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, up));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // ---- looks, made once ---------------------------------------------------------------

    private static readonly Lazy<Material> BloodMaterial = new(() => new Material("Blood Splash") { Color = new RenderColor(0.22f, 0.01f, 0.01f) });
    private static readonly Lazy<Material> GroundBloodMaterial = new(() => new Material("Blood Pool") { Color = new RenderColor(0.13f, 0.005f, 0.005f) });
    private static readonly Lazy<Material> HoleMaterial = new(() => new Material("Bullet Hole") { Color = new RenderColor(0.03f, 0.03f, 0.03f) });

    /// <summary>A flat splash of radius about 1 facing +Y: a ragged blot with drops thrown off it.</summary>
    private static readonly Lazy<MeshData> Splat = new(() =>
    {
        var m = new MeshData();
        const int points = 18;
        var up = Vector3.UnitY;
        int centre = m.AddVertex(new Vector3(0f, 0.01f, 0f), up, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= points; i++)
        {
            float a = MathF.Tau * (i % points) / points;
            // Ragged edge: lobes of differing reach.
            float r = 0.55f + 0.35f * MathF.Abs(MathF.Sin(a * 2.5f + 0.7f)) + 0.12f * MathF.Sin(a * 7f);
            m.AddVertex(new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), up, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < points; i++) m.AddTriangle(centre, centre + 1 + i, centre + 2 + i);
        // Drops flung out beyond the edge.
        foreach (var (a, d, s) in (ReadOnlySpan<(float, float, float)>)[(0.4f, 1.15f, 0.12f), (2.2f, 1.05f, 0.09f), (3.9f, 1.25f, 0.1f), (5.1f, 1.1f, 0.07f)])
        {
            var at = new Vector3(MathF.Sin(a) * d, 0f, MathF.Cos(a) * d);
            int c = m.AddVertex(at, up, new Vector2(0.5f, 0.5f));
            for (int k = 0; k < 6; k++)
            {
                float b = MathF.Tau * k / 6f;
                m.AddVertex(at + new Vector3(MathF.Sin(b) * s, 0f, MathF.Cos(b) * s), up, new Vector2(0.5f, 0.5f));
            }
            for (int k = 0; k < 6; k++) m.AddTriangle(c, c + 1 + k, c + 1 + (k + 1) % 6);
        }
        return m;
    });
}
