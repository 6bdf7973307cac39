/*
 * Builds `PropPlan` values for trees, lamps, cars, fences, benches, bins and crates by appending
 * drawn parts and, separately, blocking boxes. A part added with `Part` does not block anything,
 * so each builder ends with a simpler `Solid` box, except `Crate`, whose `Block` call does both.
 * Random-looking variety comes from a `variant` number passed in: `Hash` can make one, and the
 * builders take remainders and shifted bits of it to choose kind, size and paint. `Fence` differs
 * from the rest in that it adds a run to a plan the caller already has. Nothing here keeps state
 * between calls.
 */
using System.Numerics;
using static Dusklight.Game.PrimitiveKind;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>
/// Street furniture, trees, cars and fences composed of unit shapes. Each builder returns a plan in
/// its own frame (+Z forward, origin on the ground) so the same maker serves every street.
/// </summary>
internal static class PropKit
{
    public static readonly Quaternion Flat = Quaternion.Identity;

    /// <summary>
    /// These helpers take degrees and convert, because `CreateFromAxisAngle` expects radians.
    /// </summary>
    public static Quaternion AboutX(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    /// <summary>
    /// A positive angle turns +Z towards +X, the same sense as `PropPlan.Rotation`, so the yaw
    /// worked out in `Fence` can be passed straight in.
    /// </summary>
    public static Quaternion AboutY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    public static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>Cheap stable hash for choosing variants: the same inputs always give the same house.</summary>
    public static uint Hash(int a, int b = 0, int c = 0)
    {
        // The arguments are mixed in one after another, so their order matters. Negative values
        // are reinterpreted as unsigned and the products wrap, which relies on C#'s default
        // unchecked arithmetic.
        uint h = 2166136261u;
        h = (h ^ (uint)a) * 16777619u;
        h = (h ^ (uint)b) * 16777619u;
        h = (h ^ (uint)c) * 16777619u;
        // Multiplying carries bits only upwards, so these shifts fold the high bits back down. The
        // low bits need that mixing because callers use them through `% 5` or `Unit`.
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>
    /// Uses only the low 16 bits and gives 0 to 1 with both ends included: 0 gives 0 and 0xFFFF
    /// gives 1. Shift the hash first to draw a value from other bits, as `Tree` does.
    /// </summary>
    public static float Unit(uint hash) => (hash & 0xFFFF) / 65535f;

    /// <summary>
    /// One number decides everything: `variant % 360` is the yaw, `variant % 5` the kind and the
    /// bits from the fourth up the scale. Variant 7, for example, gives yaw 7, a pine and scale
    /// 0.85. Changing any of these formulas changes the trees that existing variants produce.
    /// </summary>
    public static PropPlan Tree(string name, Vector3 at, uint variant)
    {
        var p = new PropPlan(name, at, variant % 360);
        // Scale runs from 0.85 to 1.25, so `trunk` runs from 2.55 to 3.75.
        float scale = 0.85f + Unit(variant >> 3) * 0.4f;
        float trunk = 3f * scale;
        switch (variant % 5)
        {
            case 0:
            case 1:
                // Broadleaf: trunk and a lumpy crown.
                p.Part(Cylinder, Bark, new Vector3(0f, trunk / 2f, 0f), new Vector3(0.45f, trunk, 0.45f));
                // The offset is added to a `trunk` that already includes the scale. At scale 1 the
                // trunk ends at 3 and this sphere spans 2.5 to 5.3, so the crown swallows the
                // trunk's top and leaves no gap.
                p.Part(Sphere, Leaves, new Vector3(0f, trunk + 0.9f, 0f), new Vector3(3.4f, 2.8f, 3.4f) * scale);
                p.Part(Sphere, Leaves, new Vector3(0.9f, trunk + 0.2f, 0.5f) * scale, new Vector3(2.2f, 1.9f, 2.2f) * scale);
                p.Part(Sphere, DarkGrass, new Vector3(-0.8f, trunk + 1.5f, -0.4f) * scale, new Vector3(2f, 1.8f, 2f) * scale);
                break;
            case 2:
            case 3:
                // Pine.
                p.Part(Cylinder, Bark, new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 0.4f));
                // The cones scale but the 2-unit trunk does not. The lowest cone starts at 1.2
                // times the scale, at most 1.5, so it still hides the trunk's top; raising it
                // could show a gap.
                p.Part(Cone, PineLeaves, new Vector3(0f, 3f * scale, 0f), new Vector3(3.2f, 3.6f, 3.2f) * scale);
                p.Part(Cone, PineLeaves, new Vector3(0f, 4.9f * scale, 0f), new Vector3(2.3f, 3f, 2.3f) * scale);
                p.Part(Cone, PineLeaves, new Vector3(0f, 6.5f * scale, 0f), new Vector3(1.4f, 2.2f, 1.4f) * scale);
                break;
            default:
                // Dead tree: bare trunk and crooked branches.
                p.Part(Cylinder, Bark, new Vector3(0f, trunk / 2f + 0.3f, 0f), new Vector3(0.4f, trunk + 0.6f, 0.4f));
                // A negative turn about Z leans the top towards +X, the side this branch is on.
                // The next two lean outwards to -X and -Z in the same way.
                p.Part(Cylinder, Bark, new Vector3(0.6f, trunk, 0f), new Vector3(0.16f, 2f, 0.16f), AboutZ(-50f));
                p.Part(Cylinder, Bark, new Vector3(-0.5f, trunk + 0.5f, 0.2f), new Vector3(0.14f, 1.8f, 0.14f), AboutZ(40f));
                p.Part(Cylinder, Bark, new Vector3(0f, trunk + 0.3f, -0.6f), new Vector3(0.12f, 1.6f, 0.12f), AboutX(-45f));
                break;
        }
        // Only a box around the trunk blocks, from the ground to 3 up, with one size for every
        // kind and scale. Crowns and branches can be passed through.
        p.Solid(new Vector3(0f, 1.5f, 0f), new Vector3(0.5f, 3f, 0.5f));
        return p;
    }

    /// <summary>
    /// A larger pine than the one in `Tree`, with scale 1 to 1.6. The lowest cone starts at 1 times
    /// the scale, so even at 1.6 it begins below the top of the fixed 2-unit trunk.
    /// </summary>
    public static PropPlan Pine(string name, Vector3 at, uint variant)
    {
        var p = new PropPlan(name, at, variant % 360);
        float s = 1f + Unit(variant) * 0.6f;
        p.Part(Cylinder, Bark, new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f));
        p.Part(Cone, PineLeaves, new Vector3(0f, 3.2f * s, 0f), new Vector3(4f, 4.4f, 4f) * s);
        p.Part(Cone, PineLeaves, new Vector3(0f, 5.6f * s, 0f), new Vector3(2.8f, 3.4f, 2.8f) * s);
        p.Solid(new Vector3(0f, 1.5f, 0f), new Vector3(0.6f, 3f, 0.6f));
        return p;
    }

    /// <summary>A street lamp standing at its base, its arm reaching forward (+Z) over the road.</summary>
    public static PropPlan LampPost(string name, Vector3 at, float yaw, bool dead)
    {
        var p = new PropPlan(name, at, yaw);
        // The enum name is spelt out because plain `LampPost` would find this method before the
        // statically imported member.
        p.Part(Cylinder, WorldMaterial.LampPost, new Vector3(0f, 0.25f, 0f), new Vector3(0.34f, 0.5f, 0.34f));
        p.Part(Cylinder, WorldMaterial.LampPost, new Vector3(0f, 2.7f, 0f), new Vector3(0.16f, 5.4f, 0.16f));
        p.Part(Box, WorldMaterial.LampPost, new Vector3(0f, 5.35f, 0.55f), new Vector3(0.1f, 0.1f, 1.2f));
        p.Part(Box, WorldMaterial.LampPost, new Vector3(0f, 5.3f, 1.15f), new Vector3(0.5f, 0.18f, 0.7f));
        // `dead` changes only this material; no light is made here. The glass ends at 5.09 and
        // `LampBulb` sits at 4.95 with the same Z, just below it, so move the two together.
        p.Part(Box, dead ? LampGlassDead : LampGlass, new Vector3(0f, 5.15f, 1.15f), new Vector3(0.4f, 0.12f, 0.55f));
        // Covers the upright only; the arm over the road does not block.
        p.Solid(new Vector3(0f, 2.7f, 0f), new Vector3(0.3f, 5.4f, 0.3f));
        return p;
    }

    /// <summary>Where a lamp's light hangs, in the lamp's frame.</summary>
    public static readonly Vector3 LampBulb = new(0f, 4.95f, 1.15f);

    public static PropPlan Car(string name, Vector3 at, float yaw, uint variant)
    {
        var p = new PropPlan(name, at, yaw);
        var paint = (variant % 5) switch { 0 => CarRed, 1 => CarBlue, 2 => CarGrey, 3 => CarGreen, _ => CarWhite };
        // Shifted bits keep the body style from simply following the paint. Variant 50 gives `50 %
        // 5 = 0`, red, and `50 >> 4 = 3`, which divides by 3, so an estate.
        bool estate = (variant >> 4) % 3 == 0;
        p.Part(Box, paint, new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.62f, 4.2f));
        p.Part(Box, paint, new Vector3(0f, 0.98f, 1.45f), new Vector3(1.76f, 0.14f, 1.3f));
        float cabinLength = estate ? 2.6f : 2f;
        // Length and centre are paired so that the cabin's front stays at Z 0.85 in both styles:
        // -0.45 + 1.3 and -0.15 + 1. The estate's extra length goes wholly to the rear, and the
        // bonnet, which starts at 0.8, still meets the glass.
        float cabinZ = estate ? -0.45f : -0.15f;
        p.Part(Box, WindowDark, new Vector3(0f, 1.26f, cabinZ), new Vector3(1.62f, 0.5f, cabinLength));
        p.Part(Box, paint, new Vector3(0f, 1.54f, cabinZ), new Vector3(1.64f, 0.08f, cabinLength + 0.06f));
        p.Part(Box, paint, new Vector3(0f, 1.26f, cabinZ - cabinLength / 2f + 0.05f), new Vector3(1.64f, 0.5f, 0.1f));
        p.Part(Box, Chrome, new Vector3(0f, 0.42f, 2.12f), new Vector3(1.84f, 0.18f, 0.1f));
        p.Part(Box, Chrome, new Vector3(0f, 0.42f, -2.12f), new Vector3(1.84f, 0.18f, 0.1f));
        p.Part(Box, Headlight, new Vector3(0.62f, 0.72f, 2.1f), new Vector3(0.36f, 0.16f, 0.04f));
        p.Part(Box, Headlight, new Vector3(-0.62f, 0.72f, 2.1f), new Vector3(0.36f, 0.16f, 0.04f));
        p.Part(Box, Taillight, new Vector3(0.66f, 0.76f, -2.1f), new Vector3(0.3f, 0.14f, 0.04f));
        p.Part(Box, Taillight, new Vector3(-0.66f, 0.76f, -2.1f), new Vector3(0.3f, 0.14f, 0.04f));
        // Lays the cylinder's axis along X. The size below is given before the turn, so 0.68 is
        // the diameter and 0.26 the width; the centre at 0.34 is the radius, which rests the tyre
        // on the ground.
        var wheel = AboutZ(90f);
        foreach (float x in (ReadOnlySpan<float>)[-0.86f, 0.86f])
            foreach (float z in (ReadOnlySpan<float>)[-1.35f, 1.35f])
                p.Part(Cylinder, Tyre, new Vector3(x, 0.34f, z), new Vector3(0.68f, 0.26f, 0.68f), wheel);
        p.Solid(new Vector3(0f, 0.8f, 0f), new Vector3(1.85f, 1.6f, 4.3f));
        return p;
    }

    /// <summary>A run of fence from <paramref name="a"/> to <paramref name="b"/> (local ground points of <paramref name="p"/>), solid along its length.</summary>
    public static void Fence(PropPlan p, Vector3 a, Vector3 b, FenceStyle style)
    {
        var d = b - a;
        // Measured on the ground plane only. Dividing by it still leaves `a + dir * length` equal
        // to `b`, height included.
        float length = new Vector2(d.X, d.Z).Length();
        // Very short runs add nothing, which also keeps a zero length out of the division below.
        if (length < 0.05f) return;
        var dir = d / length;
        // Zero along +Z and 90 along +X, so the long Z side of every box below lies along the run.
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        var turn = AboutY(yaw);
        var mid = (a + b) / 2f;
        switch (style)
        {
            case FenceStyle.Picket:
            case FenceStyle.PicketWood:
            {
                var paint = style == FenceStyle.Picket ? FenceWhite : FenceWood;
                p.Part(Box, paint, mid + new Vector3(0f, 0.35f, 0f), new Vector3(0.05f, 0.08f, length), turn);
                p.Part(Box, paint, mid + new Vector3(0f, 0.8f, 0f), new Vector3(0.05f, 0.08f, length), turn);
                // Counts gaps, not pickets: the loop draws one more, so both ends get one. A
                // length of 3 gives 10 gaps of 0.3 and 11 pickets.
                int pickets = Math.Max(2, (int)(length / 0.28f));
                for (int i = 0; i <= pickets; i++)
                {
                    var at = a + dir * (length * i / pickets);
                    p.Part(Box, paint, at + new Vector3(0f, 0.52f, 0f), new Vector3(0.1f, 1.04f, 0.06f), turn);
                }
                p.Solid(mid + new Vector3(0f, 0.55f, 0f), Rotated(new Vector3(0.15f, 1.1f, length), yaw));
                break;
            }
            case FenceStyle.Panel:
            {
                p.Part(Box, FenceWood, mid + new Vector3(0f, 0.9f, 0f), new Vector3(0.06f, 1.8f, length), turn);
                // Gaps again, rounded down, so they stretch rather than leave a remainder: a
                // length of 5 gives 2 gaps of 2.5 and 3 posts.
                int posts = Math.Max(1, (int)(length / 1.8f));
                for (int i = 0; i <= posts; i++)
                    p.Part(Box, DarkTimber, a + dir * (length * i / posts) + new Vector3(0f, 0.95f, 0f), new Vector3(0.12f, 1.9f, 0.12f), turn);
                p.Solid(mid + new Vector3(0f, 0.9f, 0f), Rotated(new Vector3(0.14f, 1.8f, length), yaw));
                break;
            }
            case FenceStyle.Hedge:
            {
                // Clipped hedge: speckled sides under a darker, slightly proud top, so from eye
                // height its top edge reads as a hedge and not as the lawn going on.
                p.Part(Box, Hedge, mid + new Vector3(0f, 0.6f, 0f), new Vector3(0.7f, 1.2f, length), turn);
                p.Part(Box, PineLeaves, mid + new Vector3(0f, 1.22f, 0f), new Vector3(0.78f, 0.1f, length + 0.04f), turn);
                // Sized to the wider top slab and up to its upper face, 1.22 + 0.05 = 1.27.
                p.Solid(mid + new Vector3(0f, 0.635f, 0f), Rotated(new Vector3(0.78f, 1.27f, length), yaw));
                break;
            }
            case FenceStyle.Hoarding:
            {
                p.Part(Box, WorldMaterial.Hoarding, mid + new Vector3(0f, 1.2f, 0f), new Vector3(0.1f, 2.4f, length), turn);
                p.Part(Box, HazardStripe, mid + new Vector3(0f, 2.35f, 0f), new Vector3(0.12f, 0.12f, length), turn);
                p.Solid(mid + new Vector3(0f, 1.2f, 0f), Rotated(new Vector3(0.16f, 2.4f, length), yaw));
                break;
            }
            // `Electric` arrives here, as would any style without a case of its own.
            default:
            {
                // Chain-link on posts (the substation's live fence).
                p.Part(Box, WorldMaterial.ElectricFence, mid + new Vector3(0f, 1.25f, 0f), new Vector3(0.03f, 2.3f, length), turn);
                p.Part(Box, Metal, mid + new Vector3(0f, 2.45f, 0f), new Vector3(0.06f, 0.06f, length), turn);
                // A length of 6 gives 2 gaps of 3 and 3 posts, each capped with a `Spark` block.
                int posts = Math.Max(1, (int)(length / 2.5f));
                for (int i = 0; i <= posts; i++)
                {
                    var at = a + dir * (length * i / posts);
                    p.Part(Cylinder, Metal, at + new Vector3(0f, 1.3f, 0f), new Vector3(0.1f, 2.6f, 0.1f));
                    p.Part(Box, Spark, at + new Vector3(0f, 2.62f, 0f), new Vector3(0.12f, 0.06f, 0.12f));
                }
                p.Solid(mid + new Vector3(0f, 1.3f, 0f), Rotated(new Vector3(0.2f, 2.6f, length), yaw));
                break;
            }
        }
    }

    /// <summary>
    /// Solid boxes are axis-aligned in the prop's frame: a run turned by a right angle swaps its
    /// width and length. Runs are always laid along the prop's axes.
    /// </summary>
    private static Vector3 Rotated(Vector3 size, float yaw)
    {
        // The remainder treats opposite directions alike: -90 becomes 90, and 180 becomes 0. At
        // 90, a size of (0.15, 1.1, 5) becomes (5, 1.1, 0.15). Only the solid needs this, since
        // drawn parts carry their own rotation.
        float a = MathF.Abs(yaw % 180f);
        return a is > 45f and < 135f ? new Vector3(size.Z, size.Y, size.X) : size;
    }

    public static PropPlan Bench(string name, Vector3 at, float yaw)
    {
        var p = new PropPlan(name, at, yaw);
        p.Part(Box, Timber, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f));
        // The negative tilt leans the top of the backrest towards -Z, away from someone facing +Z.
        p.Part(Box, Timber, new Vector3(0f, 0.8f, -0.24f), new Vector3(1.8f, 0.4f, 0.06f), AboutX(-10f));
        p.Part(Box, Metal, new Vector3(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.44f, 0.5f));
        p.Part(Box, Metal, new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.44f, 0.5f));
        p.Solid(new Vector3(0f, 0.5f, -0.05f), new Vector3(1.85f, 1f, 0.6f));
        return p;
    }

    /// <summary>
    /// The origin lies under the first bin, not between the two, so the shared solid is centred at
    /// X 0.35 and spans -0.3 to 1. `variant` affects only the first lid.
    /// </summary>
    public static PropPlan Bins(string name, Vector3 at, float yaw, uint variant)
    {
        var p = new PropPlan(name, at, yaw);
        var lid = variant % 2 == 0 ? PaintGreen : PaintGrey;
        p.Part(Box, Concrete, new Vector3(0f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.7f));
        p.Part(Box, lid, new Vector3(0f, 1.03f, 0f), new Vector3(0.64f, 0.06f, 0.74f));
        p.Part(Box, PaintGrey, new Vector3(0.7f, 0.5f, 0f), new Vector3(0.6f, 1f, 0.7f));
        p.Part(Box, PaintBlue, new Vector3(0.7f, 1.03f, 0f), new Vector3(0.64f, 0.06f, 0.74f));
        p.Solid(new Vector3(0.35f, 0.55f, 0f), new Vector3(1.3f, 1.1f, 0.75f));
        return p;
    }

    public static PropPlan Crate(string name, Vector3 at, float yaw, float size = 1f)
    {
        var p = new PropPlan(name, at, yaw);
        p.Block(Timber, new Vector3(0f, size / 2f, 0f), new Vector3(size, size, size));
        // The band stands out 0.01 on each side so its faces do not coincide with the crate's, and
        // it stays out of the solid.
        p.Part(Box, DarkTimber, new Vector3(0f, size / 2f, 0f), new Vector3(size + 0.02f, 0.12f, size + 0.02f));
        return p;
    }
}

/// <summary>
/// `Picket` and `PicketWood` share one case in `Fence` and differ only in paint. A new member needs
/// its own case there, or it is drawn as the chain-link fence.
/// </summary>
public enum FenceStyle { Picket, PicketWood, Panel, Hedge, Hoarding, Electric }
