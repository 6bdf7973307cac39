using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The shop's weapons, in carousel order: what the shop shows of each and what the confirmed one
/// makes of the rifle the player carries in hit mode, so the bars the shop draws are the gun fired.
/// </summary>
public static class ShopWeapons
{
    /// <summary>A weapon as the shop shows it; damage, range and rate are the bars' lengths (0 to 1).</summary>
    public readonly record struct Look(string Key, string Title, int Price, float Damage, float Range, float Rate, float Barrel, float Body, bool Scope, bool Stock);

    public const string Subtitle = "Your rifle in hit mode";

    public static readonly Look[] All =
    [
        new(WeaponSelectionHandler.AlwaysOwned, "AK-47", 0, 0.6f, 0.55f, 0.7f, 120, 170, false, true),
        new(SettingsKeys.M4, "M4", 500, 0.55f, 0.65f, 0.8f, 130, 160, false, true),
        new(SettingsKeys.Sniper, "SNIPER", 1200, 1f, 1f, 0.2f, 230, 170, true, true),
        new(SettingsKeys.Shotgun, "SHOTGUN", 2000, 0.9f, 0.25f, 0.3f, 150, 150, false, true),
        new(SettingsKeys.Mp5, "MP5", 3000, 0.4f, 0.4f, 1f, 70, 140, false, false),
    ];

    /// <summary>
    /// The carousel position confirmed in the shop, when that weapon is owned; else the one always
    /// owned (a stored position out of range, or a weapon not bought, as a hand-edited save may say).
    /// </summary>
    public static int Chosen(IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int i = store.GetInt(SettingsKeys.WeaponSelected);
        if (i <= 0 || i >= All.Length) return 0;
        return store.GetInt(All[i].Key) == 1 ? i : 0;
    }

    /// <summary>Makes <paramref name="weapon"/> fire as the shop's bars say.</summary>
    public static void Fit(Weapon weapon, in Look look)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        weapon.Damage = 20f + 80f * look.Damage;
        weapon.Range = 40f + 260f * look.Range;
        weapon.FireRate = 1.5f + 10.5f * look.Rate;
        weapon.Automatic = look.Rate >= 0.5f;
    }
}
