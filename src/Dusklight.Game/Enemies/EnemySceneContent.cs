using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The gameplay scene's enemies and what they need: the player they hunt (when the scene has none
/// yet), the story zombies of the fight levels, the kid companion, and hit mode's arena with its
/// spawner, spawn points, enemy template and score labels.
/// </summary>
internal static class EnemySceneContent
{
    public const string PlayerName = ZombiePursuit.PlayerObjectName;
    public const string PlayerTag = "Player";
    public const int WeaponSlots = 15;
    public const int ArenaSpawnPoints = 4;
    public const float ArenaSpawnRadius = 18f;

    public const string EnemyTemplateName = "Hit Mode Zombie";
    public const string SpawnerName = "Enemy Spawner";
    public const string ScoreKeeperName = "Hit Mode Score";

    /// <param name="enemySpawns">Hit mode's spawn points from the world; a ring around level 1's start when there are none.</param>
    public static void Build(SceneBuilder b, SceneObject story, SceneObject shooting, SceneObject hud, UiManager ui, GamePlayManager levels, Transform[]? enemySpawns = null)
    {
        var player = FindRoot(b, PlayerName) ?? BuildPlayer(b, levels);
        Equip(player, levels);
        BuildHitMode(b, shooting, ui, enemySpawns);
        var storyHud = story.Transform.Find("Story HUD")?.Owner;
        var pauseButton = hud.Transform.Find("Pause Button")?.Owner;
        for (int i = 0; i < levels.MyLevelSetting.Length; i++)
            DressLevelZombies(b, levels.MyLevelSetting[i], i + 1, player, storyHud, pauseButton);
        if (levels.Alliey is not null) DressKid(b, levels.Alliey, player, storyHud ?? hud);
    }

    private static SceneObject? FindRoot(SceneBuilder b, string name)
    {
        foreach (var root in b.Scene.Roots)
            if (root.Name == name) return root;
        return null;
    }

    // ---- the player ---------------------------------------------------------------------

    /// <summary>A player of the framework's own make at level 1's start, when the scene has none yet.</summary>
    private static SceneObject BuildPlayer(SceneBuilder b, GamePlayManager levels)
    {
        var records = levels.MyLevelSetting;
        var start = records.Length > 0 && records[0].PlayerPos is { } first ? first.Transform.Position : Vector3.Zero;
        var player = FirstPersonRig.Build(b.Engine, PlayerName, start);
        player.Tag = PlayerTag;
        return player;
    }

    /// <summary>
    /// What the game's rules need on the player: his health with one start point per story level (the
    /// first also serves hit mode), and fifteen weapon slots: a pistol at 0, the rifle of hit mode at 2
    /// and, locked, the shotgun of levels 3 to 5 at 14.
    /// </summary>
    public static void Equip(SceneObject player, GamePlayManager levels)
    {
        var health = player.GetComponent<PlayerHealth>() ?? player.AddComponent<PlayerHealth>();
        if (health.PlayerSpwanPoints.Count == 0)
            foreach (var record in levels.MyLevelSetting)
                if (record.PlayerPos is not null) health.PlayerSpwanPoints.Add(record.PlayerPos.Transform);

        var weapons = player.GetComponent<WeaponManager>();
        if (weapons is null)
        {
            weapons = player.AddComponent<WeaponManager>();
            weapons.ShootFrom = player.GetComponent<FirstPersonController>()?.View;
        }
        if (weapons.Weapons.Count > 0) return;
        FirstPersonRig.AddWeapon(player, "Pistol", magazine: 12, reserve: 48).Automatic = false;
        weapons.Weapons.Add(null);
        FirstPersonRig.AddWeapon(player, "Rifle", magazine: 30, reserve: 90);
        while (weapons.Weapons.Count < WeaponSlots - 1) weapons.Weapons.Add(null);
        var shotgun = FirstPersonRig.AddWeapon(player, "Shotgun", magazine: 8, reserve: 32, owned: false);
        shotgun.Automatic = false;
        shotgun.FireRate = 1.5f;
        shotgun.Damage = 90f;
    }

    // ---- zombies ------------------------------------------------------------------------

    /// <summary>The parts every zombie carries, in the order they step each frame: eyes before pursuit.</summary>
    public static (Transform Eye, Transform Face, Animator? Animator) AddZombieBody(SceneBuilder b, SceneObject zombie, string groan, bool withAnimator = true)
    {
        zombie.Layer = FirstPersonGameRules.EnemyLayer;
        zombie.Tag = "Enemy";
        var body = zombie.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        body.AffectsNavigation = false;
        var agent = zombie.AddComponent<NavAgent>();
        agent.Speed = ZombiePursuit.WalkSpeed;
        agent.StoppingDistance = 1.4f;
        agent.Radius = 0.4f;
        var sound = zombie.AddComponent<AudioSource>();
        sound.Clip = SceneKit.Clip(groan);
        sound.Loop = true;
        sound.SpatialBlend = 1f;
        ZombieSteps.Dress(b, zombie);
        zombie.AddComponent<CharacterDamageReceiver>();
        Animator? animator = null;
        if (withAnimator)
        {
            animator = zombie.AddComponent<Animator>();
            animator.DefaultState = "walk";
        }
        CharacterModels.Zombie(b, zombie);
        var eye = b.Engine.CreateObject("Eyes", zombie);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.25f);
        var face = b.Engine.CreateObject("Face", zombie);
        face.Transform.LocalPosition = new Vector3(0f, 1.78f, 0.12f);
        return (eye.Transform, face.Transform, animator);
    }

    /// <summary>
    /// A level's zombies: in the fight levels the first is the story zombie whose death wins the
    /// level; the rest (and the lone walker of the earlier levels) are clip-player zombies that a
    /// shot only drops. Their cones come from the level's row; several walkers hunt as a pack.
    /// </summary>
    private static void DressLevelZombies(SceneBuilder b, LevelSetting record, int level, SceneObject player, SceneObject? ui, SceneObject? pauseButton)
    {
        int row = Math.Clamp(level, 1, LevelContent.ViewAngles.Length) - 1;
        float sight = LevelContent.SightScale(ComfortSettings.For(b.Engine).Difficulty);
        var pack = new List<FOVDetection1>();
        for (int k = 0; k < record.FightObjects.Length; k++)
        {
            var zombie = record.FightObjects[k];
            ViewCone cone;
            if (k == 0 && level >= LevelContent.FirstFightLevel)
            {
                cone = DressStoryZombie(b, zombie, player, ui, pauseButton);
                // It stands its ground until it sees the player.
                zombie.GetComponent<Animator>()?.DefaultState = "idle";
            }
            else
            {
                var walker = DressWalker(b, zombie);
                pack.Add(walker);
                cone = walker;
            }
            cone.maxAngle = LevelContent.ViewAngles[row] * sight;
            cone.maxRadius = LevelContent.ViewRanges[row] * sight;
        }
        if (pack.Count > 1 && record.EnvironemtnObjects.Length > 0) record.EnvironemtnObjects[0].AddComponent<ZombiePack>().members = [.. pack];
    }

    /// <summary>A clip-player zombie standing guard: it finds the player by name and reads the shared detector of its kind.</summary>
    public static FOVDetection1 DressWalker(SceneBuilder b, SceneObject zombie)
    {
        var (eye, face, _) = AddZombieBody(b, zombie, "Story Zombie Groan", withAnimator: false);
        var clips = zombie.AddComponent<LegacyAnimation>();
        clips.DefaultState = "idle";
        var detector = zombie.AddComponent<FOVDetection1>();
        detector.raycastPoint = eye;
        var pursuit = zombie.AddComponent<ZombieHandlerScript1>();
        pursuit.anim = clips;
        pursuit.LookAtPointForGameOver = face;
        pursuit.TargetForLookAt = face;
        return detector;
    }

    public static FOVDetection DressStoryZombie(SceneBuilder b, SceneObject zombie, SceneObject player, SceneObject? ui, SceneObject? pauseButton)
    {
        var (eye, face, _) = AddZombieBody(b, zombie, "Story Zombie Groan");
        zombie.GetComponent<AudioSource>()!.PlayOnCreate = true;
        var detector = zombie.AddComponent<FOVDetection>();
        detector.player = player.Transform;
        detector.raycastPoint = eye;
        detector.maxAngle = 50f;
        detector.maxRadius = 18f;
        var pursuit = zombie.AddComponent<ZombieHandlerScript>();
        pursuit.target = player.Transform;
        pursuit.UI = ui;
        pursuit.Pausebutton = pauseButton;
        pursuit.LookAtPointForGameOver = face;
        pursuit.TargetForLookAt = face;
        pursuit.sml = player.GetComponent<FirstPersonLook>();
        return detector;
    }

    /// <summary>The hit-mode enemy, copied at a spawn point for every spawn.</summary>
    public static SceneObject BuildEnemyTemplate(SceneBuilder b)
    {
        var zombie = b.Engine.CreateTemplate(EnemyTemplateName);
        var (eye, face, animator) = AddZombieBody(b, zombie, "Hit Mode Zombie Groan");
        var detector = zombie.AddComponent<FOVDetection1>();
        detector.raycastPoint = eye;
        detector.maxAngle = 70f;
        detector.maxRadius = 30f;
        var pursuit = zombie.AddComponent<ZombieHandlerScript2>();
        pursuit.anim = animator;
        pursuit.LookAtPointForGameOver = face;
        pursuit.TargetForLookAt = face;
        zombie.AddComponent<EnemyApproach>();
        return zombie;
    }

    // ---- hit mode -----------------------------------------------------------------------

    private static void BuildHitMode(SceneBuilder b, SceneObject shooting, UiManager ui, Transform[]? spawns)
    {
        var spawnerObject = b.Create(SpawnerName, shooting);
        var spawner = spawnerObject.AddComponent<EnemyPoolManager>();
        spawner.Enemies = BuildEnemyTemplate(b);
        if (spawns is { Length: > 0 }) spawner.SpwanPonts = spawns;
        else AddSpawnRing(b, spawnerObject, spawner);
        b.Create("Shoot Manager", shooting).AddComponent<ShootManager>().Enemies = spawner;
        BuildLabels(b, shooting, ui);
    }

    private static void AddSpawnRing(SceneBuilder b, SceneObject spawnerObject, EnemyPoolManager spawner)
    {
        spawner.SpwanPonts = new Transform[ArenaSpawnPoints];
        for (int i = 0; i < ArenaSpawnPoints; i++)
        {
            float angle = i * MathF.Tau / ArenaSpawnPoints + MathF.PI / 4f;
            var point = b.Create($"Enemy Spawn Point {i + 1}", spawnerObject);
            // On a ring around the player's start (level 1's), facing it.
            point.Transform.Position = new Vector3(MathF.Sin(angle) * ArenaSpawnRadius, 0f, MathF.Cos(angle) * ArenaSpawnRadius);
            point.Transform.LookAt(Vector3.Zero);
            spawner.SpwanPonts[i] = point.Transform;
        }
    }

    private static void BuildLabels(SceneBuilder b, SceneObject shooting, UiManager ui)
    {
        var labels = b.Create("Hit Mode HUD", shooting);
        labels.AddComponent<UiCanvas>().SortOrder = 5;
        var score = b.Create(ScoreKeeperName, labels).AddComponent<HitMode>();
        SceneKit.Text(b, "Score Caption", labels, "Score", new Vector2(0.08f, 0.06f), Vector2.Zero, new Vector2(120, 36), 26);
        score.Score = SceneKit.Text(b, "Score Label", labels, ": 0", new Vector2(0.17f, 0.06f), Vector2.Zero, new Vector2(140, 36), 26);
        SceneKit.Text(b, "Best Caption", labels, "Best", new Vector2(0.08f, 0.12f), Vector2.Zero, new Vector2(120, 36), 22);
        score.HScore = SceneKit.Text(b, "High Score Label", labels, ": 0", new Vector2(0.17f, 0.12f), Vector2.Zero, new Vector2(140, 36), 22);
        score.ammo = SceneKit.Text(b, "Ammo Label", labels, "30", new Vector2(0.9f, 0.92f), Vector2.Zero, new Vector2(160, 48), 36);

        // The failed screen's score block counts the run's score up; the best sits on its captioned row there.
        score.HighScore = ui.LevelFailedScreen?.Transform.Find(PanelBindings.BestRow)?.Find(PanelBindings.BestLabel)?.Owner.GetComponent<UiText>();
    }

    // ---- the kid ------------------------------------------------------------------------

    public static void DressKid(SceneBuilder b, SceneObject kid, SceneObject player, SceneObject hud)
    {
        // The kid's touch volume must not stop bullets or block the zombies' sight.
        kid.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var volume = kid.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 1.2f;
        volume.Center = new Vector3(0f, 0.6f, 0f);
        var agent = kid.AddComponent<NavAgent>();
        agent.StoppingDistance = 1.8f;
        agent.Radius = 0.3f;
        var animator = kid.AddComponent<Animator>();
        animator.DefaultState = "idle";
        var companion = kid.AddComponent<Companion>();
        companion.target = player.Transform;
        companion.KidAnimation = animator;
        companion.RunButton = SceneKit.Text(b, "Run Button", hud, "RUN", new Vector2(0.9f, 0.65f), Vector2.Zero, new Vector2(120, 50), 26).Owner;
        // The kid hides it when he first runs, and nothing shows it: in a level without him it must not
        // stand on screen either (a "RUN!" with nothing to run from).
        companion.RunButton.SetActive(false);
    }
}
