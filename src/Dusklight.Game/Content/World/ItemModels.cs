/*
 * Maps each kind of findable item to a hand-written list of primitive shapes, with the name and
 * height that go with it. ItemModels.For is a pure switch: it creates no scene objects and keeps
 * no state, and each call allocates a new ItemModel with a new parts array. A part gives shape,
 * material, centre and full size, then an optional rotation which turns the shape about its own
 * centre. The two static usings let the tables write Cylinder or Brass without the enum's name, so
 * the arguments read in the order shape, material, position, size.
 */
using System.Numerics;
using static Dusklight.Game.PrimitiveKind;
using static Dusklight.Game.WorldMaterial;

namespace Dusklight.Game;

/// <summary>What a level asks the player to find; each kind has its own model.</summary>
public enum ItemKind { Key, Photo, Teddy, ToyCar, Ball, Duck, Candle, IceCreamTub, Hammer, Wrench, Drill, MedicineBottle, RadioValve, RadioSpeaker, Fuse, MusicBoxCase, MusicBoxKey, MusicBoxDancer, MusicBoxDrum }

/// <summary>A findable item's model: its shapes (origin on the ground, +Z forward), its height and the name the grab prompt shows.</summary>
public sealed record ItemModel(string Name, float Height, PartPlan[] Parts);

/// <summary>
/// The things the levels hide, composed of unit shapes. Each carries one small glowing accent
/// (a fob, a flame, a label, a lamp) so a player sweeping the torch can spot it a few metres off
/// at night, without it shining like a beacon.
/// </summary>
public static class ItemModels
{
    /// <summary>
    /// Height is typed by hand and not worked out from the parts, so change both together.
    /// Cylinders stand along y until turned: the fuse body, 0.2 long and turned 90 degrees about x,
    /// runs from z -0.1 to 0.1, and its caps, centred at 0.11 and 0.04 thick, start at 0.09 and so
    /// overlap its ends. Bands and labels are slightly wider than what they wrap (0.094 round a
    /// 0.09 bottle) because equal surfaces would coincide. The last arm catches MusicBoxDrum and
    /// any kind without its own arm, so a new kind shows as a drum until it gets one.
    /// </summary>
    public static ItemModel For(ItemKind kind) => kind switch
    {
        ItemKind.Key => new("Gate key", 0.1f,
        [
            // A brass key lying flat, on a ring with a glowing fob.
            new(Cylinder, Brass, new Vector3(0f, 0.015f, -0.09f), new Vector3(0.09f, 0.02f, 0.09f)),
            new(Cylinder, Tyre, new Vector3(0f, 0.02f, -0.09f), new Vector3(0.04f, 0.022f, 0.04f)),
            new(Box, Brass, new Vector3(0f, 0.012f, 0.03f), new Vector3(0.025f, 0.02f, 0.17f)),
            new(Box, Brass, new Vector3(0.02f, 0.012f, 0.09f), new Vector3(0.025f, 0.02f, 0.025f)),
            new(Box, Brass, new Vector3(0.02f, 0.012f, 0.05f), new Vector3(0.02f, 0.02f, 0.02f)),
            new(Box, ItemGlint, new Vector3(-0.06f, 0.025f, -0.17f), new Vector3(0.07f, 0.03f, 0.1f), PropKit.AboutY(30f)),
        ]),
        ItemKind.Photo => new("Torn photograph", 0.3f,
        [
            // A snapshot in a broken frame leaning on its stand; the picture is torn across a corner.
            new(Box, DarkTimber, new Vector3(0f, 0.14f, 0f), new Vector3(0.26f, 0.3f, 0.03f), PropKit.AboutX(-15f)),
            new(Box, Paper, new Vector3(0f, 0.14f, 0.018f), new Vector3(0.21f, 0.25f, 0.01f), PropKit.AboutX(-15f)),
            new(Box, PhotoPrint, new Vector3(-0.01f, 0.15f, 0.025f), new Vector3(0.16f, 0.17f, 0.01f), PropKit.AboutX(-15f)),
            new(Box, DarkTimber, new Vector3(0.08f, 0.22f, 0.03f), new Vector3(0.1f, 0.08f, 0.012f), PropKit.AboutZ(40f)),
            new(Box, DarkTimber, new Vector3(0f, 0.09f, -0.08f), new Vector3(0.03f, 0.18f, 0.02f), PropKit.AboutX(30f)),
        ]),
        ItemKind.Teddy => new("Teddy bear", 0.42f,
        [
            new(Sphere, Fur, new Vector3(0f, 0.13f, 0f), new Vector3(0.24f, 0.26f, 0.2f)),
            new(Sphere, Fur, new Vector3(0f, 0.32f, 0.01f), new Vector3(0.18f, 0.17f, 0.16f)),
            new(Sphere, Fur, new Vector3(0.07f, 0.4f, 0f), new Vector3(0.06f, 0.06f, 0.04f)),
            new(Sphere, Fur, new Vector3(-0.07f, 0.4f, 0f), new Vector3(0.06f, 0.06f, 0.04f)),
            new(Sphere, Paper, new Vector3(0f, 0.3f, 0.08f), new Vector3(0.07f, 0.05f, 0.05f)),
            new(Sphere, Fur, new Vector3(0.1f, 0.05f, 0.07f), new Vector3(0.09f, 0.09f, 0.13f)),
            new(Sphere, Fur, new Vector3(-0.1f, 0.05f, 0.07f), new Vector3(0.09f, 0.09f, 0.13f)),
            new(Sphere, Fur, new Vector3(0.13f, 0.17f, 0.03f), new Vector3(0.07f, 0.13f, 0.07f)),
            new(Sphere, Fur, new Vector3(-0.13f, 0.17f, 0.03f), new Vector3(0.07f, 0.13f, 0.07f)),
            // Button eyes that catch the light, and a ribbon.
            new(Sphere, ItemGlint, new Vector3(0.035f, 0.34f, 0.085f), new Vector3(0.025f, 0.025f, 0.015f)),
            new(Sphere, ItemGlint, new Vector3(-0.035f, 0.34f, 0.085f), new Vector3(0.025f, 0.025f, 0.015f)),
            new(Box, PlasticRed, new Vector3(0f, 0.23f, 0.07f), new Vector3(0.12f, 0.04f, 0.03f)),
        ]),
        ItemKind.ToyCar => new("Toy car", 0.16f,
        [
            new(Box, PlasticRed, new Vector3(0f, 0.06f, 0f), new Vector3(0.16f, 0.06f, 0.32f)),
            new(Box, PlasticRed, new Vector3(0f, 0.11f, -0.02f), new Vector3(0.14f, 0.05f, 0.16f)),
            new(Box, WindowDark, new Vector3(0f, 0.11f, 0.062f), new Vector3(0.12f, 0.04f, 0.005f)),
            new(Cylinder, Tyre, new Vector3(0.085f, 0.03f, 0.1f), new Vector3(0.06f, 0.03f, 0.06f), PropKit.AboutZ(90f)),
            new(Cylinder, Tyre, new Vector3(-0.085f, 0.03f, 0.1f), new Vector3(0.06f, 0.03f, 0.06f), PropKit.AboutZ(90f)),
            new(Cylinder, Tyre, new Vector3(0.085f, 0.03f, -0.1f), new Vector3(0.06f, 0.03f, 0.06f), PropKit.AboutZ(90f)),
            new(Cylinder, Tyre, new Vector3(-0.085f, 0.03f, -0.1f), new Vector3(0.06f, 0.03f, 0.06f), PropKit.AboutZ(90f)),
            new(Box, ItemGlint, new Vector3(0.045f, 0.065f, 0.162f), new Vector3(0.03f, 0.02f, 0.005f)),
            new(Box, ItemGlint, new Vector3(-0.045f, 0.065f, 0.162f), new Vector3(0.03f, 0.02f, 0.005f)),
        ]),
        ItemKind.Ball => new("Football", 0.24f,
        [
            new(Sphere, Paper, new Vector3(0f, 0.12f, 0f), new Vector3(0.24f, 0.24f, 0.24f)),
            new(Sphere, Tyre, new Vector3(0f, 0.235f, 0f), new Vector3(0.07f, 0.02f, 0.07f)),
            new(Sphere, Tyre, new Vector3(0.11f, 0.14f, 0.03f), new Vector3(0.02f, 0.07f, 0.07f)),
            new(Sphere, Tyre, new Vector3(-0.07f, 0.16f, 0.09f), new Vector3(0.06f, 0.06f, 0.02f)),
            new(Sphere, ItemGlint, new Vector3(0.04f, 0.2f, -0.08f), new Vector3(0.05f, 0.04f, 0.03f)),
        ]),
        ItemKind.Duck => new("Rubber duck", 0.2f,
        [
            new(Sphere, PlasticYellow, new Vector3(0f, 0.06f, 0f), new Vector3(0.16f, 0.12f, 0.2f)),
            new(Sphere, PlasticYellow, new Vector3(0f, 0.15f, 0.05f), new Vector3(0.1f, 0.1f, 0.1f)),
            new(Cone, WarningGlow, new Vector3(0f, 0.145f, 0.12f), new Vector3(0.05f, 0.06f, 0.05f), PropKit.AboutX(90f)),
            new(Sphere, Eye, new Vector3(0.03f, 0.17f, 0.09f), new Vector3(0.015f, 0.015f, 0.015f)),
            new(Sphere, Eye, new Vector3(-0.03f, 0.17f, 0.09f), new Vector3(0.015f, 0.015f, 0.015f)),
        ]),
        ItemKind.Candle => new("Candle", 0.28f,
        [
            // A church candle on a saucer, still alight.
            new(Cylinder, Chrome, new Vector3(0f, 0.01f, 0f), new Vector3(0.16f, 0.02f, 0.16f)),
            new(Cylinder, Wax, new Vector3(0f, 0.11f, 0f), new Vector3(0.07f, 0.18f, 0.07f)),
            new(Cylinder, Tyre, new Vector3(0f, 0.21f, 0f), new Vector3(0.006f, 0.02f, 0.006f)),
            new(Sphere, Flame, new Vector3(0f, 0.235f, 0f), new Vector3(0.03f, 0.055f, 0.03f)),
        ]),
        ItemKind.IceCreamTub => new("Ice-cream tub", 0.26f,
        [
            new(Cylinder, ShopPink, new Vector3(0f, 0.11f, 0f), new Vector3(0.26f, 0.22f, 0.26f)),
            new(Cylinder, TruckWhite, new Vector3(0f, 0.23f, 0f), new Vector3(0.28f, 0.03f, 0.28f)),
            new(Cylinder, ShopMint, new Vector3(0f, 0.1f, 0f), new Vector3(0.265f, 0.06f, 0.265f)),
            // The parlour's glowing sticker on the lid.
            new(Cylinder, SignGlow, new Vector3(0f, 0.247f, 0f), new Vector3(0.11f, 0.005f, 0.11f)),
        ]),
        ItemKind.Hammer => new("Claw hammer", 0.06f,
        [
            new(Box, Timber, new Vector3(0f, 0.02f, 0f), new Vector3(0.035f, 0.035f, 0.32f)),
            new(Box, Metal, new Vector3(0f, 0.025f, 0.17f), new Vector3(0.14f, 0.045f, 0.045f)),
            new(Box, Metal, new Vector3(-0.08f, 0.025f, 0.19f), new Vector3(0.05f, 0.04f, 0.03f), PropKit.AboutY(-35f)),
            new(Box, ItemGlint, new Vector3(0f, 0.022f, -0.11f), new Vector3(0.04f, 0.04f, 0.08f)),
        ]),
        ItemKind.Wrench => new("Wrench", 0.04f,
        [
            new(Box, Chrome, new Vector3(0f, 0.012f, 0f), new Vector3(0.04f, 0.02f, 0.3f)),
            new(Cylinder, Chrome, new Vector3(0f, 0.012f, 0.16f), new Vector3(0.08f, 0.022f, 0.08f)),
            new(Box, Tyre, new Vector3(0f, 0.014f, 0.185f), new Vector3(0.03f, 0.026f, 0.04f)),
            new(Box, ItemGlint, new Vector3(0f, 0.016f, -0.1f), new Vector3(0.045f, 0.025f, 0.09f)),
        ]),
        ItemKind.Drill => new("Cordless drill", 0.26f,
        [
            new(Box, PlasticYellow, new Vector3(0f, 0.2f, 0f), new Vector3(0.07f, 0.09f, 0.22f)),
            new(Box, PlasticYellow, new Vector3(0f, 0.11f, -0.05f), new Vector3(0.06f, 0.14f, 0.06f), PropKit.AboutX(-12f)),
            new(Box, Tyre, new Vector3(0f, 0.03f, -0.06f), new Vector3(0.09f, 0.06f, 0.11f)),
            new(Cylinder, Chrome, new Vector3(0f, 0.2f, 0.14f), new Vector3(0.012f, 0.08f, 0.012f), PropKit.AboutX(90f)),
            // The battery's charge light.
            new(Box, ItemGlint, new Vector3(0f, 0.062f, 0f), new Vector3(0.04f, 0.01f, 0.02f)),
        ]),
        ItemKind.MedicineBottle => new("Medicine bottle", 0.24f,
        [
            new(Cylinder, AmberGlass, new Vector3(0f, 0.08f, 0f), new Vector3(0.09f, 0.16f, 0.09f)),
            new(Cylinder, AmberGlass, new Vector3(0f, 0.175f, 0f), new Vector3(0.05f, 0.03f, 0.05f)),
            new(Cylinder, TruckWhite, new Vector3(0f, 0.205f, 0f), new Vector3(0.06f, 0.04f, 0.06f)),
            new(Cylinder, ItemGlint, new Vector3(0f, 0.08f, 0f), new Vector3(0.094f, 0.07f, 0.094f)),
        ]),
        ItemKind.RadioValve => new("Radio valve", 0.2f,
        [
            new(Cylinder, Tyre, new Vector3(0f, 0.02f, 0f), new Vector3(0.08f, 0.04f, 0.08f)),
            new(Capsule, AmberGlass, new Vector3(0f, 0.11f, 0f), new Vector3(0.07f, 0.15f, 0.07f)),
            new(Cylinder, Flame, new Vector3(0f, 0.1f, 0f), new Vector3(0.02f, 0.06f, 0.02f)),
        ]),
        ItemKind.RadioSpeaker => new("Radio speaker", 0.22f,
        [
            new(Box, DarkTimber, new Vector3(0f, 0.1f, 0f), new Vector3(0.22f, 0.2f, 0.1f)),
            new(Cylinder, Tyre, new Vector3(0f, 0.1f, 0.05f), new Vector3(0.14f, 0.01f, 0.14f), PropKit.AboutX(90f)),
            new(Cylinder, Metal, new Vector3(0f, 0.1f, 0.055f), new Vector3(0.05f, 0.01f, 0.05f), PropKit.AboutX(90f)),
            new(Box, ItemGlint, new Vector3(0.08f, 0.17f, 0.052f), new Vector3(0.03f, 0.02f, 0.005f)),
        ]),
        ItemKind.Fuse => new("Fuse", 0.1f,
        [
            // A big cartridge fuse: ceramic body, brass caps, a glowing rating band.
            new(Cylinder, Paper, new Vector3(0f, 0.04f, 0f), new Vector3(0.07f, 0.2f, 0.07f), PropKit.AboutX(90f)),
            new(Cylinder, Brass, new Vector3(0f, 0.04f, 0.11f), new Vector3(0.08f, 0.04f, 0.08f), PropKit.AboutX(90f)),
            new(Cylinder, Brass, new Vector3(0f, 0.04f, -0.11f), new Vector3(0.08f, 0.04f, 0.08f), PropKit.AboutX(90f)),
            new(Cylinder, ItemGlint, new Vector3(0f, 0.04f, 0f), new Vector3(0.074f, 0.04f, 0.074f), PropKit.AboutX(90f)),
        ]),
        ItemKind.MusicBoxCase => new("Music box case", 0.18f,
        [
            new(Box, DarkTimber, new Vector3(0f, 0.06f, 0f), new Vector3(0.24f, 0.12f, 0.16f)),
            new(Box, DarkTimber, new Vector3(0f, 0.15f, -0.07f), new Vector3(0.24f, 0.02f, 0.16f), PropKit.AboutX(-60f)),
            new(Box, Brass, new Vector3(0f, 0.1f, 0.081f), new Vector3(0.05f, 0.03f, 0.005f)),
            new(Box, ItemGlint, new Vector3(0f, 0.121f, 0f), new Vector3(0.2f, 0.005f, 0.12f)),
        ]),
        ItemKind.MusicBoxKey => new("Music box key", 0.1f,
        [
            new(Cylinder, Brass, new Vector3(0f, 0.015f, 0f), new Vector3(0.02f, 0.02f, 0.12f), PropKit.AboutX(90f)),
            new(Sphere, Brass, new Vector3(0.04f, 0.02f, -0.07f), new Vector3(0.07f, 0.03f, 0.05f)),
            new(Sphere, Brass, new Vector3(-0.04f, 0.02f, -0.07f), new Vector3(0.07f, 0.03f, 0.05f)),
            new(Sphere, ItemGlint, new Vector3(0f, 0.025f, -0.07f), new Vector3(0.03f, 0.03f, 0.03f)),
        ]),
        ItemKind.MusicBoxDancer => new("Music box dancer", 0.24f,
        [
            new(Cylinder, Brass, new Vector3(0f, 0.01f, 0f), new Vector3(0.06f, 0.02f, 0.06f)),
            new(Box, Paper, new Vector3(0f, 0.06f, 0f), new Vector3(0.01f, 0.08f, 0.01f)),
            new(Cone, ShopPink, new Vector3(0f, 0.12f, 0f), new Vector3(0.1f, 0.06f, 0.1f)),
            new(Box, ShopPink, new Vector3(0f, 0.17f, 0f), new Vector3(0.03f, 0.06f, 0.02f)),
            new(Sphere, Skin, new Vector3(0f, 0.215f, 0f), new Vector3(0.03f, 0.03f, 0.03f)),
            new(Box, ItemGlint, new Vector3(0f, 0.18f, 0f), new Vector3(0.14f, 0.008f, 0.008f), PropKit.AboutZ(15f)),
        ]),
        _ => new("Music box drum", 0.12f,
        [
            new(Cylinder, Brass, new Vector3(0f, 0.05f, 0f), new Vector3(0.08f, 0.16f, 0.08f), PropKit.AboutZ(90f)),
            new(Cylinder, Metal, new Vector3(0f, 0.05f, 0f), new Vector3(0.02f, 0.22f, 0.02f), PropKit.AboutZ(90f)),
            new(Cylinder, ItemGlint, new Vector3(0f, 0.05f, 0f), new Vector3(0.084f, 0.03f, 0.084f), PropKit.AboutZ(90f)),
        ]),
    };
}
