using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Where a frame is seen from: the eye, how far it sees, its view volume and its pixels a metre at a metre.</summary>
public readonly struct DrawView(Vector3 eye, float reach, in Frustum frustum, float pixelScale)
{
    public readonly Vector3 Eye = eye;
    public readonly float Reach = reach;
    public readonly Frustum Frustum = frustum;
    public readonly float PixelScale = pixelScale;

    /// <summary>The view of <paramref name="camera"/> for a picture <paramref name="viewHeight"/> pixels tall.</summary>
    public static DrawView For(Camera camera, Atmosphere? atmosphere, float aspect, int viewHeight) =>
        new(camera.Transform.Position, ViewCulling.Reach(camera, atmosphere), Frustum.For(camera, aspect), ViewCulling.PixelScale(camera.FieldOfView, viewHeight));
}

/// <summary>
/// What draws alike: one geometry (a unit shape, or shared geometry at the detail chosen for its
/// distance) under one kind of opaque surface (texture, tiling, lit or not). Members of a kind
/// differ only in placement, colour and glow, which each carries on its own.
/// </summary>
public readonly record struct InstanceKind(MeshShape Shape, MeshData? Mesh, ProceduralTexture Texture, float TextureScale, bool Unlit);

/// <summary>One shape a frame draws: its geometry, surface, placement, distance for ordering and the lights that reach it.</summary>
public struct ShapeDraw
{
    public MeshShape Shape;
    /// <summary>Shared geometry in place of the unit <see cref="Shape"/> (null: the unit shape).</summary>
    public MeshData? Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>Opaque: distance of the nearest point; see-through: squared distance of the centre; sky: of the farthest point.</summary>
    public float Distance;
    /// <summary>Candidate lights of the frame's <see cref="LightSelection"/> that reach it.</summary>
    public ulong Lights;
}

/// <summary>Members of one kind drawn together, with every light that reaches any of them (at most <see cref="LightSelection.MaxPerDraw"/>).</summary>
public struct InstanceGroup
{
    public InstanceKind Kind;
    /// <summary>The first member's material: the group's texture, tiling and lighting (colour and glow are each member's).</summary>
    public Material Material;
    public ulong Lights;
    /// <summary>The members' run in <see cref="DynamicDrawList.Instances"/>, nearest first.</summary>
    public int First, Count;
    /// <summary>Distance of the nearest member's nearest point.</summary>
    public float Distance;
    /// <summary>Pixels the members may cover (their bounding spheres' discs on screen, summed).</summary>
    public float Area;
}

/// <summary>
/// The moving renderers a view shows this frame, culled one by one as before, with the opaque ones
/// gathered into groups that one instanced draw each can show: a crowd of one kind of figure is a
/// draw per body part, not one per part of every figure. A group's lights are the union of what
/// reaches its members, so each member is lit exactly as alone (a light that does not reach a
/// member adds nothing there), but every pixel of the group loops over all of them. So a member
/// joins the group of its kind where the extra lights cost its pixels and the group's least, and
/// starts a group of its own when that would cost more than a draw (<see cref="DrawCostInLitPixels"/>)
/// or take the union past the shader's eight: far figures, a few pixels each, share one draw
/// whatever lights them; near ones under different lamps draw apart. See-through shapes (drawn
/// far first) and the sky's stay single. Nothing allocates once the lists have grown to the crowd.
/// </summary>
public sealed class DynamicDrawList
{
    /// <summary>
    /// What one more draw costs, in pixels times lights looped over: a draw takes about 10 µs of the
    /// main thread under llvmpipe, which the frame waits for, and one light at one pixel some 10 ns
    /// of processor time shared by the rasteriser's eight threads.
    /// </summary>
    public const float DrawCostInLitPixels = 8192f;

    private Pending[] pending = new Pending[4096];
    private int[] pendingGroup = new int[4096];
    // The pending shapes nearest first, by index (sorting the keys moves far less than the shapes).
    private Order[] order = new Order[4096];
    private ShapeDraw[] instances = new ShapeDraw[4096];
    private InstanceGroup[] groups = new InstanceGroup[256];
    // Groups of one kind chained: the next group of the same kind, -1 at the end.
    private int[] nextOfKind = new int[256];
    // Sized for every kind a frame shows, so that a kind coming into view grows nothing.
    private readonly Dictionary<InstanceKind, int> firstOfKind = new(256);
    private ShapeDraw[] transparent = new ShapeDraw[256];
    private ShapeDraw[] sky = new ShapeDraw[16];
    private int pendingCount, groupCount, transparentCount, skyCount;

    /// <summary>An opaque shape waiting for its group, with the pixels it may cover.</summary>
    private struct Pending
    {
        public ShapeDraw Draw;
        public float Area;
    }

    private readonly record struct Order(float Distance, int Index);

    public ReadOnlySpan<InstanceGroup> Groups => groups.AsSpan(0, groupCount);

    /// <summary>Every group's members, group after group (<see cref="InstanceGroup.First"/>, <see cref="InstanceGroup.Count"/>).</summary>
    public ReadOnlySpan<ShapeDraw> Instances => instances.AsSpan(0, pendingCount);

    public ReadOnlySpan<ShapeDraw> Members(in InstanceGroup group) => instances.AsSpan(group.First, group.Count);

    public ReadOnlySpan<ShapeDraw> Transparent => transparent.AsSpan(0, transparentCount);

    /// <summary>Unlit shapes past the view's reach (the moon), drawn first behind everything.</summary>
    public ReadOnlySpan<ShapeDraw> Sky => sky.AsSpan(0, skyCount);

    /// <summary>
    /// Gathers the shapes of <paramref name="renderers"/> that <paramref name="view"/> may show, each
    /// with the candidate lights of <paramref name="lights"/> (gathered for this view) that reach it.
    /// </summary>
    public void Collect(IReadOnlyList<MeshRenderer> renderers, in DrawView view, LightSelection lights, Material fallback)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        ArgumentNullException.ThrowIfNull(lights);
        Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var world = r.WorldMatrix;
            if (r.Model is { } model)
            {
                var parts = model.Parts;
                for (int p = 0; p < parts.Count; p++)
                {
                    var part = parts[p];
                    Add(part.Shape, part.Mesh, part.Material ?? r.Material ?? fallback, part.LocalMatrix * world, view, lights);
                }
            }
            else
            {
                Add(r.Shape, r.Mesh, r.Material ?? fallback, world, view, lights);
            }
        }
        Arrange();
    }

    /// <summary>Forgets the last frame's shapes (the references too).</summary>
    public void Clear()
    {
        Array.Clear(pending, 0, pendingCount);
        Array.Clear(instances, 0, pendingCount);
        Array.Clear(groups, 0, groupCount);
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(sky, 0, skyCount);
        firstOfKind.Clear();
        pendingCount = groupCount = transparentCount = skyCount = 0;
    }

    /// <summary>A unit shape (or shared geometry) placed by <paramref name="m"/>, when its bounding sphere may show.</summary>
    private void Add(MeshShape shape, MeshData? geometry, Material material, in Matrix4x4 m, in DrawView view, LightSelection lights)
    {
        var eye = view.Eye;
        var centre = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        // Unit shapes reach at most 1 from their centre (the capsule's ends).
        float radius = MathF.Sqrt(Math.Max(sx, Math.Max(sy, sz))) * (geometry?.BoundingRadius ?? 1f);
        var result = ViewCulling.Sphere(eye, view.Frustum, view.Reach, centre, radius, material.Unlit, view.PixelScale);
        if (result == CullResult.Hidden) return;
        float toCentre = Vector3.Distance(eye, centre);
        // Shared geometry may have a coarser version for the distance.
        var draw = new ShapeDraw { Shape = geometry is null ? shape : MeshShape.Box, Mesh = geometry?.ForDistance(toCentre), Material = material, World = m };
        if (result == CullResult.Sky)
        {
            draw.Distance = toCentre + radius;
            Push(ref sky, ref skyCount, draw);
            return;
        }
        draw.Lights = material.Unlit ? 0 : lights.ForSphere(centre, radius);
        if (material.IsTransparent)
        {
            draw.Distance = Vector3.DistanceSquared(eye, centre);
            Push(ref transparent, ref transparentCount, draw);
            return;
        }
        draw.Distance = Math.Max(0f, toCentre - radius);
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, pending.Length * 2);
            Array.Resize(ref pendingGroup, pending.Length);
            Array.Resize(ref order, pending.Length);
        }
        // Its bounding sphere's disc on screen (no pixel scale: none counted, so lights never part a group).
        float across = 2f * radius * view.PixelScale / Math.Max(toCentre, radius);
        pending[pendingCount++] = new Pending { Draw = draw, Area = MathF.PI / 4f * across * across };
    }

    private static void Push(ref ShapeDraw[] list, ref int count, in ShapeDraw draw)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = draw;
    }

    /// <summary>
    /// The group of the member's kind that takes it for the fewest pixels lit in vain (its own pixels
    /// looping over the group's lights that miss it, the group's over the member's), within the
    /// shader's lights; a new group when none costs less than a draw.
    /// </summary>
    private int GroupFor(in ShapeDraw draw, float area)
    {
        var m = draw.Material;
        var kind = new InstanceKind(draw.Shape, draw.Mesh, m.Texture, m.TextureScale, m.Unlit);
        int best = -1, last = -1;
        float bestCost = DrawCostInLitPixels;
        int own = LightSelection.CountOf(draw.Lights);
        if (firstOfKind.TryGetValue(kind, out int g))
        {
            for (; g >= 0; last = g, g = nextOfKind[g])
            {
                int size = LightSelection.CountOf(groups[g].Lights | draw.Lights);
                if (size > LightSelection.MaxPerDraw) continue;
                float cost = area * (size - own) + groups[g].Area * (size - LightSelection.CountOf(groups[g].Lights));
                if (cost > bestCost || (cost == bestCost && best >= 0)) continue;
                best = g;
                bestCost = cost;
                if (cost == 0f) break;
            }
        }
        if (best < 0)
        {
            if (groupCount == groups.Length)
            {
                Array.Resize(ref groups, groups.Length * 2);
                Array.Resize(ref nextOfKind, groups.Length);
            }
            best = groupCount++;
            groups[best] = new InstanceGroup { Kind = kind, Material = m, Distance = float.MaxValue };
            nextOfKind[best] = -1;
            if (last >= 0) nextOfKind[last] = best;
            else firstOfKind[kind] = best;
        }
        ref var group = ref groups[best];
        group.Lights |= draw.Lights;
        group.Area += area;
        group.Count++;
        group.Distance = Math.Min(group.Distance, draw.Distance);
        return best;
    }

    // Cached: sorting with it allocates nothing.
    private static readonly Comparison<Order> NearFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Groups the shapes nearest first, so the near ones, whose pixels count, pick their lights
    /// before the far ones join where it costs little; then lays the members out group by group,
    /// each group's still nearest first (hidden pixels then fail the depth test unshaded).
    /// </summary>
    private void Arrange()
    {
        if (instances.Length < pending.Length) instances = new ShapeDraw[pending.Length];
        for (int i = 0; i < pendingCount; i++) order[i] = new Order(pending[i].Draw.Distance, i);
        order.AsSpan(0, pendingCount).Sort(NearFirst);
        for (int k = 0; k < pendingCount; k++)
        {
            int i = order[k].Index;
            pendingGroup[i] = GroupFor(pending[i].Draw, pending[i].Area);
        }
        int first = 0;
        for (int g = 0; g < groupCount; g++)
        {
            groups[g].First = first;
            first += groups[g].Count;
            groups[g].Count = 0;
        }
        for (int k = 0; k < pendingCount; k++)
        {
            int i = order[k].Index;
            ref var group = ref groups[pendingGroup[i]];
            instances[group.First + group.Count++] = pending[i].Draw;
        }
    }
}
