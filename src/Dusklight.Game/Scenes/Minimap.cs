using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>What a rectangle of the minimap stands for; drawn in this order.</summary>
public enum MapFeature { Green, Yard, Path, Road, Pavement, Square, Water, Building, House, Shop }

/// <summary>One rectangle of the map, on the ground (x and z, metres).</summary>
public readonly record struct MapRect(MapFeature Feature, float MinX, float MinZ, float MaxX, float MaxZ);

/// <summary>
/// The neighbourhood seen from above, as rectangles taken from the world plan: parks and yards,
/// gravel paths, roads and pavements, the square, water, houses and other buildings. Made once per run.
/// </summary>
public static class MinimapLayout
{
    /// <summary>The ground the map shows (metres): the town and a strip of the woods.</summary>
    public const float MinX = NeighbourhoodLayout.MinX - 8f, MaxX = NeighbourhoodLayout.MaxX + 8f;
    public const float MinZ = NeighbourhoodLayout.MinZ - 8f, MaxZ = NeighbourhoodLayout.MaxZ + 8f;

    private const float BigArea = 600f;
    private static readonly Lazy<MapRect[]> Shared = new(() => Build(NeighbourhoodLayout.Plan));

    public static IReadOnlyList<MapRect> Rects => Shared.Value;

    public static MapRect[] Build(NeighbourhoodPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var list = new List<MapRect>();
        foreach (var prop in plan.Props)
        {
            if (prop.Name.EndsWith(" House", StringComparison.Ordinal) && prop.Solids.Count > 0)
            {
                var s = prop.Solids[0];
                list.Add(Footprint(MapFeature.House, prop, s.Center, s.Size, Quaternion.Identity));
                continue;
            }
            if (prop.Name == "Ice Cream Parlour")
            {
                list.Add(new MapRect(MapFeature.Shop, NeighbourhoodLayout.ShopWest, NeighbourhoodLayout.ShopFront, NeighbourhoodLayout.ShopEast, NeighbourhoodLayout.ShopBack));
                continue;
            }
            foreach (var part in prop.Parts)
            {
                var feature = Classify(part);
                if (feature is null) continue;
                var r = Footprint(feature.Value, prop, part.Position, part.Size, part.Rotation);
                if (r.MaxX <= MinX || r.MinX >= MaxX || r.MaxZ <= MinZ || r.MinZ >= MaxZ) continue;
                // Roads run on into the woods: the map stops at its edge.
                list.Add(new MapRect(r.Feature, MathF.Max(r.MinX, MinX), MathF.Max(r.MinZ, MinZ), MathF.Min(r.MaxX, MaxX), MathF.Min(r.MaxZ, MaxZ)));
            }
        }
        // Stable by feature, so grounds come first and buildings last.
        return [.. list.OrderBy(r => (int)r.Feature)];
    }

    /// <summary>Which parts show on the map: large ground planes, road surfaces and tall walls.</summary>
    private static MapFeature? Classify(PartPlan p)
    {
        float area = p.Size.X * p.Size.Z;
        bool flat = p.Shape == PrimitiveKind.Plane || p.Size.Y <= 0.35f;
        switch (p.Material)
        {
            case WorldMaterial.Asphalt when flat: return MapFeature.Road;
            case WorldMaterial.Pavement when flat && area > 40f: return MapFeature.Pavement;
            case WorldMaterial.Cobbles when flat: return MapFeature.Square;
            case WorldMaterial.Gravel when flat && area > 20f: return MapFeature.Path;
            case WorldMaterial.Grass when p.Shape == PrimitiveKind.Plane && area > BigArea: return MapFeature.Green;
            case WorldMaterial.Dirt or WorldMaterial.Concrete when p.Shape == PrimitiveKind.Plane && area > BigArea: return MapFeature.Yard;
            case WorldMaterial.Water: return MapFeature.Water;
        }
        bool wall = p.Shape == PrimitiveKind.Box && p.Size.Y >= 2f && area >= 6f;
        return wall && p.Material is WorldMaterial.BrickRed or WorldMaterial.BrickBrown or WorldMaterial.PaintCream or WorldMaterial.PaintGrey
            or WorldMaterial.PaintGreen or WorldMaterial.PaintBlue or WorldMaterial.Concrete or WorldMaterial.Timber
            ? MapFeature.Building : null;
    }

    /// <summary>The ground rectangle covered by a box of the prop (turned by the prop and the part).</summary>
    private static MapRect Footprint(MapFeature feature, PropPlan prop, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var turn = rotation * prop.Rotation;
        var world = prop.ToWorld(center);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, 0f, (i & 2) == 0 ? -0.5f : 0.5f) * size;
            var at = world + Vector3.Transform(corner, turn);
            minX = MathF.Min(minX, at.X); maxX = MathF.Max(maxX, at.X);
            minZ = MathF.Min(minZ, at.Z); maxZ = MathF.Max(maxZ, at.Z);
        }
        return new MapRect(feature, minX, minZ, maxX, maxZ);
    }

    public static UiColor ColorOf(MapFeature f) => f switch
    {
        MapFeature.Green => new UiColor(26, 44, 26, 255),
        MapFeature.Yard => new UiColor(44, 40, 34, 255),
        MapFeature.Path => new UiColor(70, 66, 56, 255),
        MapFeature.Road => new UiColor(78, 82, 94, 255),
        MapFeature.Pavement => new UiColor(100, 102, 110, 255),
        MapFeature.Square => new UiColor(112, 108, 100, 255),
        MapFeature.Water => new UiColor(30, 52, 90, 255),
        MapFeature.Building => new UiColor(92, 76, 66, 255),
        MapFeature.House => new UiColor(140, 104, 84, 255),
        _ => new UiColor(220, 120, 170, 255),
    };
}

/// <summary>Builds the minimap widget: a framed top-down map of the town with the player and the next object marked.</summary>
internal static class Minimap
{
    public const string PlayerMarkerName = "Minimap Player";
    public const string TargetMarkerName = "Minimap Target";
    public const int HeadingDots = 5;
    private const float Border = 4f;

    public static SceneObject Build(SceneBuilder b, SceneObject parent, string name, Hud.Placement at)
    {
        var frame = b.Create(name, parent);
        var plate = frame.AddComponent<UiImage>();
        at.Apply(plate);
        plate.Color = Hud.PlateColor;
        plate.BlocksInput = false;

        // The map keeps the town's proportions inside the frame; east is on the left because the
        // view's right-hand side is -x: the map then turns the way the player sees the street.
        float inner = MathF.Min(at.Size.X, at.Size.Y) - Border * 2f;
        float w = MinimapLayout.MaxX - MinimapLayout.MinX, h = MinimapLayout.MaxZ - MinimapLayout.MinZ;
        float scale = inner / MathF.Max(w, h);
        var mapSize = new Vector2(w * scale, h * scale);
        var map = SceneKit.Image(b, name + " Ground", frame, new UiColor(16, 24, 18, 255), MenuKit.Centre, Vector2.Zero, mapSize);
        map.BlocksInput = false;
        foreach (var r in MinimapLayout.Rects)
        {
            var min = ToMap(new Vector3(r.MaxX, 0f, r.MaxZ), scale);
            var max = ToMap(new Vector3(r.MinX, 0f, r.MinZ), scale);
            var size = Vector2.Max(max - min, new Vector2(1f, 1f));
            var rect = SceneKit.Image(b, "Map " + r.Feature, map.Owner, MinimapLayout.ColorOf(r.Feature), Vector2.Zero, min, size);
            rect.Pivot = Vector2.Zero;
            rect.BlocksInput = false;
        }

        var view = frame.AddComponent<MinimapView>();
        view.Scale = scale;
        view.MapSize = mapSize;
        view.Zombies = new UiImage[ZombieMarkers];
        for (int i = 0; i < ZombieMarkers; i++) view.Zombies[i] = Marker(b, map.Owner, $"{ZombieMarkerName} {i + 1}", ZombieColor, 7f);
        view.Goal = Marker(b, map.Owner, GoalMarkerName, GoalColor, 11f);
        view.Target = Marker(b, map.Owner, TargetMarkerName, NextColor, 9f);
        view.Heading = new UiImage[HeadingDots];
        for (int i = 0; i < HeadingDots; i++)
            view.Heading[i] = Marker(b, map.Owner, $"Minimap Heading {i + 1}", new UiColor(255, 255, 255, (byte)(230 - i * 30)), i < 3 ? 4f - i * 0.5f : 3f);
        // Made last, so it is drawn over the next object's mark; a dark rim keeps the two apart when they meet.
        view.Player = Marker(b, map.Owner, PlayerMarkerName, YouColor, 8f);
        var rim = SceneKit.Image(b, PlayerMarkerName + " Rim", view.Player.Owner, new UiColor(6, 8, 12, 240), MenuKit.Centre, Vector2.Zero, new Vector2(12f, 12f));
        rim.BlocksInput = false;
        rim.Order = -1;
        Hud.Label(b, name + " North", frame, "N", new Vector2(0.5f, 0f), new Vector2(0, 11), new Vector2(20, 18), 14, Hud.Faint);
        BuildLegend(b, frame, at.Size);
        return frame;
    }

    public const string GoalMarkerName = "Minimap Goal";
    public const string ZombieMarkerName = "Minimap Zombie";
    public const string LegendName = "Minimap Legend";
    /// <summary>Zombies the map can mark at once (the most any level has).</summary>
    public const int ZombieMarkers = 4;
    public const float LegendHeight = 60f;
    public const string FacingText = "VIEW";

    /// <summary>Where the legend's view dots start: a space after YOU, a space before VIEW.</summary>
    private const float FacingX = 50f;

    public static readonly UiColor YouColor = new(120, 230, 255);
    public static readonly UiColor NextColor = new(255, 200, 60);
    public static readonly UiColor GoalColor = new(90, 255, 120);
    public static readonly UiColor ZombieColor = new(255, 60, 50);

    /// <summary>What the map's marks mean, in two rows under the map.</summary>
    private static void BuildLegend(SceneBuilder b, SceneObject frame, Vector2 mapSize)
    {
        var legend = b.Create(LegendName, frame);
        var plate = legend.AddComponent<UiImage>();
        plate.Color = Hud.PlateColor;
        plate.BlocksInput = false;
        plate.Anchor = new Vector2(0.5f, 1f);
        plate.Pivot = new Vector2(0.5f, 0f);
        plate.Offset = new Vector2(0, 2);
        plate.Size = new Vector2(mapSize.X, LegendHeight);
        (string Text, UiColor Color)[] keys = [("YOU", YouColor), ("NEXT", NextColor), ("GOAL", GoalColor), ("ZOMBIE SAW YOU", ZombieColor)];
        // YOU and NEXT on the first row, GOAL and the zombies on the second; the zombies' line is long.
        float[] xs = [8f, mapSize.X / 2f + 6f, 8f, 62f];
        for (int i = 0; i < keys.Length; i++)
        {
            float x = xs[i];
            float y = i < 2 ? 11f : 29f;
            var dot = SceneKit.Image(b, LegendName + " " + keys[i].Text + " Mark", legend, keys[i].Color, Vector2.Zero, new Vector2(x + 4f, y), new Vector2(8, 8));
            dot.BlocksInput = false;
            var label = Hud.Label(b, LegendName + " " + keys[i].Text, legend, keys[i].Text, Vector2.Zero, new Vector2(x + 12f, y - 8f), new Vector2(120, 16), 12, Hud.Ink, TextAlign.Left);
            label.BlocksInput = false;
        }
        // The line of white dots from the player's mark is the way he faces: shown beside YOU.
        for (int k = 0; k < 2; k++)
        {
            var facing = SceneKit.Image(b, LegendName + " Facing Mark " + (k + 1), legend, new UiColor(255, 255, 255, 220), Vector2.Zero, new Vector2(FacingX + k * 6f, 11f), new Vector2(3, 3));
            facing.BlocksInput = false;
        }
        var facingLabel = Hud.Label(b, LegendName + " " + FacingText, legend, FacingText, Vector2.Zero, new Vector2(FacingX + 15f, 3f), new Vector2(40, 16), 12, Hud.Ink, TextAlign.Left);
        facingLabel.BlocksInput = false;
        // The third row: what the guidance points at now, and how far off it is.
        var view = frame.GetComponent<MinimapView>()!;
        view.NextName = Hud.Label(b, LegendName + " Next Name", legend, "", Vector2.Zero, new Vector2(8, 40), new Vector2(mapSize.X - 60, 18), 13, NextColor, TextAlign.Left);
        view.NextDistance = Hud.Label(b, LegendName + " Next Distance", legend, "", new Vector2(1f, 0f), new Vector2(-8, 40), new Vector2(56, 18), 13, Hud.Ink, TextAlign.Right);
        view.NextDistance.Pivot = new Vector2(1f, 0f);
    }

    /// <summary>Map position (reference pixels from the map's top-left) of a point on the ground.</summary>
    public static Vector2 ToMap(Vector3 world, float scale) =>
        new((MinimapLayout.MaxX - world.X) * scale, (MinimapLayout.MaxZ - world.Z) * scale);

    private static UiImage Marker(SceneBuilder b, SceneObject map, string name, UiColor color, float size)
    {
        var marker = SceneKit.Image(b, name, map, color, Vector2.Zero, Vector2.Zero, new Vector2(size, size));
        marker.BlocksInput = false;
        return marker;
    }
}

/// <summary>
/// Moves the minimap's markers: the player's dot with a short line of dots along his view; the next
/// object to find (pulsing); the delivery point or the zombie to shoot once everything is found; and
/// the zombies that have seen the player. All follow <see cref="Guidance"/>. Writes only positions,
/// colours and switches each frame.
/// </summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>Whose position and view the map shows; the main camera when not set.</summary>
    public Transform? Viewer;
    public UiImage? Player;
    public UiImage[] Heading = [];
    public UiImage? Target;
    public UiImage? Goal;
    public UiImage[] Zombies = [];

    /// <summary>Reference pixels per metre, and the map's size in reference pixels.</summary>
    public float Scale = 1f;
    public Vector2 MapSize;
    public float HeadingSpacing = 4.5f;

    /// <summary>Set while the player seems lost: the target's mark grows and pulses harder.</summary>
    public bool Alert;

    /// <summary>Under the legend: the name of what the guidance points at, and the metres to walk there.</summary>
    public UiText? NextName;
    public UiText? NextDistance;

    private static readonly NumberText Metres = new();
    private static readonly string[] MetreTexts = BuildMetreTexts();
    private int shownStep = -1;
    private int shownMetres = int.MinValue;

    private Vector2 heading = new(0f, -1f);
    private ZombiePursuit?[] zombies = [];
    private GamePlayManager? zombiesOf;

    protected override void OnAfterFrame()
    {
        var view = Viewer.IsAlive() ? Viewer : Camera.Main(Engine)?.Transform;
        if (view is null) return;
        var at = Clamp(Minimap.ToMap(view.Position, Scale));
        var f = view.Forward;
        var flat = new Vector2(-f.X, -f.Z);
        if (flat.LengthSquared() > 1e-6f) heading = Vector2.Normalize(flat);
        if (Player is not null) Player.Offset = at;
        for (int i = 0; i < Heading.Length; i++)
            if (Heading[i] is { } dot) dot.Offset = Clamp(at + heading * (HeadingSpacing * (i + 1.5f)));

        var guide = Guidance.Current;
        GuideKind kind;
        Vector3 goal;
        if (guide.IsAlive())
        {
            kind = guide!.Kind;
            goal = guide.Position;
        }
        else
        {
            // A scene without the guidance (a bare map) marks the direction arrow's target.
            var target = DirectionArrow.Instance?.target;
            bool there = target.IsAlive() && target!.Owner.ActiveInHierarchy;
            kind = there ? GuideKind.Object : GuideKind.None;
            goal = there ? target!.Position : Vector3.Zero;
        }
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * (Alert ? 10f : 6f));
        Place(Target, kind == GuideKind.Object, goal, pulse);
        Place(Goal, kind is GuideKind.Delivery or GuideKind.Fight, goal, pulse);
        MarkZombies();
        Readout(guide, kind, view.Position, goal);
    }

    private static string[] BuildMetreTexts()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = Metres.Of(i) + " m";
        return texts;
    }

    /// <summary>Names the target when it changes and writes its distance when the whole metres change.</summary>
    private void Readout(Guidance? guide, GuideKind kind, Vector3 from, Vector3 goal)
    {
        int step = guide.IsAlive() ? guide!.Step : -1;
        if (step != shownStep)
        {
            shownStep = step;
            shownMetres = int.MinValue;
            if (NextName is not null) NextName.Text = TargetName(guide, kind);
        }
        if (NextDistance is null) return;
        // The walk there, round fences and walls, as the arrow leads; straight without the guidance.
        float distance = guide.IsAlive() && kind != GuideKind.None
            ? guide!.WayLength
            : Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(goal.X, goal.Z));
        int metres = kind == GuideKind.None ? -1 : Math.Min((int)MathF.Round(distance), MetreTexts.Length - 1);
        if (metres == shownMetres) return;
        shownMetres = metres;
        NextDistance.Text = metres < 0 ? "" : MetreTexts[metres];
    }

    private static string TargetName(Guidance? guide, GuideKind kind)
    {
        if (kind == GuideKind.None || guide is null) return "";
        if (kind == GuideKind.Fight) return "> the zombie to shoot";
        if (kind == GuideKind.Delivery) return GameManager.Instance?.SelectedLevel == 5 ? "> the van at the kerb" : "> the locked gate";
        return guide.Target?.GetComponent<Grabbable>()?.NextCaption ?? "";
    }

    private void Place(UiImage? mark, bool shown, Vector3 goal, float pulse)
    {
        if (mark is null) return;
        mark.Enabled = shown;
        if (!shown) return;
        mark.Offset = Clamp(Minimap.ToMap(goal, Scale));
        mark.Color = mark.Color with { A = (byte)(150 + 105 * pulse) };
        float size = (mark == Goal ? 11f : 9f) * (Alert ? 1.6f + 0.5f * pulse : 1f);
        mark.Size = new Vector2(size, size);
    }

    /// <summary>A red dot on each of the level's zombies that is after the player.</summary>
    private void MarkZombies()
    {
        var levels = GamePlayManager.instance;
        if (levels != zombiesOf && levels.IsAlive() && levels!.IsReady && GameManager.Instance is { } game)
        {
            zombiesOf = levels;
            int index = game.SelectedLevel - 1;
            var fight = index >= 0 && index < levels.MyLevelSetting.Length ? levels.MyLevelSetting[index].FightObjects : [];
            zombies = new ZombiePursuit?[Math.Min(fight.Length, Zombies.Length)];
            for (int i = 0; i < zombies.Length; i++) zombies[i] = fight[i]?.GetComponent<ZombiePursuit>();
        }
        for (int i = 0; i < Zombies.Length; i++)
        {
            var mark = Zombies[i];
            if (mark is null) continue;
            var z = i < zombies.Length ? zombies[i] : null;
            bool hunting = z.IsAlive() && z!.IsActiveAndEnabled && z.running;
            mark.Enabled = hunting;
            if (hunting) mark.Offset = Clamp(Minimap.ToMap(z!.Transform.Position, Scale));
        }
    }

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, MapSize);
}
