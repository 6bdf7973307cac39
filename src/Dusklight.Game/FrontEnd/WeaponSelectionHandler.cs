using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The shop's carousel: steps through the weapon models (its children), shows the select button for
/// an owned weapon and the unlock button with the lock overlay for one not owned, buys the shown
/// weapon with coins, and confirms the choice.
/// </summary>
public sealed class WeaponSelectionHandler : Behaviour
{
    public const string AlwaysOwned = "ak47";

    public SceneObject[] LockObjs = [];
    public SceneObject[] LevelObjs = [];
    public UiButton? select;
    public UiButton? unlock;
    public int lockedWeapon;
    public SceneObject[] weaponsList = [];
    public int index;

    /// <summary>Price of each weapon in coins, by carousel position.</summary>
    public int[] coins = [];

    public string[] guns = [AlwaysOwned, SettingsKeys.M4, SettingsKeys.Sniper, SettingsKeys.Shotgun, SettingsKeys.Mp5];
    public SceneObject? noCoins;
    public int LvlUnlocked = 1;

    /// <summary>The coin label to refresh after a purchase.</summary>
    public UpdateCoins? coinDisplay;

    protected override void OnFirstRun()
    {
        weaponsList = WeaponCarousel.Build(Owner);
        MenuSound.Music(AudioClipsSource.Instance?.LevelSelectionClip);
        chosen = Engine.Store.GetInt(SettingsKeys.WeaponSelected);
    }

    // The weapon stored as chosen: only a confirm changes it, and that leaves the shop.
    private int chosen;

    public void ToggleLeft() => Step(left: true);

    public void ToggleRight() => Step(left: false);

    private void Step(bool left)
    {
        if (weaponsList.Length == 0) return;
        index = WeaponCarousel.StepFrom(weaponsList, index, left);
        WeaponSwitch();
        WeaponCarousel.Show(weaponsList, index, true);
    }

    /// <summary>Shows whether the current weapon is owned: select for owned, unlock and its lock for not.</summary>
    public void WeaponSwitch()
    {
        string? name = NameAt(index);
        if (name == AlwaysOwned)
        {
            SetShown(select, true);
            SetShown(unlock, false);
            return;
        }
        if (!HasOwnershipKey(name)) return;
        bool owned = IsOwned(name!);
        SetShown(select, owned);
        SetShown(unlock, !owned);
        if (index < LockObjs.Length) LockObjs[index]?.SetActive(!owned);
    }

    public void Confirm()
    {
        chosen = index;
        WeaponCarousel.Confirm(Engine, index);
    }

    /// <summary>The select button's caption: "SELECTED" on the weapon already chosen, so the shop shows which one is.</summary>
    public UiText? SelectCaption;

    public const string SelectText = "SELECT", SelectedText = "SELECTED";

    protected override void OnFrame()
    {
        if (SelectCaption is null) return;
        string caption = chosen == index ? SelectedText : SelectText;
        if (!ReferenceEquals(SelectCaption.Text, caption)) SelectCaption.Text = caption;
    }

    /// <summary>
    /// Buys the shown weapon when the coin balance covers its price: the price is taken off the
    /// balance and the weapon is stored as owned. Without enough coins the notice is shown.
    /// </summary>
    public void Unlock()
    {
        string? name = NameAt(index);
        if (!HasOwnershipKey(name) || IsOwned(name!)) return;
        int price = index < coins.Length ? Math.Max(0, coins[index]) : 0;
        if (!Earnings.Spend(Engine.Store, price))
        {
            noCoins?.SetActive(true);
            return;
        }
        Engine.Store.SetInt(name!, 1);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Bought {name} for {price} coins; {Earnings.Balance(Engine.Store)} left."));
        WeaponSwitch();
        coinDisplay?.ShowBalance();
    }

    public void NextButtonClick() => GameManager.Instance!.ChangeScene(GameBuildList.Loading);

    /// <summary>The shop's level buttons go on as the next button does; the level is chosen elsewhere.</summary>
    public void LevelButtonPressed(int val) => NextButtonClick();

    public void BackButtonClick() => GameManager.Instance!.ChangeScene(GameBuildList.MainMenu);

    public void Ok() => noCoins?.SetActive(false);

    private string? NameAt(int i) => i >= 0 && i < guns.Length ? guns[i] : null;

    private static bool HasOwnershipKey(string? name) =>
        name is SettingsKeys.M4 or SettingsKeys.Sniper or SettingsKeys.Shotgun or SettingsKeys.Mp5;

    private bool IsOwned(string name) => Engine.Store.GetInt(name) == 1;

    private static void SetShown(UiButton? button, bool on) => button?.Owner.SetActive(on);
}
