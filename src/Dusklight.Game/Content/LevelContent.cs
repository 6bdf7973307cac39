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
    /// <summary>Objects to grab per level, level 1 first.</summary>
    public static readonly int[] ObjectCounts = [1, 3, 4, 5, 3, 3, 4, 4, 5, 5];

    public const int HelpingArrowsPerLevel = 2;
    /// <summary>The battery's scene value, used until a level's own time is applied.</summary>
    public const float LevelSeconds = 120f;

    /// <summary>
    /// Battery seconds per level, level 1 first: about twice what a steady walk of the round takes
    /// (level 1 includes its 10-s cut scene), shrinking as the levels get harder.
    /// </summary>
    public static readonly float[] BatterySeconds = [70f, 60f, 60f, 60f, 90f, 75f, 70f, 60f, 100f, 190f];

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
            isFightActivate = level >= 6,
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
            var marker = SceneKit.At(b, $"Level {level} Zombie Spot", root, origin + new Vector3(0f, 0f, 40f));
            marker.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            record.FightObjects = [SceneKit.At(b, $"Level {level} Zombie", root, Vector3.Zero, shown: false)];
            record.FightObjectPosition = [marker];
        }
        return record;
    }
}
