using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The game's own rules inside the first-person framework: where the player starts, the first
/// weapon, "hurt" objects, the death after a zombie's attack, the battery step on sprint release,
/// shots on enemies (story kill or hit-mode score), the hit-mode ammunition label, and the level's path.
/// </summary>
public sealed class FirstPersonGameRules : IFirstPersonRules, IPathRules
{
    public const string HurtTag = "hurt";
    public const int EnemyLayer = 13;
    public const int LevelWeaponSlot = 14;
    public const int HitModeWeaponSlot = 2;
    public const int DefaultWeaponSlot = 0;
    public const float HurtDamage = 100f;
    public const float FailDelay = 2f;
    public const float StoryKillCompleteDelay = 5f;
    public const float HitEnemyRemoveDelay = 3f;

    private readonly EngineHost engine;

    public FirstPersonGameRules(EngineHost engine) => this.engine = engine;

    /// <summary>Registers the rules with the framework and the path follower.</summary>
    public static FirstPersonGameRules Install(EngineHost engine)
    {
        var rules = new FirstPersonGameRules(engine);
        engine.AddService<IFirstPersonRules>(rules);
        engine.AddService<IPathRules>(rules);
        return rules;
    }

    private static GameManager? Game => GameManager.Instance.IsAlive() ? GameManager.Instance : null;

    public int ChooseSpawnPoint(PlayerHealth health) => Game is { } game ? game.SelectedLevel - 1 : -1;

    public void ChooseFirstWeapon(WeaponManager weapons)
    {
        var game = Game;
        if (game is null) return;
        int level = game.SelectedLevel;
        if (level > 2 && level < 6)
        {
            weapons.firstWeapon = LevelWeaponSlot;
            if (LevelWeaponSlot < weapons.Weapons.Count && weapons.Weapons[LevelWeaponSlot] is { } levelWeapon) levelWeapon.haveWeapon = true;
            else engine.Log.Warning($"Level {level} starts with weapon slot {LevelWeaponSlot}, but the player has only {weapons.Weapons.Count} slots.");
        }
        else if (game.GameMode == GameManager.HitMode)
        {
            weapons.firstWeapon = HitModeWeaponSlot;
            // The rifle fires as the weapon chosen in the shop.
            if (HitModeWeaponSlot < weapons.Weapons.Count && weapons.Weapons[HitModeWeaponSlot] is { } rifle)
                ShopWeapons.Fit(rifle, ShopWeapons.All[ShopWeapons.Chosen(engine.Store)]);
        }
        else weapons.firstWeapon = DefaultWeaponSlot;
    }

    public void OnPlayerCollision(FirstPersonController player, Collision collision)
    {
        if (!collision.Other.CompareTag(HurtTag)) return;
        engine.Log.Info(HurtTag);
        var health = player.Health ?? player.Owner.GetComponent<PlayerHealth>();
        if (health is null)
        {
            engine.Log.Warning("The player touched a \"hurt\" object but has no health to take damage.");
            return;
        }
        health.Damage(HurtDamage);
        // The failed screen names the live fence when that was it: "hurt" alone told players nothing.
        health.Invoke(IsLiveFence(collision.Other) ? FailShocked : FailHurt, FailDelay);
    }

    /// <summary>Names the live fence's props start with (see the neighbourhood's layout).</summary>
    public const string LiveFencePrefix = "Live Fence";

    internal static bool IsLiveFence(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Owner.Name.StartsWith(LiveFencePrefix, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void FailShocked() => FailLevel(FailReasons.Shocked);

    /// <summary>The player died: killed by a zombie's attack, or by anything else.</summary>
    public void OnGameOver(PlayerHealth health) =>
        FailLevel(UiManager.Instance is { CaughtByZombie: true } ? FailReasons.Caught : FailReasons.Died);

    private static void FailHurt() => FailLevel(FailReasons.Hurt);

    public void OnSprintReleased(FirstPersonController player)
    {
        var timer = TimerScript.Instance;
        if (timer.IsAlive()) timer!.RestepFromTimeLeft();
    }

    public bool OnShotHit(Weapon weapon, in RaycastHit hit)
    {
        var obj = hit.Collider.Owner;
        if (obj.Layer != EnemyLayer || obj.GetComponent<CharacterDamageReceiver>() is null) return false;
        engine.Log.Info("hit");
        int mode = Game?.GameMode ?? GameManager.HitMode;
        obj.GetComponent<Animator>()?.SetTrigger("die");
        var story = obj.GetComponent<ZombieHandlerScript>();
        var hitModeEnemy = obj.GetComponent<ZombieHandlerScript2>();
        if (mode == GameManager.StoryMode && story is not null) StoryKill(obj, story);
        else if (mode != GameManager.StoryMode && hitModeEnemy is not null) HitModeKill(obj, hitModeEnemy);
        else QuietKill(obj);
        return true;
    }

    private void StoryKill(SceneObject obj, ZombieHandlerScript zombie)
    {
        SwitchOff(obj.GetComponent<FOVDetection>());
        // The zombie that was hit stops, not whichever story zombie registered last.
        SwitchOff(zombie.agent ?? obj.GetComponent<NavAgent>());
        SwitchOff(obj.GetComponent<AudioSource>());
        zombie.Enabled = false;
        var ui = UiManager.Instance;
        if (!ui.IsAlive()) return;
        // Shot before everything was found, the zombie stays down, and the last find wins the level:
        // a shot alone had won it with fuses still lying out, and the screen counted them found.
        if (PlayerManager.instance is { objectstoGrab: > 0 } player && !player.teaserMode)
        {
            player.FightWon = true;
            engine.Log.Info("The zombie is down; the level is won once everything is found.");
            return;
        }
        ui!.BeginWin();
        ui.Invoke(RaiseLevelCompleted, StoryKillCompleteDelay);
    }

    private void HitModeKill(SceneObject obj, ZombieHandlerScript2 zombie)
    {
        SwitchOff(obj.GetComponent<FOVDetection1>());
        SwitchOff(zombie.agent ?? obj.GetComponent<NavAgent>());
        SwitchOff(obj.GetComponent<AudioSource>());
        zombie.Enabled = false;
        // The spawner keeps its own enemies for the next spawns; any other is removed.
        var spawner = EnemyPoolManager.instance;
        if (!spawner.IsAlive() || !spawner!.PutAwayLater(obj, HitEnemyRemoveDelay)) engine.Destroy(obj, HitEnemyRemoveDelay);
        var score = HitMode.Instance;
        if (score.IsAlive()) score!.OnHit();
        else engine.Log.Warning("An enemy was hit, but there is no hit-mode score keeper.");
    }

    /// <summary>
    /// An enemy without the components of the game's mode (the clip-player zombie): it dies and its
    /// pursuit stops; no level completes and nothing is scored or removed.
    /// </summary>
    private static void QuietKill(SceneObject obj)
    {
        var clips = obj.GetComponent<LegacyAnimation>();
        if (clips is not null && (clips.Clips.Count == 0 || clips.Clips.Contains("die"))) clips.CrossFade("die");
        SwitchOff(obj.GetComponent<FOVDetection>());
        SwitchOff(obj.GetComponent<FOVDetection1>());
        var pursuit = obj.GetComponent<ZombiePursuit>();
        SwitchOff(pursuit?.agent ?? obj.GetComponent<NavAgent>());
        SwitchOff(obj.GetComponent<AudioSource>());
        SwitchOff(pursuit);
    }

    private static void SwitchOff(Component? component)
    {
        if (component is not null) component.Enabled = false;
    }

    public void OnMagazineShot(Weapon weapon)
    {
        if (Game?.GameMode != GameManager.HitMode) return;
        var score = HitMode.Instance;
        if (score.IsAlive()) score!.setScore();
    }

    public SceneObject? ChoosePathContainer(PathFollower follower)
    {
        var levels = GamePlayManager.instance;
        var game = Game;
        if (!levels.IsAlive() || game is null) return null;
        int index = game.SelectedLevel - 1;
        if (index < 0 || index >= levels!.MyLevelSetting.Length)
        {
            engine.Log.Warning($"Level {game.SelectedLevel} has no record; '{follower.Name}' keeps its own path.");
            return null;
        }
        return levels.MyLevelSetting[index].wayPoint;
    }

    private static void FailLevel(string reason)
    {
        if (UiManager.Instance.IsAlive()) UiManager.Instance!.FailLevel(reason);
    }

    private static void RaiseLevelCompleted()
    {
        if (UiManager.Instance.IsAlive()) UiManager.Instance!.OnLevelCompleted.Invoke();
    }
}
