using System.Numerics;

namespace Dusklight.Game;

/// <summary>The unit shapes a prop is composed of (same order and sizes as the renderer's built-in shapes).</summary>
public enum PrimitiveKind { Box, Sphere, Cylinder, Capsule, Cone, Plane }

/// <summary>The neighbourhood's surfaces; each maps to one shared material so static geometry merges.</summary>
public enum WorldMaterial
{
    Asphalt, RoadLine, Kerb, Pavement, Cobbles, Grass, DarkGrass, Gravel, Dirt, Water,
    BrickRed, BrickBrown, PaintCream, PaintGrey, PaintBlue, PaintGreen, Timber, DarkTimber, Stone, Concrete,
    RoofSlate, RoofTile, RoofMoss, Chimney,
    Door, DoorRed, DoorGreen, WindowDark, WindowLit, WindowDim, WindowFrame,
    FenceWhite, FenceWood, Hedge, Leaves, PineLeaves, Bark,
    LampPost, LampGlass, LampGlassDead, Metal, Rust, Tyre, Chrome, CarRed, CarBlue, CarGrey, CarGreen, CarWhite, Headlight, Taillight,
    ShopPink, ShopMint, Awning, SignGlow, TruckWhite, TruckStripe,
    Hoarding, Scaffold, HazardStripe, WarningGlow, ElectricFence, Spark,
    Barricade, FireGlow, Skin, ZombieSkin, ZombieCloth, KidShirt, KidTrousers, Hair, Eye, ZombieEye,
    IceCreamJacket, IceCreamApron, GhostBody, GhostGlow, Moon,
    Brass, Paper, PhotoPrint, Fur, PlasticRed, PlasticYellow, Wax, Flame, AmberGlass, ItemGlint,
    // Characters: white, their colours are in the meshes' vertices.
    Figure, FigureMottled,
}

/// <summary>One shape of a prop, placed in the prop's own frame.</summary>
public readonly record struct PartPlan(PrimitiveKind Shape, WorldMaterial Material, Vector3 Position, Vector3 Size, Quaternion Rotation)
{
    public PartPlan(PrimitiveKind shape, WorldMaterial material, Vector3 position, Vector3 size)
        : this(shape, material, position, size, Quaternion.Identity) { }
}

/// <summary>A solid (or trigger) box of a prop, in the prop's own frame.</summary>
public readonly record struct SolidPlan(Vector3 Center, Vector3 Size);

/// <summary>
/// A placed piece of the world: a position and a turn about the vertical axis, shapes to draw and
/// boxes that block. Static props never move, so the renderer merges them and the navigation bake
/// treats their boxes as ground or obstacles.
/// </summary>
public sealed class PropPlan
{
    public PropPlan(string name, Vector3 position, float yaw = 0f)
    {
        Name = name;
        Position = position;
        Yaw = yaw;
    }

    public string Name { get; }
    public Vector3 Position { get; }
    /// <summary>Turn about the vertical axis, in degrees.</summary>
    public float Yaw { get; }
    public string Tag { get; set; } = "Untagged";
    public List<PartPlan> Parts { get; } = [];
    public List<SolidPlan> Solids { get; } = [];

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathF.PI / 180f);

    public Vector3 ToWorld(Vector3 local) => Position + Vector3.Transform(local, Rotation);

    public PropPlan Part(PrimitiveKind shape, WorldMaterial material, Vector3 position, Vector3 size)
    {
        Parts.Add(new PartPlan(shape, material, position, size));
        return this;
    }

    public PropPlan Part(PrimitiveKind shape, WorldMaterial material, Vector3 position, Vector3 size, Quaternion rotation)
    {
        Parts.Add(new PartPlan(shape, material, position, size, rotation));
        return this;
    }

    /// <summary>A box drawn and solid.</summary>
    public PropPlan Block(WorldMaterial material, Vector3 center, Vector3 size)
    {
        Parts.Add(new PartPlan(PrimitiveKind.Box, material, center, size));
        Solids.Add(new SolidPlan(center, size));
        return this;
    }

    public PropPlan Solid(Vector3 center, Vector3 size)
    {
        Solids.Add(new SolidPlan(center, size));
        return this;
    }
}

/// <summary>A street lamp: where its bulb hangs and whether it flickers.</summary>
public readonly record struct LampPlan(string Name, Vector3 Base, float Yaw, bool Flickers, bool Dead);

/// <summary>A named point of the world with a facing (degrees about the vertical axis).</summary>
public readonly record struct Place(string Name, Vector3 Position, float Yaw = 0f);
