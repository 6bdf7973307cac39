using System.Reflection;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Levels;

/// <summary>
/// The gameplay scene's data checked against what the game's components index: a short array here
/// is an out-of-range fault in the middle of a level, so every problem is named in the failure.
/// </summary>
public class ContentCheckTests
{
    private const int LevelCount = 10;
    private const int ClipSlots = 18;
    private const int MinWeaponSlots = 15;
    private const int FirstFightLevel = 6;

    [Fact]
    public void The_gameplay_scene_is_at_build_index_3()
    {
        using var host = CoreTestKit.Host();
        Assert.True(host.Engine.Scenes.IndexOf(GameBuildList.Gameplay) == 3,
            $"\"{GameBuildList.Gameplay}\" is at build index {host.Engine.Scenes.IndexOf(GameBuildList.Gameplay)}, not 3");
    }

    [Fact]
    public void The_gameplay_scene_data_fits_what_the_levels_index()
    {
        using var host = CoreTestKit.Story(1);
        var problems = new List<string>();
        CheckLevels(problems);
        CheckPlayer(host, problems);
        CheckObjectives(problems);
        CheckClips(problems);
        Assert.True(problems.Count == 0, "Content problems:\n" + string.Join("\n", problems));
    }

    private static void CheckLevels(List<string> problems)
    {
        var levels = GamePlayManager.instance;
        if (!levels.IsAlive()) { problems.Add("the scene has no GamePlayManager"); return; }
        var records = levels!.MyLevelSetting;
        if (records.Length != LevelCount) problems.Add($"MyLevelSetting has {records.Length} level records, not {LevelCount}");
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            string level = $"level {i + 1}";
            if (r.Objects.Length < 1) problems.Add($"{level} has no objects to find");
            for (int k = 0; k < r.Objects.Length; k++)
                if (r.Objects[k] is null) problems.Add($"{level} object {k} is missing");
            if (r.PlayerPos is null) problems.Add($"{level} has no PlayerPos");
            if (r.wayPoint is null) problems.Add($"{level} has no wayPoint path");
            if (r.HelpingArrows.Length != r.HelpArrowsPosition.Length || r.HelpingArrows.Length != r.HelpingArrowAnimatePositions.Length)
                problems.Add($"{level} has {r.HelpingArrows.Length} helping arrows, {r.HelpArrowsPosition.Length} arrow positions and {r.HelpingArrowAnimatePositions.Length} animate positions");
            if (r.isAllieyPresent && r.AllieyPosition is null) problems.Add($"{level} has a companion but no AllieyPosition");
            bool fight = i + 1 >= FirstFightLevel;
            if (fight && !r.isFightActivate) problems.Add($"{level} should be a fight level");
            if (fight && r.FightObjects.Length < 1) problems.Add($"{level} has no fight objects");
            if (r.FightObjects.Length != r.FightObjectPosition.Length)
                problems.Add($"{level} has {r.FightObjects.Length} fight objects but {r.FightObjectPosition.Length} markers");
        }
    }

    private static void CheckPlayer(TestHost host, List<string> problems)
    {
        var health = host.Engine.FindComponent<PlayerHealth>();
        if (health is null) { problems.Add("the player has no PlayerHealth"); return; }
        if (health.PlayerSpwanPoints.Count < LevelCount)
            problems.Add($"PlayerSpwanPoints has {health.PlayerSpwanPoints.Count} spawn points, one per level needs {LevelCount}");
        for (int i = 0; i < health.PlayerSpwanPoints.Count; i++)
            if (health.PlayerSpwanPoints[i] is null) problems.Add($"spawn point {i} is missing");
        var weapons = health.Owner.GetComponent<WeaponManager>();
        if (weapons is null) problems.Add("the player has no WeaponManager");
        else if (weapons.Weapons.Count < MinWeaponSlots) problems.Add($"the weapon list has {weapons.Weapons.Count} slots, fewer than {MinWeaponSlots}");
    }

    private static void CheckObjectives(List<string> problems)
    {
        var objective = ObjectiveHandler.Instance;
        if (!objective.IsAlive()) { problems.Add("the scene has no ObjectiveHandler"); return; }
        var texts = objective!.ObjectiveDescriptions;
        if (texts.Length != LevelCount) problems.Add($"there are {texts.Length} objective texts, not {LevelCount}");
        for (int i = 0; i < texts.Length; i++)
            if (string.IsNullOrWhiteSpace(texts[i])) problems.Add($"objective text {i + 1} is empty");
    }

    private static void CheckClips(List<string> problems)
    {
        var clips = AudioClipsSource.Instance;
        if (!clips.IsAlive()) { problems.Add("the scene has no AudioClipsSource"); return; }
        var slots = typeof(AudioClipsSource).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip)).ToList();
        if (slots.Count != ClipSlots) problems.Add($"AudioClipsSource has {slots.Count} clip slots, not {ClipSlots}");
        foreach (var slot in slots)
            if (slot.GetValue(clips) is not AudioClip clip || clip.Samples.Length == 0) problems.Add($"clip slot {slot.Name} is empty");
    }
}
