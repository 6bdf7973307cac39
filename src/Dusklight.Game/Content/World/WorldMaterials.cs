/*
 * Turns each `WorldMaterial` value into an engine `Material` once, in the constructor, and
 * afterwards only looks them up by the enum's number. `Make` fills a material from two tables, one
 * for colour, texture and texture scale and one for glow, and then sets the unlit flag. Both
 * tables have a fallback arm, so a value that is missing from them still yields a usable material.
 * Plans such as `PartPlan` carry just the enum value, so the look of a surface can be changed here
 * without touching any prop.
 */
using Dusklight.Engine;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>
/// One shared material per surface of the neighbourhood, so the renderer merges static geometry
/// into a mesh per material. Colours are lifted above their daylight values: under a dim moon and
/// fog they still read as brick, paint and grass. Windows, bulbs and signs glow.
/// </summary>
public sealed class WorldMaterials
{
    /// <summary>
    /// Indexed by the enum's numeric value. This holds because `WorldMaterial` assigns no explicit
    /// numbers, so its members run from 0 without gaps. An explicit number or an alias there would
    /// break the match between index and surface.
    /// </summary>
    private readonly Material[] materials;

    /// <summary>
    /// Makes all the materials up front, so later lookups create nothing. A second instance of this
    /// class would hold its own separate set, and geometry split between the two would no longer
    /// share materials.
    /// </summary>
    public WorldMaterials()
    {
        // Counts the declared members, so a new surface gets a slot here without any change to
        // this constructor.
        var count = Enum.GetValues<WorldMaterial>().Length;
        materials = new Material[count];
        for (int i = 0; i < count; i++) materials[i] = Make((WorldMaterial)i);
    }

    /// <summary>
    /// Returns the stored entry, so asking twice for one surface gives the same material and a
    /// change made through it reaches every user of that surface. A number outside the enum throws
    /// an `IndexOutOfRangeException` from the array.
    /// </summary>
    public Material this[WorldMaterial m] => materials[(int)m];

    /// <summary>
    /// Equals the number of enum members, so valid indices run from 0 to `Count - 1`.
    /// </summary>
    public int Count => materials.Length;

    /// <summary>
    /// Shortens the tables below. Alpha defaults to 1, and only `Water`, `ElectricFence`,
    /// `GhostBody` and `AmberGlass` pass a lower one.
    /// </summary>
    private static RenderColor C(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// Adding a surface takes an enum member and an arm in the first switch, plus one in the second
    /// if it should glow. Forgetting the first arm raises no error: the surface comes out mid grey,
    /// untextured and at scale 1. Some values mean more than a look, so take care when reusing
    /// them: `WorldViewScene` searches the plan for `WindowLit` parts to find a house to stand its
    /// cast in front of.
    /// </summary>
    private static Material Make(WorldMaterial m)
    {
        // The material takes the enum member's name, so renaming a member renames its material
        // too.
        var mat = new Material(m.ToString());
        (mat.Color, mat.Texture, mat.TextureScale) = m switch
        {
            Asphalt => (C(0.34f, 0.35f, 0.38f), ProceduralTexture.Asphalt, 4f),
            RoadLine => (C(0.85f, 0.82f, 0.62f), ProceduralTexture.None, 2f),
            Kerb => (C(0.62f, 0.62f, 0.6f), ProceduralTexture.Noise, 1f),
            Pavement => (C(0.5f, 0.5f, 0.52f), ProceduralTexture.Bricks, 3f),
            Cobbles => (C(0.5f, 0.46f, 0.44f), ProceduralTexture.Bricks, 1.2f),
            Grass => (C(0.26f, 0.42f, 0.22f), ProceduralTexture.Grass, 3f),
            DarkGrass => (C(0.2f, 0.32f, 0.18f), ProceduralTexture.Grass, 4f),
            Gravel => (C(0.5f, 0.47f, 0.42f), ProceduralTexture.Noise, 1.5f),
            Dirt => (C(0.4f, 0.3f, 0.2f), ProceduralTexture.Noise, 2f),
            Water => (C(0.08f, 0.14f, 0.2f, 0.92f), ProceduralTexture.None, 2f),
            BrickRed => (C(0.66f, 0.32f, 0.24f), ProceduralTexture.Bricks, 1.5f),
            BrickBrown => (C(0.52f, 0.38f, 0.28f), ProceduralTexture.Bricks, 1.5f),
            PaintCream => (C(0.8f, 0.76f, 0.62f), ProceduralTexture.Noise, 3f),
            PaintGrey => (C(0.6f, 0.62f, 0.64f), ProceduralTexture.Noise, 3f),
            PaintBlue => (C(0.3f, 0.42f, 0.6f), ProceduralTexture.Noise, 3f),
            PaintGreen => (C(0.28f, 0.48f, 0.34f), ProceduralTexture.Noise, 3f),
            Timber => (C(0.55f, 0.4f, 0.26f), ProceduralTexture.Noise, 1f),
            DarkTimber => (C(0.34f, 0.24f, 0.16f), ProceduralTexture.Noise, 1f),
            Stone => (C(0.58f, 0.57f, 0.54f), ProceduralTexture.Noise, 1.5f),
            Concrete => (C(0.56f, 0.56f, 0.54f), ProceduralTexture.Noise, 2.5f),
            RoofSlate => (C(0.3f, 0.32f, 0.38f), ProceduralTexture.Checks, 0.8f),
            RoofTile => (C(0.5f, 0.26f, 0.2f), ProceduralTexture.Checks, 0.8f),
            RoofMoss => (C(0.32f, 0.36f, 0.26f), ProceduralTexture.Checks, 0.8f),
            Chimney => (C(0.5f, 0.3f, 0.24f), ProceduralTexture.Bricks, 1f),
            Door => (C(0.42f, 0.28f, 0.18f), ProceduralTexture.Noise, 1f),
            DoorRed => (C(0.55f, 0.14f, 0.12f), ProceduralTexture.None, 1f),
            DoorGreen => (C(0.14f, 0.34f, 0.24f), ProceduralTexture.None, 1f),
            WindowDark => (C(0.1f, 0.13f, 0.18f), ProceduralTexture.None, 1f),
            WindowLit => (C(0.9f, 0.75f, 0.45f), ProceduralTexture.None, 1f),
            WindowDim => (C(0.4f, 0.32f, 0.28f), ProceduralTexture.None, 1f),
            WindowFrame => (C(0.78f, 0.78f, 0.74f), ProceduralTexture.None, 1f),
            FenceWhite => (C(0.82f, 0.82f, 0.78f), ProceduralTexture.Noise, 1f),
            FenceWood => (C(0.46f, 0.33f, 0.22f), ProceduralTexture.Noise, 0.8f),
            Hedge => (C(0.2f, 0.36f, 0.12f), ProceduralTexture.Noise, 2.5f),
            Leaves => (C(0.18f, 0.36f, 0.18f), ProceduralTexture.Grass, 1.2f),
            PineLeaves => (C(0.1f, 0.24f, 0.14f), ProceduralTexture.Grass, 1.5f),
            Bark => (C(0.32f, 0.24f, 0.17f), ProceduralTexture.Noise, 0.6f),
            WorldMaterial.LampPost => (C(0.22f, 0.24f, 0.26f), ProceduralTexture.None, 1f),
            LampGlass => (C(1f, 0.85f, 0.55f), ProceduralTexture.None, 1f),
            LampGlassDead => (C(0.2f, 0.2f, 0.18f), ProceduralTexture.None, 1f),
            Metal => (C(0.5f, 0.52f, 0.55f), ProceduralTexture.Noise, 1f),
            Rust => (C(0.5f, 0.28f, 0.16f), ProceduralTexture.Noise, 0.8f),
            Tyre => (C(0.08f, 0.08f, 0.08f), ProceduralTexture.None, 1f),
            Chrome => (C(0.8f, 0.8f, 0.84f), ProceduralTexture.None, 1f),
            CarRed => (C(0.62f, 0.12f, 0.1f), ProceduralTexture.None, 1f),
            CarBlue => (C(0.16f, 0.26f, 0.52f), ProceduralTexture.None, 1f),
            CarGrey => (C(0.48f, 0.5f, 0.52f), ProceduralTexture.None, 1f),
            CarGreen => (C(0.2f, 0.38f, 0.28f), ProceduralTexture.None, 1f),
            CarWhite => (C(0.82f, 0.82f, 0.8f), ProceduralTexture.None, 1f),
            Headlight => (C(0.9f, 0.9f, 0.8f), ProceduralTexture.None, 1f),
            Taillight => (C(0.6f, 0.05f, 0.05f), ProceduralTexture.None, 1f),
            ShopPink => (C(0.9f, 0.5f, 0.62f), ProceduralTexture.Noise, 3f),
            ShopMint => (C(0.5f, 0.85f, 0.7f), ProceduralTexture.None, 1f),
            Awning => (C(0.92f, 0.9f, 0.86f), ProceduralTexture.None, 1f),
            SignGlow => (C(1f, 0.5f, 0.75f), ProceduralTexture.None, 1f),
            TruckWhite => (C(0.9f, 0.9f, 0.88f), ProceduralTexture.None, 1f),
            TruckStripe => (C(0.9f, 0.4f, 0.55f), ProceduralTexture.None, 1f),
            WorldMaterial.Hoarding => (C(0.3f, 0.4f, 0.5f), ProceduralTexture.Noise, 2f),
            Scaffold => (C(0.62f, 0.62f, 0.6f), ProceduralTexture.None, 1f),
            HazardStripe => (C(0.9f, 0.72f, 0.12f), ProceduralTexture.Checks, 0.4f),
            WarningGlow => (C(1f, 0.55f, 0.1f), ProceduralTexture.None, 1f),
            WorldMaterial.ElectricFence => (C(0.55f, 0.6f, 0.62f, 0.55f), ProceduralTexture.Checks, 0.15f),
            Spark => (C(0.6f, 0.8f, 1f), ProceduralTexture.None, 1f),
            Barricade => (C(0.7f, 0.6f, 0.45f), ProceduralTexture.Noise, 0.8f),
            FireGlow => (C(1f, 0.5f, 0.15f), ProceduralTexture.Noise, 0.4f),
            Skin => (C(0.85f, 0.66f, 0.54f), ProceduralTexture.None, 1f),
            ZombieSkin => (C(0.46f, 0.56f, 0.4f), ProceduralTexture.Noise, 0.5f),
            ZombieCloth => (C(0.32f, 0.28f, 0.26f), ProceduralTexture.Noise, 0.4f),
            KidShirt => (C(0.85f, 0.62f, 0.14f), ProceduralTexture.None, 1f),
            KidTrousers => (C(0.22f, 0.3f, 0.52f), ProceduralTexture.None, 1f),
            Hair => (C(0.2f, 0.14f, 0.1f), ProceduralTexture.None, 1f),
            Eye => (C(0.05f, 0.05f, 0.05f), ProceduralTexture.None, 1f),
            ZombieEye => (C(0.9f, 0.1f, 0.05f), ProceduralTexture.None, 1f),
            IceCreamJacket => (C(0.92f, 0.92f, 0.9f), ProceduralTexture.None, 1f),
            IceCreamApron => (C(0.9f, 0.42f, 0.58f), ProceduralTexture.Checks, 0.3f),
            GhostBody => (C(0.7f, 0.85f, 0.95f, 0.45f), ProceduralTexture.None, 1f),
            GhostGlow => (C(0.6f, 0.9f, 1f), ProceduralTexture.None, 1f),
            Moon => (C(0.95f, 0.95f, 0.88f), ProceduralTexture.Noise, 20f),
            Brass => (C(0.85f, 0.66f, 0.28f), ProceduralTexture.None, 1f),
            Paper => (C(0.9f, 0.88f, 0.82f), ProceduralTexture.None, 1f),
            PhotoPrint => (C(0.55f, 0.45f, 0.38f), ProceduralTexture.Noise, 0.2f),
            Fur => (C(0.6f, 0.42f, 0.26f), ProceduralTexture.Noise, 0.3f),
            PlasticRed => (C(0.85f, 0.16f, 0.12f), ProceduralTexture.None, 1f),
            PlasticYellow => (C(0.95f, 0.8f, 0.15f), ProceduralTexture.None, 1f),
            Wax => (C(0.92f, 0.9f, 0.8f), ProceduralTexture.None, 1f),
            Flame => (C(1f, 0.75f, 0.3f), ProceduralTexture.None, 1f),
            AmberGlass => (C(0.6f, 0.32f, 0.08f, 0.85f), ProceduralTexture.None, 1f),
            ItemGlint => (C(0.95f, 0.9f, 0.7f), ProceduralTexture.None, 1f),
            Figure => (C(1f, 1f, 1f), ProceduralTexture.None, 1f),
            // Lathed parts run 0..1 round and along: a few blotches per limb.
            FigureMottled => (C(1f, 1f, 1f), ProceduralTexture.Noise, 0.35f),
            _ => (C(0.5f, 0.5f, 0.5f), ProceduralTexture.None, 1f),
        };
        // Glow is held apart from the base colour, and anything not listed gets black, meaning
        // none. That is how a dead lamp goes dark: `PropKit.LampPost` picks `LampGlassDead`, which
        // has no arm here, while `LampGlass` gets (1.2, 0.9, 0.5). Values may exceed 1, as `Flame`
        // does with 1.6 in red, so do not assume a range of 0 to 1. The relative strengths matter
        // as well: `WindowDim` has about a third of the glow of `WindowLit`, which keeps the two
        // kinds of window distinct at night.
        mat.Emissive = m switch
        {
            WindowLit => C(0.85f, 0.6f, 0.28f),
            WindowDim => C(0.3f, 0.2f, 0.14f),
            LampGlass => C(1.2f, 0.9f, 0.5f),
            SignGlow => C(0.9f, 0.3f, 0.55f),
            Headlight => C(0.05f, 0.05f, 0.04f),
            Taillight => C(0.25f, 0.01f, 0.01f),
            WarningGlow => C(0.8f, 0.35f, 0.05f),
            Spark => C(0.5f, 0.75f, 1.1f),
            FireGlow => C(1.4f, 0.6f, 0.15f),
            ZombieEye => C(1f, 0.1f, 0.05f),
            GhostBody => C(0.25f, 0.4f, 0.5f),
            GhostGlow => C(0.6f, 0.95f, 1.1f),
            Moon => C(0.9f, 0.9f, 0.82f),
            Water => C(0.01f, 0.02f, 0.04f),
            // What the levels hide: enough glow to catch the eye a few metres off, not a beacon.
            Brass => C(0.12f, 0.08f, 0.02f),
            Wax => C(0.12f, 0.1f, 0.06f),
            Flame => C(1.6f, 1f, 0.35f),
            AmberGlass => C(0.12f, 0.05f, 0f),
            ItemGlint => C(0.55f, 0.5f, 0.32f),
            _ => RenderColor.Black,
        };
        // True for `Moon` alone and false for the rest, so the moon's look does not depend on the
        // scene's lights. Another surface that must ignore lighting has to be added to this test,
        // since a glow in the table above does not set the flag.
        mat.Unlit = m == Moon;
        return mat;
    }
}
