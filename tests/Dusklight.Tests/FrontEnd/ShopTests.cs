/*
 * Loads the shop scene into a test host and checks browsing, ownership, buying, selecting and the
 * buttons that leave the scene. Most tests begin with the Shop helper, which returns the running
 * host and its weapon handler; they then call the handler or click named buttons, and read the
 * outcome from widgets, the key-value store and the active scene. What the shop reads on opening
 * must be in the store before the helper runs. The last two tests use small fixtures of their own,
 * for the plain carousel and the turning model.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Xunit;
using static Dusklight.Tests.FrontEnd.FrontEndTestKit;

namespace Dusklight.Tests.FrontEnd;

public class ShopTests
{
    /// <summary>
    /// The scene is loaded and stepped once here, so values written to the store afterwards miss
    /// the shop's opening. The caller owns the returned host and has to dispose it, which the tests
    /// do through a using variable.
    /// </summary>
    private static (Dusklight.Testing.TestHost Host, WeaponSelectionHandler Shop) Shop(MemoryKeyValueStore? store = null)
    {
        var host = Host(store);
        host.LoadScene(GameBuildList.Shop);
        host.Step();
        var shop = host.Find(ShopScene.WeaponsName).GetComponent<WeaponSelectionHandler>()!;
        return (host, shop);
    }

    /// <summary>
    /// Reads the answer from the models' active flags, not from the index. Assert.Single fails the
    /// calling test when no model or more than one is active, so each use also checks that the
    /// models exclude one another.
    /// </summary>
    private static string ShownWeapon(WeaponSelectionHandler shop)
    {
        var shown = shop.weaponsList.Where(w => w.ActiveSelf).Select(w => w.Name).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    /// <summary>
    /// In hit mode the caption is a fixed text and the level is left out; in story mode the level
    /// is part of it, so level 3 gives "PLAY NIGHT 3".
    /// </summary>
    [Theory]
    [InlineData(GameManager.HitMode, 1, PlayNightCaption.HitModeCaption)]
    [InlineData(GameManager.StoryMode, 3, "PLAY NIGHT 3")]
    public void The_shops_play_button_names_what_it_starts_and_select_shows_the_chosen_weapon(int mode, int level, string caption)
    {
        // Position 1 is stored as the chosen weapon, yet the shop still opens on position 0. That
        // is why the label first reads SelectText and changes once the index reaches 1.
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.WeaponSelected, 1);
        var (host, shop) = Shop(store);
        using var _h = host;
        // Mode and level change after the shop has opened, so the caption passes only if it
        // follows the game manager while the shop is running.
        GameManager.Instance!.GameMode = mode;
        GameManager.Instance.SelectedLevel = level;
        host.Step(2);
        Assert.Equal(caption, host.Find("Next Button").GetComponent<UiButton>()!.TargetLabel!.Text);
        var select = host.Find("Select Button").GetComponent<UiButton>()!.TargetLabel!;
        Assert.Equal(WeaponSelectionHandler.SelectText, select.Text);
        // The index is set directly, without a toggle, so the label has to be refreshed by the
        // step from the index and the stored choice.
        shop.index = 1;
        host.Step();
        Assert.Equal(WeaponSelectionHandler.SelectedText, select.Text);
    }

    [Fact]
    public void The_shop_opens_on_the_ak47_with_only_it_shown_and_its_music()
    {
        var (host, shop) = Shop();
        using var _h = host;
        // Five weapons give positions 0 to 4, which the wrap-around numbers in the other tests
        // rest on.
        Assert.Equal(5, shop.weaponsList.Length);
        Assert.Equal("ak47", ShownWeapon(shop));
        Assert.True(Shown(shop.select!.Owner));
        Assert.False(Shown(shop.unlock!.Owner));
        Assert.Same(AudioClipsSource.Instance!.LevelSelectionClip, SoundManager.Instance!.MusicSource.Clip);
    }

    /// <summary>
    /// Starting at position 0 of five, one press left wraps to 4, the mp5, where four presses right
    /// also end. Five presses either way return to 0, and seven to the right end at 7 - 5 = 2, the
    /// sniper.
    /// </summary>
    [Theory]
    [InlineData("Left Button", 1, "mp5")]
    [InlineData("Left Button", 5, "ak47")]
    [InlineData("Right Button", 4, "mp5")]
    [InlineData("Right Button", 5, "ak47")]
    [InlineData("Right Button", 7, "sniper")]
    public void The_carousel_wraps_both_ways(string button, int presses, string expected)
    {
        var (host, shop) = Shop();
        using var _h = host;
        for (int i = 0; i < presses; i++) host.Click(button);
        Assert.Equal(expected, ShownWeapon(shop));
        // The model shown and the index must agree with the order of the guns array, because
        // names, models, locks and prices are matched by position.
        Assert.Equal(Array.IndexOf(shop.guns, expected), shop.index);
    }

    /// <summary>
    /// The value has to be exactly 1: a missing key, 0 and 2 all leave the weapon locked.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Ownership_is_a_stored_1_under_the_weapons_name(int? stored, bool owned)
    {
        var store = new MemoryKeyValueStore();
        // A null case writes no key at all, which keeps "never stored" apart from "stored as 0".
        if (stored is { } v) store.SetInt("sniper", v);
        var (host, shop) = Shop(store);
        using var _h = host;
        // Two steps to the right go from position 0 to 2, the sniper's, so its lock is LockObjs[2]
        // below.
        shop.ToggleRight();
        shop.ToggleRight();
        Assert.Equal("sniper", ShownWeapon(shop));
        Assert.Equal(owned, Shown(shop.select!.Owner));
        Assert.Equal(!owned, Shown(shop.unlock!.Owner));
        Assert.Equal(!owned, shop.LockObjs[2].ActiveSelf);
    }

    [Fact]
    public void With_nothing_stored_every_weapon_but_the_ak47_is_locked()
    {
        var (host, shop) = Shop();
        using var _h = host;
        // The presses visit positions 1, 2, 3 and 4, where i equals the position, and the fifth
        // returns to the ak47 at 0. There i no longer matches a position, so the lock of position
        // 0 is checked after the loop.
        for (int i = 1; i <= 5; i++)
        {
            shop.ToggleRight();
            bool ak = i == 5;
            Assert.Equal(ak, Shown(shop.select!.Owner));
            Assert.Equal(!ak, Shown(shop.unlock!.Owner));
            if (!ak) Assert.True(shop.LockObjs[i].ActiveSelf);
        }
        Assert.False(shop.LockObjs[0].ActiveSelf);
    }

    [Fact]
    public void Confirm_stores_the_shown_position_without_an_ownership_check_and_goes_to_level_selection()
    {
        var (host, shop) = Shop();
        using var _h = host;
        // One step left from 0 wraps to 4, a weapon that is not owned. Its select button is
        // hidden, so Confirm is called directly instead of through a click.
        shop.ToggleLeft();
        Assert.False(Shown(shop.select!.Owner));
        shop.Confirm();
        // The scene change asked for by Confirm is given a step to happen before the scene name is
        // read.
        host.Step();
        Assert.Equal(4, host.Store.GetInt(SettingsKeys.WeaponSelected));
        Assert.Equal(GameBuildList.LevelSelection, host.SceneName());
    }

    [Fact]
    public void Select_on_an_owned_weapon_is_clicked_through_the_ui()
    {
        var store = new MemoryKeyValueStore();
        // Owning the m4 makes the select button appear at position 1, which is what allows the
        // click below to go through the interface.
        store.SetInt("m4", 1);
        var (host, shop) = Shop(store);
        using var _h = host;
        host.Click("Right Button");
        host.Click("Select Button");
        Assert.Equal(1, store.GetInt(SettingsKeys.WeaponSelected));
        Assert.Equal(GameBuildList.LevelSelection, host.SceneName());
    }

    /// <summary>
    /// The label is not tied to the store: a balance of 9000 written from outside leaves it at 750
    /// even after ten steps. A purchase inside the shop does have to refresh it, as the unlock test
    /// shows.
    /// </summary>
    [Fact]
    public void The_coin_label_shows_the_balance_read_when_the_shop_opened()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, 750);
        var (host, shop) = Shop(store);
        using var _h = host;
        var label = host.Find("Coin Text").GetComponent<UiText>()!;
        Assert.Equal("750", label.Text);
        store.SetInt(SettingsKeys.Score, 9000);
        host.Step(10);
        Assert.Equal("750", label.Text);
    }

    [Fact]
    public void Unlock_buys_the_weapon_when_the_coins_cover_its_price()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SettingsKeys.Score, 800);
        var (host, shop) = Shop(store);
        using var _h = host;
        host.Click("Right Button");
        // The price is pinned because the sums below depend on it: 800 - 500 leaves 300 coins.
        Assert.Equal(500, shop.coins[1]);
        host.Click("Unlock Button");
        Assert.Equal(300, store.GetInt(SettingsKeys.Score));
        Assert.Equal(1, store.GetInt("m4"));
        Assert.True(Shown(shop.select!.Owner));
        Assert.False(Shown(shop.unlock!.Owner));
        // Buying must update the open shop at once, without toggling away and back: the lock goes,
        // select replaces unlock and the coin label shows the new balance.
        Assert.False(shop.LockObjs[1].ActiveSelf);
        Assert.Equal("300", host.Find("Coin Text").GetComponent<UiText>()!.Text);
        Assert.False(Shown(shop.noCoins));

        // Bought once: unlocking again (from code) takes nothing.
        shop.Unlock();
        Assert.Equal(300, store.GetInt(SettingsKeys.Score));
    }

    [Fact]
    public void Unlock_without_enough_coins_shows_the_notice_and_ok_hides_it()
    {
        var store = new MemoryKeyValueStore();
        // One coin short of the m4's price of 500, the closest balance that must be refused.
        store.SetInt(SettingsKeys.Score, 499);
        var (host, shop) = Shop(store);
        using var _h = host;
        host.Click("Right Button");
        host.Click("Unlock Button");
        Assert.True(Shown(shop.noCoins));
        Assert.Equal(499, store.GetInt(SettingsKeys.Score));
        // A refused purchase must not create the key. HasKey would catch even a stored 0, which
        // GetInt could not tell from an absent key.
        Assert.False(store.HasKey("m4"));
        host.Click("No Coins OK Button");
        Assert.False(Shown(shop.noCoins));
    }

    /// <summary>
    /// The first case clicks the real button. "level button" names no object looked up here; it
    /// just picks the branch that calls LevelButtonPressed.
    /// </summary>
    [Theory]
    [InlineData("Next Button")]
    [InlineData("level button")]
    public void Next_and_the_level_buttons_go_to_loading_with_the_game_managers_values(string how)
    {
        var (host, shop) = Shop();
        using var _h = host;
        if (how == "Next Button") host.Click(how);
        else
        {
            // The argument does not become the selected level: after passing 7, the manager still
            // holds level 1 and hit mode.
            shop.LevelButtonPressed(7);
            host.Step();
        }
        Assert.Equal(GameBuildList.Loading, host.SceneName());
        Assert.Equal(1, GameManager.Instance!.SelectedLevel);
        Assert.Equal(GameManager.HitMode, GameManager.Instance.GameMode);
    }

    [Fact]
    public void Back_goes_to_the_main_menu()
    {
        var (host, shop) = Shop();
        using var _h = host;
        host.Click("Back Button");
        Assert.Equal(GameBuildList.MainMenu, host.SceneName());
    }

    [Fact]
    public void An_unknown_weapon_name_changes_nothing()
    {
        var (host, shop) = Shop();
        using var _h = host;
        // The name is replaced after the shop has opened on the ak47. A name that matches no
        // weapon leaves the buttons as the ak47 left them, select shown and unlock hidden, and
        // turns on no lock.
        shop.guns[1] = "laser";
        shop.ToggleRight();
        Assert.True(Shown(shop.select!.Owner));
        Assert.False(Shown(shop.unlock!.Owner));
        Assert.False(shop.LockObjs[1].ActiveSelf);
    }

    [Fact]
    public void The_plain_carousel_wraps_and_stores_its_own_position()
    {
        using var host = Host();
        WeaponSelection? carousel = null;
        host.LoadFixture(b =>
        {
            var root = b.Create("Carousel");
            carousel = root.AddComponent<WeaponSelection>();
            // The carousel's list is expected to hold one entry for each of these seven children,
            // giving positions 0 to 6.
            for (int i = 0; i < 7; i++) b.Create("Model " + i, root);
        });
        host.Step();
        Assert.Equal(7, carousel!.weaponsList.Length);
        Assert.Equal(1, carousel.weaponsList.Count(w => w.ActiveSelf));
        // Two steps left go 0, 6, 5; the three steps right that follow go 6, 0, 1, so both ends
        // are crossed.
        carousel.ToggleLeft();
        carousel.ToggleLeft();
        Assert.Equal(5, carousel.index);
        Assert.True(carousel.weaponsList[5].ActiveSelf);
        carousel.ToggleRight();
        carousel.ToggleRight();
        carousel.ToggleRight();
        Assert.Equal(1, carousel.index);
        // Setting the index without a toggle shows that Confirm stores the index itself.
        carousel.index = 6;
        carousel.Confirm();
        host.Step();
        Assert.Equal(6, host.Store.GetInt(SettingsKeys.WeaponSelected));
        Assert.Equal(GameBuildList.LevelSelection, host.SceneName());
    }

    [Fact]
    public void A_model_turns_15_degrees_a_second_backwards_about_its_own_up_axis()
    {
        using var host = Host();
        WeaponRotation? spin = null;
        host.LoadFixture(b =>
        {
            var model = b.Create("Model");
            // The model is tilted by 0.5 radians so that its own up axis differs from the world's.
            // A turn about the world's axis would then move its up vector and fail the test.
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
            spin = model.AddComponent<WeaponRotation>();
        });
        Assert.Equal(-15f, spin!.rotationSpeed);
        var t = spin.Transform;
        var up = t.Up;
        var forward = t.Forward;
        // Two seconds at -15 degrees a second make a turn of 30 degrees.
        host.StepSeconds(2f);
        Assert.True(Vector3.Distance(up, t.Up) < 1e-4f, "the model's up axis stays put");
        // Clamping matters because rounding can push the dot product just past 1, where Acos
        // returns NaN. The angle found this way has no sign, so the direction is tested separately
        // with the cross product.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, t.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(30f, angle, 1);
        // A negative turn about up (right-hand rule).
        var turned = Vector3.Cross(forward, t.Forward);
        Assert.True(Vector3.Dot(turned, up) < 0f);
    }
}
