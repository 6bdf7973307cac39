using System.Numerics;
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
/// Also the difficulty curve and the fairness of each level's layout: the battery only shortens and
/// the zombies only grow in number and sight as the levels rise; no zombie sees the start; every
/// object can be walked to, grabbed and stands out of every zombie's view.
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

    /// <summary>Seconds a fresh level must leave the player unseen at his start.</summary>
    private const float QuietStart = 5f;
    /// <summary>How near the walkable surface must come to an object for the grab reach to take it.</summary>
    private const float GrabFrom = 1.6f;
    /// <summary>How far short of an object a player stops to grab it.</summary>
    private const float StepBack = 1.2f;
    private const float PromptFrom = 1.8f;

    public static TheoryData<int> Levels() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// What the grab prompt calls each object is what the objective sends the player to find: every
    /// name, or a word of it, is in its level's objective (a "Parlour key" for a gate was a dead end).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_objects_prompt_name_is_in_its_levels_objective(int level)
    {
        string objective = ObjectiveTexts.Levels[level - 1].ToLowerInvariant();
        var problems = new List<string>();
        foreach (var kind in LevelContent.Items[level - 1])
        {
            string name = ItemModels.For(kind).Name;
            string lower = name.ToLowerInvariant();
            var words = lower.Split(' ', '-').Where(w => w.Length >= 4).ToArray();
            if (!objective.Contains(lower) && !words.Any(objective.Contains)) problems.Add($"level {level}: the prompt's \"{name}\" is not in the objective \"{ObjectiveTexts.Levels[level - 1]}\"");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // ---- the difficulty curve and each level's layout ---------------------------------------

    [Fact]
    public void Battery_time_falls_and_zombies_grow_in_number_and_sight_as_the_levels_rise()
    {
        using var host = CoreTestKit.Story(1);
        var records = GamePlayManager.instance!.MyLevelSetting;
        Assert.Equal(LevelCount, records.Length);
        var problems = new List<string>();
        for (int i = 1; i < records.Length; i++)
        {
            string level = $"level {i + 1}";
            if (records[i].LevelTime > records[i - 1].LevelTime)
                problems.Add($"{level} has {records[i].LevelTime} s of battery, more than level {i}'s {records[i - 1].LevelTime} s");
            var (count, angle, range) = Zombies(records[i]);
            var (before, beforeAngle, beforeRange) = Zombies(records[i - 1]);
            if (count < before) problems.Add($"{level} has {count} zombies, fewer than level {i}'s {before}");
            if (before > 0 && angle < beforeAngle) problems.Add($"{level}'s zombies see {angle} degrees either side, less than level {i}'s {beforeAngle}");
            if (before > 0 && range < beforeRange) problems.Add($"{level}'s zombies see {range} m, less than level {i}'s {beforeRange}");
        }
        Assert.True(Zombies(records[^1]).Count > 1, "the last level should have several zombies");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The zombies of a record with the narrowest cone among them.</summary>
    private static (int Count, float Angle, float Range) Zombies(LevelSetting record)
    {
        if (!record.isFightActivate) return (0, 0f, 0f);
        float angle = float.MaxValue, range = float.MaxValue;
        foreach (var z in record.FightObjects)
        {
            var cone = z.GetComponent<ViewCone>()!;
            angle = MathF.Min(angle, cone.maxAngle);
            range = MathF.Min(range, cone.maxRadius);
        }
        return (record.FightObjects.Length, record.FightObjects.Length == 0 ? 0f : angle, record.FightObjects.Length == 0 ? 0f : range);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_standing_at_the_start_is_not_seen_for_the_first_seconds(int level)
    {
        using var host = CoreTestKit.Story(level);
        var player = FirstPersonController.Instance!;
        var start = player.Transform.Position;
        var cones = new List<ViewCone>();
        int frames = (int)(QuietStart * 64f);
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            cones.Clear();
            host.Engine.FindComponents(cones);
            foreach (var cone in cones)
                Assert.False(cone.IsActiveAndEnabled && cone.isInFov,
                    $"level {level}: '{cone.Name}' sees the player at his start {start} after {f / 64f:0.00} s");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_object_can_be_walked_to_and_stands_out_of_the_zombies_view(int level)
    {
        using var host = CoreTestKit.Story(level);
        // Past level 1's fly-over, while which the eye is up in the sky.
        if (level == 1) host.StepSeconds(CutSceneFlyover.Length + 0.5f);
        var record = GamePlayManager.instance!.MyLevelSetting[level - 1];
        var nav = host.Engine.GetService<NavigationWorld>()!;
        var player = FirstPersonController.Instance!;
        var body = player.Owner.GetComponent<CharacterBody>()!;
        var corners = new List<Vector3>();
        var problems = new List<string>();
        var from = player.Transform.Position;
        // The zombies only look here: one that noticed the test's player must not walk off its post.
        foreach (var zombie in record.FightObjects)
            if (zombie.GetComponent<ZombiePursuit>() is { } pursuit) pursuit.Enabled = false;
        foreach (var item in record.Objects)
        {
            var at = item.Transform.Position;
            if (!item.ActiveInHierarchy) problems.Add($"'{item.Name}' is not shown when the level starts");
            if (!nav.FindPath(from, at, corners) || corners.Count == 0) problems.Add($"no path from {from} to '{item.Name}' at {at}");
            else if (Flat(corners[^1] - at).Length() > GrabFrom)
                problems.Add($"the walkable surface ends {Flat(corners[^1] - at).Length():0.0} m from '{item.Name}' at {at}");
            else
            {
                // Stand a step short of the object on the walk in, as a player reaching for it would, and ask every zombie.
                var back = Flat((corners.Count > 1 ? corners[^2] : from) - corners[^1]);
                var stand = corners[^1] + (back.Length() > StepBack ? Vector3.Normalize(back) * StepBack : back);
                body.Teleport(stand, Quaternion.Identity);
                host.Step(2);
                // The grab reach is a ray from the eyes: nothing of the scenery may stand in front of the object.
                var eye = stand + new Vector3(0f, player.EyeHeight, 0f);
                var aim = item.GetComponent<BoxCollider>() is { } box ? at + box.Center : at;
                var physics = host.Engine.GetService<PhysicsWorld>()!;
                if (!physics.Raycast(eye, Vector3.Normalize(aim - eye), out var hit, GrabReach.DefaultReach, PhysicsWorld.DefaultRaycastLayers, player.Owner, QueryTriggers.Ignore)
                    || hit.Collider.Owner != item)
                    problems.Add($"'{item.Name}' at {at} cannot be grabbed from {stand}: the reach meets {(hit.Collider is null ? "nothing" : hit.Collider.Owner.Name)}");
                // Turned towards it with the view level, as a player who walked up to it: the prompt shows
                // without a hunt for it with the crosshair.
                // Two paces off on the way in, it is in reach already.
                var facing = Flat(at - stand);
                if (facing.Length() > 1e-3f)
                {
                    var near = new Vector3(at.X, stand.Y, at.Z) - Vector3.Normalize(facing) * PromptFrom;
                    body.Teleport(near, EulerMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY));
                    host.Step(2);
                    if (player.Owner.GetComponent<GrabReach>()!.Target != item)
                        problems.Add($"'{item.Name}' at {at} shows no grab prompt to a player at {near} facing it");
                }
                foreach (var zombie in record.FightObjects)
                {
                    var cone = zombie.GetComponent<ViewCone>()!;
                    if (SightTest.InView(cone.raycastPoint!, player.Transform, cone.maxAngle, cone.maxRadius))
                        problems.Add($"'{zombie.Name}' at {zombie.Transform.Position} sees a player taking '{item.Name}' at {at}");
                }
            }
            from = at;
            // Taken, so the next one is the one the guidance points at.
            PlayerManager.instance!.GrabButtonPressed(item);
            host.Step();
        }
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// A tree's leaves have no solid: a player walking up to an object under a low crown has his eyes
    /// in the foliage and a screen of flat green. From wherever he stands to grab it (any side, up to
    /// an arm's length off) his eyes stay out of every tree's leaves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_object_lies_so_close_under_a_tree_that_the_eyes_go_into_its_leaves(int level)
    {
        using var host = CoreTestKit.Story(level);
        var record = GamePlayManager.instance!.MyLevelSetting[level - 1];
        var problems = new List<string>();
        foreach (var prop in NeighbourhoodLayout.Plan.Props)
        {
            if (!prop.Name.Contains("Tree", StringComparison.Ordinal) && !prop.Name.Contains("Pine", StringComparison.Ordinal)) continue;
            foreach (var part in prop.Parts)
            {
                if (part.Shape is not (PrimitiveKind.Sphere or PrimitiveKind.Cone) || part.Material == WorldMaterial.Bark) continue;
                var centre = prop.ToWorld(part.Position);
                foreach (var item in record.Objects)
                {
                    var at = item.Transform.Position;
                    for (int k = 0; k <= 8; k++)
                    {
                        // Over the object, and a step off it on eight sides.
                        float angle = k * MathF.Tau / 8f, off = k == 0 ? 0f : StepBack;
                        var eye = new Vector3(at.X + MathF.Sin(angle) * off, at.Y + EyeHeight, at.Z + MathF.Cos(angle) * off);
                        if (!Inside(part.Shape, centre, part.Size, eye)) continue;
                        problems.Add($"'{item.Name}' at {at}: eyes at {eye} are in the leaves of '{prop.Name}'");
                        break;
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems.Distinct()));
    }

    /// <summary>No figure of the town (the ice-cream man, his ghost, the kid, a dog) stands on an object to find: one did, and filled the screen of a player reaching for it.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_figure_stands_on_an_object_to_find(int level)
    {
        using var host = CoreTestKit.Story(level);
        host.StepSeconds(0.5f);
        var record = GamePlayManager.instance!.MyLevelSetting[level - 1];
        var figures = new List<Animator>();
        host.Engine.FindComponents(figures);
        var problems = new List<string>();
        foreach (var figure in figures)
        {
            var f = figure.Owner;
            if (!f.ActiveInHierarchy || f.Name.Contains("Door", StringComparison.Ordinal)) continue;
            foreach (var item in record.Objects)
            {
                float d = Flat(item.Transform.Position - f.Transform.Position).Length();
                if (d < FigureClear) problems.Add($"'{f.Name}' at {f.Transform.Position} stands {d:0.0} m from '{item.Name}'");
            }
        }
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    private const float FigureClear = 2f;

    // The eye of a player standing on the ground.
    private const float EyeHeight = 1.6f;

    /// <summary>Is the point inside an upright sphere (an ellipsoid of that size) or cone (base down)?</summary>
    private static bool Inside(PrimitiveKind shape, Vector3 centre, Vector3 size, Vector3 p)
    {
        var d = p - centre;
        float rx = size.X / 2f, ry = size.Y / 2f, rz = size.Z / 2f;
        if (shape == PrimitiveKind.Sphere) return (d.X * d.X) / (rx * rx) + (d.Y * d.Y) / (ry * ry) + (d.Z * d.Z) / (rz * rz) < 1f;
        if (d.Y < -ry || d.Y > ry) return false;
        float shrink = (ry - d.Y) / size.Y;
        float ax = rx * shrink, az = rz * shrink;
        return (d.X * d.X) / (ax * ax) + (d.Z * d.Z) / (az * az) < 1f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
