using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The ten story levels' hand-placed objects and their records: items to grab, scenery, a path,
/// helping arrows, the open button, the companion's start and the fight. Everything starts hidden;
/// the level manager shows what the chosen level's record lists.
/// </summary>
internal static class LevelContent
{
    /// <summary>What each level hides, level 1 first: one entry per object to grab, in the arrow's order.</summary>
    public static readonly ItemKind[][] Items =
    [
        [ItemKind.Key],
        [ItemKind.Photo, ItemKind.Photo, ItemKind.Photo],
        [ItemKind.Teddy, ItemKind.ToyCar, ItemKind.Ball, ItemKind.Duck],
        [ItemKind.Candle, ItemKind.Candle, ItemKind.Candle, ItemKind.Candle, ItemKind.Candle],
        [ItemKind.IceCreamTub, ItemKind.IceCreamTub, ItemKind.IceCreamTub],
        [ItemKind.Hammer, ItemKind.Wrench, ItemKind.Drill],
        [ItemKind.MedicineBottle, ItemKind.MedicineBottle, ItemKind.MedicineBottle, ItemKind.MedicineBottle],
        [ItemKind.RadioValve, ItemKind.RadioSpeaker, ItemKind.RadioValve, ItemKind.RadioSpeaker],
        [ItemKind.Fuse, ItemKind.Fuse, ItemKind.Fuse, ItemKind.Fuse, ItemKind.Fuse],
        [ItemKind.MusicBoxCase, ItemKind.MusicBoxKey, ItemKind.MusicBoxDancer, ItemKind.MusicBoxDrum],
    ];

    /// <summary>Objects to grab per level, level 1 first.</summary>
    public static readonly int[] ObjectCounts = Array.ConvertAll(Items, items => items.Length);

    public const int HelpingArrowsPerLevel = 2;
    /// <summary>The battery of a scene built for no known level.</summary>
    public const float LevelSeconds = 120f;

    /// <summary>The battery the gameplay scene is built with for a level (1 to 10) on Normal; <see cref="LevelSeconds"/> otherwise.</summary>
    public static float BatteryFor(int level) =>
        level >= 1 && level <= BatterySeconds.Length ? BatterySeconds[level - 1] : LevelSeconds;

    /// <summary>The battery for a level at a difficulty, in whole seconds.</summary>
    public static float BatteryFor(int level, Difficulty difficulty) => MathF.Round(BatteryFor(level) * BatteryScale(difficulty));

    /// <summary>Easy gives the torch half as long again, Hard takes a quarter off.</summary>
    public static float BatteryScale(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => 1.5f,
        Difficulty.Hard => 0.75f,
        _ => 1f,
    };

    /// <summary>How far and how wide the zombies see, against Normal: a fifth less on Easy, a fifth more on Hard.</summary>
    public static float SightScale(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => 0.8f,
        Difficulty.Hard => 1.2f,
        _ => 1f,
    };

    /// <summary>
    /// Battery seconds per level on Normal, level 1 first: never more than the level before. Set for a
    /// person playing the level for the first time, who follows the arrow, spends half the time reading
    /// the screen and looking about, takes the wrong corner once and waits for a zombie to turn, and
    /// still wins with a margin (the first level's cut scene does not count; the battery waits for it).
    /// Sprinting costs a little: each release of the sprint key shortens what is left.
    /// </summary>
    public static readonly float[] BatterySeconds = [180f, 175f, 170f, 165f, 160f, 155f, 150f, 150f, 145f, 140f];

    /// <summary>
    /// Zombies per level, level 1 first. In the fight levels (6 on) the first is the one to shoot;
    /// the others, and the lone walker of levels 2 to 5, only hunt.
    /// </summary>
    public static readonly int[] ZombieCounts = [0, 1, 1, 1, 1, 2, 2, 3, 3, 4];

    /// <summary>Half-width of the zombies' view cone per level, in degrees: they notice more as the nights go on.</summary>
    public static readonly float[] ViewAngles = [0f, 30f, 32f, 35f, 38f, 42f, 45f, 50f, 55f, 60f];

    /// <summary>How far the zombies see per level, in metres.</summary>
    public static readonly float[] ViewRanges = [0f, 9f, 10f, 11f, 12f, 13f, 14f, 15f, 16f, 18f];

    /// <summary>The first level won by shooting its zombie.</summary>
    public const int FirstFightLevel = 6;

    /// <summary>Builds the levels under <paramref name="world"/>; open buttons go under <paramref name="hud"/>.</summary>
    public static LevelSetting[] Build(SceneBuilder b, SceneObject world, SceneObject hud)
    {
        var records = new LevelSetting[ObjectCounts.Length];
        for (int i = 0; i < records.Length; i++) records[i] = BuildLevel(b, world, hud, i + 1, ObjectCounts[i]);
        return records;
    }

    private static LevelSetting BuildLevel(SceneBuilder b, SceneObject world, SceneObject hud, int level, int objectCount)
    {
        var root = b.Create($"Level {level}", world);
        // Each level has its own stretch of the town, 60 units apart along x.
        var origin = new Vector3((level - 1) * 60f, 0f, 0f);
        var record = new LevelSetting
        {
            LevelTime = BatterySeconds[level - 1],
            isFindObjects = true,
            PlayerPos = SceneKit.At(b, $"Level {level} Start", root, origin),
            Objects = new SceneObject[objectCount],
            EnvironemtnObjects = [SceneKit.At(b, $"Level {level} Scenery", root, origin + new Vector3(0f, 0f, 30f), shown: false)],
            wayPoint = SceneKit.At(b, $"Level {level} Path", root, origin + new Vector3(0f, 0f, 10f), shown: false),
            isAllieyPresent = level >= 2,
            AllieyPosition = SceneKit.At(b, $"Level {level} Kid Start", root, origin + new Vector3(3f, 0f, 2f)),
            isFightActivate = ZombieCounts[level - 1] > 0,
            HelpingArrows = new SceneObject[HelpingArrowsPerLevel],
            HelpArrowsPosition = new SceneObject[HelpingArrowsPerLevel],
            HelpingArrowAnimatePositions = new Vector3[HelpingArrowsPerLevel],
        };
        record.AllieyPosition.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        for (int k = 0; k < objectCount; k++)
        {
            var position = origin + new Vector3(-12f + k * 6f, 0.5f, 18f + (k % 2) * 8f);
            record.Objects[k] = SceneKit.At(b, $"Level {level} Item {k + 1}", root, position, shown: false);
        }

        for (int k = 0; k < HelpingArrowsPerLevel; k++)
        {
            var position = origin + new Vector3(-6f + k * 12f, 2f, 12f);
            var arrow = SceneKit.At(b, $"Level {level} Helping Arrow {k + 1}", root, position, shown: false);
            arrow.AddComponent<ArrowMomentScript>();
            GuideModels.DressHelpingArrow(arrow);
            record.HelpingArrows[k] = arrow;
            record.HelpArrowsPosition[k] = SceneKit.At(b, $"Level {level} Helping Arrow {k + 1} Spot", root, position);
            record.HelpingArrowAnimatePositions[k] = position;
        }

        var open = SceneKit.Hidden(b, $"Level {level} Open Button", hud);
        var openImage = open.AddComponent<UiImage>();
        openImage.Anchor = new Vector2(0.85f, 0.6f);
        openImage.Size = new Vector2(160, 60);
        var openButton = open.AddComponent<UiButton>();
        openButton.Anchor = openImage.Anchor;
        openButton.Size = openImage.Size;
        openButton.TargetGraphic = openImage;
        record.OpenButton = open;

        if (record.isFightActivate)
        {
            int zombies = ZombieCounts[level - 1];
            record.FightObjects = new SceneObject[zombies];
            record.FightObjectPosition = new SceneObject[zombies];
            for (int k = 0; k < zombies; k++)
            {
                string name = k == 0 ? $"Level {level} Zombie" : $"Level {level} Zombie {k + 1}";
                var marker = SceneKit.At(b, name + " Spot", root, origin + new Vector3(k * 4f, 0f, 40f));
                marker.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
                record.FightObjects[k] = SceneKit.At(b, name, root, Vector3.Zero, shown: false);
                record.FightObjectPosition[k] = marker;
            }
        }
        return record;
    }

    /// <summary>
    /// Gives a level object its model, its grab name and a solid box a little larger than the model,
    /// so the grab reach finds it on the ground without a pixel hunt.
    /// </summary>
    public static void DressItem(SceneObject item, ItemKind kind)
    {
        var model = ItemModels.For(kind);
        item.AddComponent<Grabbable>().DisplayName = model.Name;
        var collider = item.AddComponent<BoxCollider>();
        float height = MathF.Max(model.Height, 0.35f);
        collider.Size = new Vector3(0.55f, height, 0.55f);
        collider.Center = new Vector3(0f, height / 2f, 0f);
        collider.AffectsNavigation = false;
        Neighbourhood.AddModel(item, model.Parts, isStatic: false);
    }
}
