namespace Dusklight.Engine;

/// <summary>
/// Where a game adds its own rules to the first-person framework. Register one implementation
/// with <c>engine.AddService&lt;IFirstPersonRules&gt;(rules)</c>; every method has a default that
/// leaves the framework's own behaviour as it is, so a game overrides only what it needs.
/// </summary>
public interface IFirstPersonRules
{
    /// <summary>When the player's health first runs: the index into <see cref="PlayerHealth.PlayerSpwanPoints"/> to start at, or -1 to stay where the scene put the player.</summary>
    int ChooseSpawnPoint(PlayerHealth health) => -1;

    /// <summary>When the weapon manager first runs, before the first weapon is drawn: set <see cref="WeaponManager.firstWeapon"/> and any <see cref="Weapon.haveWeapon"/>.</summary>
    void ChooseFirstWeapon(WeaponManager weapons) { }

    /// <summary>After the framework handled a new contact of the player's body.</summary>
    void OnPlayerCollision(FirstPersonController player, Collision collision) { }

    /// <summary>The framework's game over (the player was killed): what the game does about it.</summary>
    void OnGameOver(PlayerHealth health) { }

    /// <summary>Each time the sprint input is let go.</summary>
    void OnSprintReleased(FirstPersonController player) { }

    /// <summary>Every bullet hit, before the impact effects. Return true when the game dealt with the hit itself; no damage is applied then.</summary>
    bool OnShotHit(Weapon weapon, in RaycastHit hit) => false;

    /// <summary>After every shot fired from the magazine, once the loaded rounds were lowered.</summary>
    void OnMagazineShot(Weapon weapon) { }
}

/// <summary>Where a game chooses the path a <see cref="PathFollower"/> walks. Register with <c>engine.AddService&lt;IPathRules&gt;(rules)</c>.</summary>
public interface IPathRules
{
    /// <summary>When a follower starts moving: the object holding its path, or null to use the follower's own <see cref="PathFollower.Path"/>.</summary>
    SceneObject? ChoosePathContainer(PathFollower follower) => null;
}
