using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// The point and spot lights a frame can show, and for each piece of geometry the few of them that
/// reach it. A software rasteriser pays for every light in every pixel's loop, so a merged ground
/// cell lit by two lamps should loop over two lights, not over every lamp in the view.
/// <para><see cref="Gather"/> once a frame keeps the lights that are on and reach a point both in
/// view and within the view's reach (the fog's end); <see cref="ForBox"/> and
/// <see cref="ForSphere"/> then answer a bit mask over those candidates. Nothing allocates after
/// construction.</para>
/// </summary>
public sealed class LightSelection
{
    /// <summary>Most lights one draw takes (the shader's loop is built for at most this many).</summary>
    public const int MaxPerDraw = 8;

    /// <summary>Most candidate lights a frame keeps (one bit each in a mask).</summary>
    public const int MaxCandidates = 64;

    private readonly Light[] lights = new Light[MaxCandidates];
    private readonly Vector3[] positions = new Vector3[MaxCandidates];
    private readonly float[] ranges = new float[MaxCandidates];
    private readonly float[] eyeKeys = new float[MaxCandidates];
    private readonly Vector3[] directions = new Vector3[MaxCandidates];
    private readonly float[] coneCos = new float[MaxCandidates];
    private readonly float[] coneSin = new float[MaxCandidates];
    private readonly bool[] spots = new bool[MaxCandidates];
    private readonly bool[] baked = new bool[MaxCandidates];

    /// <summary>Candidates kept this frame, nearest the eye first (by distance minus range).</summary>
    public int Count { get; private set; }

    /// <summary>Lights that were on and in reach but left out because more than <see cref="MaxCandidates"/> were.</summary>
    public int Dropped { get; private set; }

    public Light this[int index] => lights[index];

    /// <summary>
    /// Keeps the point and spot lights that are on and whose range reaches within
    /// <paramref name="reach"/> of <paramref name="eye"/> and into <paramref name="view"/>.
    /// </summary>
    public void Gather(IReadOnlyList<Light> all, Vector3 eye, float reach, in Frustum view)
    {
        ArgumentNullException.ThrowIfNull(all);
        Count = 0;
        Dropped = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.IsOn || l.Kind is not (LightKind.Point or LightKind.Spot)) continue;
            var p = l.Position;
            float key = Vector3.Distance(p, eye) - l.Range;
            if (key > reach || !view.Intersects(p, l.Range)) continue;
            if (Count == MaxCandidates)
            {
                Dropped++;
                if (key >= eyeKeys[Count - 1]) continue;
                Count--;
            }
            int slot = Count++;
            while (slot > 0 && eyeKeys[slot - 1] > key)
            {
                Move(slot - 1, slot);
                slot--;
            }
            Put(slot, l, key);
        }
    }

    private void Move(int from, int to)
    {
        lights[to] = lights[from];
        positions[to] = positions[from];
        ranges[to] = ranges[from];
        eyeKeys[to] = eyeKeys[from];
        directions[to] = directions[from];
        coneCos[to] = coneCos[from];
        coneSin[to] = coneSin[from];
        spots[to] = spots[from];
        baked[to] = baked[from];
    }

    private void Put(int slot, Light l, float key)
    {
        lights[slot] = l;
        positions[slot] = l.Position;
        ranges[slot] = l.Range;
        eyeKeys[slot] = key;
        baked[slot] = l.IsBaked;
        bool spot = l.Kind == LightKind.Spot;
        spots[slot] = spot;
        if (spot)
        {
            var d = l.Direction;
            float len = d.Length();
            directions[slot] = len > 1e-6f ? d / len : Vector3.UnitZ;
            float half = l.SpotAngle * 0.5f * MathF.PI / 180f;
            coneCos[slot] = MathF.Cos(half);
            coneSin[slot] = MathF.Sin(half);
        }
    }

    /// <summary>Forgets the lights of the last frame (the references too).</summary>
    public void Clear()
    {
        Array.Clear(lights, 0, Count);
        Count = 0;
        Dropped = 0;
    }

    /// <summary>
    /// The candidates that reach the box, at most <see cref="MaxPerDraw"/>: those nearest it for their range;
    /// with <paramref name="skipBaked"/> (merged geometry that carries the static lights in its vertices), none of those.
    /// </summary>
    public ulong ForBox(Vector3 min, Vector3 max, bool skipBaked = false)
    {
        var centre = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        return Pick(min, max, centre, radius, isBox: true, skipBaked);
    }

    /// <summary>The candidates that reach the sphere, at most <see cref="MaxPerDraw"/>.</summary>
    public ulong ForSphere(Vector3 centre, float radius) =>
        Pick(centre - new Vector3(radius), centre + new Vector3(radius), centre, radius, isBox: false, skipBaked: false);

    private ulong Pick(Vector3 min, Vector3 max, Vector3 centre, float radius, bool isBox, bool skipBaked)
    {
        ulong mask = 0;
        int n = 0;
        Span<float> keys = stackalloc float[MaxPerDraw];
        Span<int> picked = stackalloc int[MaxPerDraw];
        for (int i = 0; i < Count; i++)
        {
            if (skipBaked && baked[i]) continue;
            var p = positions[i];
            float gap = isBox ? Frustum.DistanceToBox(p, min, max) : MathF.Max(0f, Vector3.Distance(p, centre) - radius);
            if (gap >= ranges[i]) continue;
            if (spots[i] && OutsideCone(i, centre, radius)) continue;
            // How far into the light's reach the geometry comes: nearer for its range lights more.
            float key = gap / ranges[i];
            if (n == MaxPerDraw && key >= keys[n - 1]) continue;
            int slot = n < MaxPerDraw ? n++ : n - 1;
            while (slot > 0 && keys[slot - 1] > key)
            {
                keys[slot] = keys[slot - 1];
                picked[slot] = picked[slot - 1];
                slot--;
            }
            keys[slot] = key;
            picked[slot] = i;
        }
        for (int k = 0; k < n; k++) mask |= 1UL << picked[k];
        return mask;
    }

    // The sphere lies wholly outside the cone when its centre is further than its radius from the
    // cone's surface (b cos - a sin underestimates that distance behind the apex, so nothing lit is lost).
    private bool OutsideCone(int i, Vector3 centre, float radius)
    {
        var v = centre - positions[i];
        float a = Vector3.Dot(v, directions[i]);
        float b = MathF.Sqrt(MathF.Max(0f, v.LengthSquared() - a * a));
        return b * coneCos[i] - a * coneSin[i] > radius;
    }

    /// <summary>Number of lights in a mask.</summary>
    public static int CountOf(ulong mask) => System.Numerics.BitOperations.PopCount(mask);
}
