using System.Numerics;
using Dusklight.Engine;
using static Dusklight.Engine.ProceduralMesh;

namespace Dusklight.Game;

/// <summary>One part of a character: its joint under its parent (a path below "Body", "" for the body itself), and its shared mesh.</summary>
public sealed record CharacterPart(string Name, string Parent, Vector3 Joint, MeshData Mesh, WorldMaterial Material);

/// <summary>A kind of character: its parts, each with geometry built once and shared by every figure of the kind.</summary>
public sealed record CharacterKit(string Name, float Scale, MotionStyle Style, CharacterPart[] Parts)
{
    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var p in Parts) n += p.Mesh.TriangleCount;
            return n;
        }
    }
}

/// <summary>
/// The game's characters as lathed, ellipsoid and tapered-limb meshes with their colours in the
/// vertices: a grey-green shambling zombie in rags with dark sockets, a torn mouth and glowing eyes;
/// the kid in a yellow top; the ice-cream man in his white jacket, pink apron and cap, and his ghost;
/// a brown dog. Made once per process, on first use.
/// </summary>
public static class CharacterKits
{
    private static readonly Lazy<CharacterKit> zombie = new(() => WithCoarse(BuildZombie));
    private static readonly Lazy<CharacterKit> kid = new(() => WithCoarse(BuildKid));
    private static readonly Lazy<CharacterKit> man = new(() => WithCoarse(() => BuildIceCreamMan(ghost: false)));
    private static readonly Lazy<CharacterKit> ghost = new(() => WithCoarse(() => BuildIceCreamMan(ghost: true)));
    private static readonly Lazy<CharacterKit> dog = new(() => WithCoarse(BuildDog));

    /// <summary>From this far away a character is drawn with about half the triangles: the fog and the dark hide the facets.</summary>
    public const float CoarseFrom = 12f;

    /// <summary>Builds the kit, and again at half detail for the distance, each part handing over to its coarse twin.</summary>
    private static CharacterKit WithCoarse(Func<CharacterKit> build)
    {
        var kit = build();
        CharacterKit coarse;
        using (ProceduralMesh.Detail(0.6f)) coarse = build();
        for (int i = 0; i < kit.Parts.Length && i < coarse.Parts.Length; i++)
            kit.Parts[i].Mesh.SetCoarse(coarse.Parts[i].Mesh, CoarseFrom);
        return kit;
    }

    public static CharacterKit Zombie => zombie.Value;
    public static CharacterKit Kid => kid.Value;
    public static CharacterKit IceCreamMan => man.Value;
    public static CharacterKit Ghost => ghost.Value;
    public static CharacterKit Dog => dog.Value;

    public static IEnumerable<CharacterKit> All => [Zombie, Kid, IceCreamMan, Ghost, Dog];

    // Segments round a limb: under fog and torchlight ten read as round.
    private const int Round = 10;

    private static RenderColor C(float r, float g, float b) => new(r, g, b);

    /// <summary>A cheap repeatable blotchiness from a position (for stains and mottling), 0..1.</summary>
    private static float Blotch(Vector3 p, float scale)
    {
        float v = MathF.Sin(p.X * 37f * scale + 1.3f) * MathF.Sin(p.Y * 29f * scale + 0.7f) * MathF.Sin(p.Z * 41f * scale + 2.1f);
        return v * 0.5f + 0.5f;
    }

    private static RenderColor Mix(RenderColor a, RenderColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    // ---- people ---------------------------------------------------------------------------

    /// <summary>What tells one person from another: colours, head size and the paint on top of them.</summary>
    private sealed class Look
    {
        public RenderColor Skin, Shirt, Trousers, Shoes, Hair;
        public float HeadSize = 1f;
        public float Build = 1f;
        /// <summary>Repaints the torso (shirt below the neck, trousers below the belt): rags, an apron.</summary>
        public Func<Vector3, Vector3, RenderColor, RenderColor>? TorsoPaint;
        public Func<Vector3, Vector3, RenderColor, RenderColor>? SkinPaint;
        public Func<Vector3, Vector3, RenderColor, RenderColor>? SleevePaint;
        public bool Zombie;
        public bool BareForearms;
        public bool Legs = true;
        /// <summary>Leg length against an adult's.</summary>
        public float LegLength = 1f;
        /// <summary>How far the arms hang out from the sides, radians (a zombie's reach wide).</summary>
        public float ArmSplay = 0.05f;
        /// <summary>Where the hair stops: lower covers more of the head.</summary>
        public float Hairline = 0.035f;
        public WorldMaterial Material = WorldMaterial.Figure;
    }

    private const float Hip = 0.92f;

    private static CharacterKit Person(string name, float scale, MotionStyle style, Look look, List<CharacterPart>? extra = null)
    {
        var parts = new List<CharacterPart>();
        var mat = look.Material;
        float w = look.Build;
        float legs = look.LegLength;
        float hip = Hip * legs;

        // Torso: hips to neck, flattened front to back; the belt line splits shirt and trousers.
        var torso = new MeshData();
        ReadOnlySpan<Vector2> profile =
        [
            new(0f, -0.12f), new(0.11f * w, -0.115f), new(0.165f * w, -0.05f), new(0.16f * w, 0.06f), new(0.148f * w, 0.18f),
            new(0.168f * w, 0.31f), new(0.19f * w, 0.43f), new(0.2f * w, 0.51f), new(0.165f * w, 0.585f), new(0.075f, 0.625f),
            new(0.056f, 0.655f), new(0.05f, 0.72f), new(0f, 0.73f),
        ];
        Lathe(torso, Subdivide(profile, 2), 12, Matrix4x4.Identity, RenderColor.White, new Vector2(1f, 0.62f), (p, n) =>
        {
            var c = p.Y > 0.6f ? look.Skin : p.Y < 0.03f ? look.Trousers : look.Shirt;
            return look.TorsoPaint?.Invoke(p, n, c) ?? c;
        });
        parts.Add(new CharacterPart("Torso", "", new Vector3(0f, hip, 0f), torso, mat));

        parts.Add(new CharacterPart("Head", "Torso", new Vector3(0f, 0.655f, 0f), Head(look), mat));

        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("Left", 0.21f * w), ("Right", -0.21f * w)])
        {
            // The arm hangs out a little from the side: down and away from the body.
            var down = new Vector3(MathF.Sin(look.ArmSplay) * MathF.Sign(x), -MathF.Cos(look.ArmSplay), 0f);
            var upper = new MeshData();
            Limb(upper, -down * 0.02f, down * 0.28f, 0.064f * w, 0.05f, Round, RenderColor.White, default,
                (p, n) => look.SleevePaint?.Invoke(p, n, look.Shirt) ?? look.Shirt);
            parts.Add(new CharacterPart(side + "Arm", "Torso", new Vector3(x, 0.535f, 0f), upper, mat));

            var fore = new MeshData();
            var sleeve = look.BareForearms ? look.Skin : look.Shirt;
            Limb(fore, Vector3.Zero, down * 0.24f, 0.049f, 0.037f, Round, RenderColor.White, default,
                (p, n) =>
                {
                    var c = p.Y < -0.17f ? look.Skin : sleeve;
                    return look.SkinPaint is { } paint && c == look.Skin ? paint(p, n, c) : c;
                });
            // The hand: long and claw-like on a zombie.
            var hand = look.Zombie ? new Vector3(0.034f, 0.095f, 0.045f) : new Vector3(0.036f, 0.07f, 0.048f);
            var turn = Matrix4x4.CreateRotationZ(MathF.Sin(look.ArmSplay) * MathF.Sign(x));
            Ellipsoid(fore, hand, 5, 7, turn * Matrix4x4.CreateTranslation(down * (0.29f + hand.Y - 0.07f) + new Vector3(0f, 0f, 0.012f)),
                look.SkinPaint is null ? look.Skin : RenderColor.White, look.SkinPaint is null ? null : (p, n) => look.SkinPaint(p, n, look.Skin));
            parts.Add(new CharacterPart(side + "Forearm", "Torso/" + side + "Arm", down * 0.29f, fore, mat));
        }

        if (look.Legs)
        {
            foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("Left", 0.095f * w), ("Right", -0.095f * w)])
            {
                var thigh = new MeshData();
                Limb(thigh, Vector3.Zero, new Vector3(0f, -0.42f * legs, 0f), 0.086f * w, 0.062f, Round, look.Trousers);
                parts.Add(new CharacterPart(side + "Leg", "", new Vector3(x, hip, 0f), thigh, mat));

                var shin = new MeshData();
                Limb(shin, Vector3.Zero, new Vector3(0f, -0.4f * legs, 0f), 0.06f, 0.045f, Round, look.Trousers);
                Ellipsoid(shin, new Vector3(0.056f, 0.045f, 0.125f), 5, 8, Matrix4x4.CreateTranslation(0f, -0.445f * legs, 0.05f), look.Shoes);
                parts.Add(new CharacterPart(side + "Shin", side + "Leg", new Vector3(0f, -0.43f * legs, 0f), shin, mat));
            }
        }
        if (extra is not null) parts.AddRange(extra);
        return new CharacterKit(name, scale, style, [.. parts]);
    }

    /// <summary>Skull and jaw, nose and ears; a person's eyes and hair, or a zombie's sockets, torn mouth and patchy scalp.</summary>
    private static MeshData Head(Look look)
    {
        float hs = look.HeadSize;
        var m = new MeshData();
        var skull = new Vector3(0.1f, 0.122f, 0.114f) * hs;
        var skullAt = new Vector3(0f, 0.16f * hs, 0f);
        Ellipsoid(m, skull, 9, 12, Matrix4x4.CreateTranslation(skullAt), RenderColor.White, (p, n) =>
        {
            // Hair over the top and back, stopping at the brow and above the ears.
            bool hair = p.Y > look.Hairline * hs + p.Z * 0.45f && !(p.Z > 0.07f * hs && p.Y < 0.07f * hs);
            if (look.Zombie) hair &= Blotch(p, 2.2f) > 0.45f;
            var c = hair ? look.Hair : look.Skin;
            return look.SkinPaint is { } paint && !hair ? paint(p, n, c) : c;
        });
        // Jaw: a zombie's hangs a little open.
        float drop = look.Zombie ? 0.02f : 0f;
        Ellipsoid(m, new Vector3(0.075f, 0.058f, 0.082f) * hs, 5, 10, Matrix4x4.CreateTranslation(0f, (0.07f - drop) * hs, 0.035f * hs),
            look.SkinPaint is null ? look.Skin : RenderColor.White, look.SkinPaint is null ? null : (p, n) => look.SkinPaint(p, n, look.Skin));
        Ellipsoid(m, new Vector3(0.017f, 0.03f, 0.022f) * hs, 4, 6, Matrix4x4.CreateTranslation(0f, 0.135f * hs, 0.108f * hs), look.Skin);
        foreach (float x in (ReadOnlySpan<float>)[0.098f, -0.098f])
            Ellipsoid(m, new Vector3(0.014f, 0.034f, 0.024f) * hs, 4, 6, Matrix4x4.CreateTranslation(x * hs, 0.15f * hs, -0.005f), look.Skin);
        if (look.Zombie)
        {
            // Deep dark sockets (the glow sits in them) and a black torn mouth with a bloody chin.
            foreach (float x in (ReadOnlySpan<float>)[0.04f, -0.04f])
                Ellipsoid(m, new Vector3(0.03f, 0.022f, 0.012f) * hs, 4, 8, Matrix4x4.CreateTranslation(x * hs, 0.168f * hs, 0.1f * hs), C(0.05f, 0.04f, 0.04f));
            Ellipsoid(m, new Vector3(0.042f, 0.024f, 0.014f) * hs, 4, 8, Matrix4x4.CreateTranslation(0f, 0.07f * hs, 0.104f * hs), C(0.09f, 0.01f, 0.01f));
            Ellipsoid(m, new Vector3(0.03f, 0.03f, 0.012f) * hs, 4, 8, Matrix4x4.CreateTranslation(0.008f, 0.038f * hs, 0.1f * hs), C(0.3f, 0.03f, 0.02f));
        }
        else
        {
            foreach (float x in (ReadOnlySpan<float>)[0.038f, -0.038f])
            {
                Ellipsoid(m, new Vector3(0.017f, 0.014f, 0.008f) * hs, 4, 6, Matrix4x4.CreateTranslation(x * hs, 0.165f * hs, 0.104f * hs), C(0.92f, 0.9f, 0.86f));
                Ellipsoid(m, new Vector3(0.009f, 0.01f, 0.006f) * hs, 3, 6, Matrix4x4.CreateTranslation(x * hs, 0.165f * hs, 0.111f * hs), C(0.08f, 0.06f, 0.05f));
            }
            Ellipsoid(m, new Vector3(0.03f, 0.008f, 0.008f) * hs, 3, 6, Matrix4x4.CreateTranslation(0f, 0.085f * hs, 0.109f * hs), C(0.55f, 0.28f, 0.26f));
        }
        return m;
    }

    private static CharacterKit BuildZombie()
    {
        var skin = C(0.5f, 0.58f, 0.44f);
        var rot = C(0.32f, 0.36f, 0.24f);
        var blood = C(0.3f, 0.03f, 0.02f);
        var look = new Look
        {
            Skin = skin,
            // A once-white shirt, grimy and torn; it sets the green skin and the blood apart.
            Shirt = C(0.56f, 0.54f, 0.47f),
            Trousers = C(0.2f, 0.2f, 0.22f),
            Shoes = C(0.12f, 0.1f, 0.09f),
            Hair = C(0.1f, 0.09f, 0.08f),
            Zombie = true,
            BareForearms = true,
            ArmSplay = 0.2f,
            Material = WorldMaterial.FigureMottled,
        };
        // Bruised, rotting skin.
        look.SkinPaint = (p, n, c) => Mix(c, rot, Blotch(p, 1.6f) * 0.7f);
        look.TorsoPaint = (p, n, c) =>
        {
            // The shirt torn open over the belly and one shoulder; blood down the front.
            if (c == look.Shirt)
            {
                bool tear = (p.Z > 0.04f && p.X > 0.02f && p.X < 0.13f && p.Y > 0.1f && p.Y < 0.26f)
                            || (p.X < -0.12f && p.Y > 0.44f);
                if (tear) return Mix(skin, rot, Blotch(p, 1.5f));
                if (p.Z > 0.03f && p.Y > 0.28f && Blotch(p, 1.1f) > 0.55f) return blood;
                return Mix(c, C(0.3f, 0.27f, 0.2f), Blotch(p, 2f) * 0.7f);
            }
            if (c == look.Skin) return Mix(skin, blood, p.Z > 0f ? 0.35f : 0f);
            return c;
        };
        // Sleeves end in rags above the elbow.
        look.SleevePaint = (p, n, c) => p.Y < -0.2f + Blotch(p, 3f) * 0.06f ? skin : Mix(c, C(0.18f, 0.16f, 0.14f), Blotch(p, 2f) * 0.5f);

        // Glowing pin-points in the sockets: the one thing that reads in the dark at any distance.
        var eyes = new MeshData();
        foreach (float x in (ReadOnlySpan<float>)[0.04f, -0.04f])
            Ellipsoid(eyes, new Vector3(0.017f, 0.014f, 0.008f), 4, 6, Matrix4x4.CreateTranslation(x, 0.168f, 0.107f), RenderColor.White);
        var extra = new List<CharacterPart> { new(CharacterModels.GlowName, "Torso/Head", Vector3.Zero, eyes, WorldMaterial.ZombieEye) };
        return Person("Zombie", 1.02f, MotionStyle.Shambling, look, extra);
    }

    private static CharacterKit BuildKid()
    {
        var look = new Look
        {
            Skin = C(0.88f, 0.68f, 0.55f),
            Shirt = C(0.9f, 0.66f, 0.14f),
            Trousers = C(0.22f, 0.3f, 0.55f),
            Shoes = C(0.7f, 0.14f, 0.12f),
            Hair = C(0.3f, 0.18f, 0.1f),
            HeadSize = 1.25f,
            Build = 1.05f,
            LegLength = 0.86f,
            Hairline = -0.01f,
        };
        // A stripe across the top.
        look.TorsoPaint = (p, n, c) => c == look.Shirt && p.Y > 0.3f && p.Y < 0.36f ? C(0.2f, 0.45f, 0.75f) : c;
        return Person("Kid", 0.62f, MotionStyle.Upright, look);
    }

    private static CharacterKit BuildIceCreamMan(bool ghost)
    {
        var white = C(0.93f, 0.93f, 0.9f);
        var pink = C(0.92f, 0.45f, 0.6f);
        var look = new Look
        {
            Skin = C(0.86f, 0.66f, 0.54f),
            Shirt = white,
            Trousers = C(0.85f, 0.85f, 0.82f),
            Shoes = C(0.12f, 0.1f, 0.1f),
            Hair = C(0.28f, 0.26f, 0.24f),
            Build = 1.12f,
            Legs = !ghost,
            Material = ghost ? WorldMaterial.GhostBody : WorldMaterial.Figure,
        };
        // The apron: a pink bib down the front, from the chest past the belt, with a white band at the waist.
        look.TorsoPaint = (p, n, c) =>
        {
            if (p.Z <= 0.04f || p.Y > 0.42f || c == look.Skin || MathF.Abs(p.X) > 0.14f) return c;
            return p.Y > 0.1f && p.Y < 0.14f ? white : pink;
        };
        var extra = new List<CharacterPart>();
        // The cap: a white crown with a dark peak.
        var cap = new MeshData();
        ReadOnlySpan<Vector2> crown = [new(0.106f, 0f), new(0.11f, 0.04f), new(0.1f, 0.075f), new(0.06f, 0.1f), new(0f, 0.105f)];
        Lathe(cap, crown, Round, Matrix4x4.CreateTranslation(0f, 0.205f, -0.005f), white);
        Ellipsoid(cap, new Vector3(0.08f, 0.012f, 0.06f), 3, 10, Matrix4x4.CreateTranslation(0f, 0.208f, 0.1f), C(0.15f, 0.12f, 0.1f));
        // A moustache.
        Ellipsoid(cap, new Vector3(0.04f, 0.012f, 0.012f), 3, 8, Matrix4x4.CreateTranslation(0f, 0.105f, 0.112f), look.Hair);
        extra.Add(new CharacterPart("Cap", "Torso/Head", Vector3.Zero, cap, look.Material));
        if (ghost)
        {
            // A shroud hanging from the waist, widening and fraying towards the ground.
            var shroud = new MeshData();
            ReadOnlySpan<Vector2> hem =
            [
                new(0.36f, -0.95f), new(0.33f, -0.8f), new(0.27f, -0.55f), new(0.22f, -0.3f), new(0.18f, -0.1f), new(0.16f, 0.05f),
            ];
            Lathe(shroud, hem, 16, Matrix4x4.Identity, white, new Vector2(1f, 0.8f));
            extra.Add(new CharacterPart("Shroud", "Torso", Vector3.Zero, shroud, WorldMaterial.GhostBody));
            var eyes = new MeshData();
            foreach (float x in (ReadOnlySpan<float>)[0.038f, -0.038f])
                Ellipsoid(eyes, new Vector3(0.016f, 0.014f, 0.008f), 4, 6, Matrix4x4.CreateTranslation(x, 0.165f, 0.108f), RenderColor.White);
            extra.Add(new CharacterPart(CharacterModels.GlowName, "Torso/Head", Vector3.Zero, eyes, WorldMaterial.GhostGlow));
        }
        return Person(ghost ? "Ice-cream man's ghost" : "Ice-cream man", ghost ? 1.1f : 1.05f, MotionStyle.Upright, look, extra);
    }

    // ---- the dog ----------------------------------------------------------------------------

    private static CharacterKit BuildDog()
    {
        var fur = C(0.36f, 0.25f, 0.16f);
        var pale = C(0.62f, 0.5f, 0.38f);
        var dark = C(0.14f, 0.1f, 0.08f);
        const WorldMaterial mat = WorldMaterial.FigureMottled;
        var parts = new List<CharacterPart>();
        VertexPaint belly = (p, n) => n.Y < -0.45f ? pale : fur;

        var torso = new MeshData();
        Ellipsoid(torso, new Vector3(0.15f, 0.16f, 0.36f), 8, 14, Matrix4x4.Identity, RenderColor.White, belly);
        Ellipsoid(torso, new Vector3(0.16f, 0.18f, 0.18f), 6, 12, Matrix4x4.CreateTranslation(0f, 0.0f, 0.2f), RenderColor.White, belly);
        Limb(torso, new Vector3(0f, 0.05f, 0.26f), new Vector3(0f, 0.2f, 0.42f), 0.09f, 0.075f, 10, fur);
        parts.Add(new CharacterPart("Torso", "", new Vector3(0f, 0.5f, 0f), torso, mat));

        var head = new MeshData();
        Ellipsoid(head, new Vector3(0.095f, 0.09f, 0.11f), 8, 12, Matrix4x4.CreateTranslation(0f, 0.04f, 0.04f), fur);
        Limb(head, new Vector3(0f, 0.01f, 0.1f), new Vector3(0f, -0.01f, 0.22f), 0.052f, 0.04f, 10, pale);
        Ellipsoid(head, new Vector3(0.026f, 0.02f, 0.016f), 4, 6, Matrix4x4.CreateTranslation(0f, 0.005f, 0.262f), dark);
        foreach (float x in (ReadOnlySpan<float>)[0.062f, -0.062f])
        {
            Ellipsoid(head, new Vector3(0.028f, 0.065f, 0.02f), 4, 6, Matrix4x4.CreateRotationZ(x > 0 ? -0.5f : 0.5f) * Matrix4x4.CreateTranslation(x, 0.1f, 0f), dark);
            Ellipsoid(head, new Vector3(0.014f, 0.014f, 0.008f), 3, 6, Matrix4x4.CreateTranslation(x * 0.7f, 0.07f, 0.135f), dark);
        }
        parts.Add(new CharacterPart("Head", "Torso", new Vector3(0f, 0.22f, 0.44f), head, mat));

        foreach (var (side, x) in (ReadOnlySpan<(string, float)>)[("Left", 0.09f), ("Right", -0.09f)])
        {
            var upper = new MeshData();
            Limb(upper, Vector3.Zero, new Vector3(0f, -0.2f, 0f), 0.045f, 0.032f, 10, fur);
            parts.Add(new CharacterPart(side + "Arm", "Torso", new Vector3(x, -0.05f, 0.26f), upper, mat));
            var lower = new MeshData();
            Limb(lower, Vector3.Zero, new Vector3(0f, -0.22f, 0f), 0.03f, 0.026f, 8, fur);
            Ellipsoid(lower, new Vector3(0.035f, 0.022f, 0.05f), 4, 8, Matrix4x4.CreateTranslation(0f, -0.235f, 0.02f), pale);
            parts.Add(new CharacterPart(side + "Forearm", "Torso/" + side + "Arm", new Vector3(0f, -0.2f, 0f), lower, mat));

            var thigh = new MeshData();
            Limb(thigh, Vector3.Zero, new Vector3(0f, -0.2f, -0.03f), 0.065f, 0.035f, 10, fur);
            parts.Add(new CharacterPart(side + "Leg", "", new Vector3(x, 0.47f, -0.26f), thigh, mat));
            var shin = new MeshData();
            Limb(shin, Vector3.Zero, new Vector3(0f, -0.24f, 0f), 0.03f, 0.025f, 8, fur);
            Ellipsoid(shin, new Vector3(0.035f, 0.022f, 0.05f), 4, 8, Matrix4x4.CreateTranslation(0f, -0.255f, 0.02f), pale);
            parts.Add(new CharacterPart(side + "Shin", side + "Leg", new Vector3(0f, -0.2f, -0.03f), shin, mat));
        }

        var tail = new MeshData();
        Limb(tail, Vector3.Zero, new Vector3(0f, 0.12f, -0.22f), 0.03f, 0.012f, 8, fur);
        parts.Add(new CharacterPart("Tail", "Torso", new Vector3(0f, 0.08f, -0.33f), tail, mat));
        return new CharacterKit("Dog", 1f, MotionStyle.FourLegged, [.. parts]);
    }
}
