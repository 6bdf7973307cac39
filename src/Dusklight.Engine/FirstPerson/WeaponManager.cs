using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// The player's weapons: an ordered list of slots (the scene fills it), the one drawn first
/// (<see cref="firstWeapon"/>, which the game's rules may choose), selection by number keys or the
/// wheel among owned weapons, and the fire ("Fire1": left mouse, left Ctrl, right trigger) and
/// reload inputs. Shots go from <see cref="ShootFrom"/> (the camera) along its forward direction.
/// </summary>
public sealed class WeaponManager : Behaviour
{
    private static WeaponManager? instance;
    private bool firedSincePress;
    private bool mousePressOnUi;

    static WeaponManager() => EngineHost.RegisterStaticReset(() => instance = null);

    /// <summary>The player's weapon manager (last created wins).</summary>
    public static WeaponManager? Instance => instance.IsAlive() ? instance : null;

    /// <summary>Weapon slots in order; a slot may be empty.</summary>
    public List<Weapon?> Weapons = [];

    /// <summary>Slot drawn when the manager first runs.</summary>
    public int firstWeapon;

    public Transform? ShootFrom;

    public Key FireKey = Key.LeftControl;
    public MouseButton FireButton = MouseButton.Left;
    public Key ReloadKey = Key.R;

    /// <summary>Held by an on-screen fire button.</summary>
    public bool FireHeld;

    public int CurrentIndex { get; private set; } = -1;
    public Weapon? CurrentWeapon => CurrentIndex >= 0 && CurrentIndex < Weapons.Count ? Weapons[CurrentIndex] : null;

    protected override void OnCreated()
    {
        instance = this;
        Weapons = [.. Weapons];
    }

    protected override void OnFirstRun()
    {
        Engine.GetService<IFirstPersonRules>()?.ChooseFirstWeapon(this);
        ShootFrom ??= Owner.GetComponent<FirstPersonController>()?.View ?? Transform;
        if (!Select(firstWeapon, requireOwned: false))
            Log.Warning($"First weapon slot {firstWeapon} is not one of the {Weapons.Count} weapon slots; no weapon is drawn.");
    }

    /// <summary>Draws the weapon in a slot (hiding the others); false for an empty or unknown slot, or one not owned when that is asked.</summary>
    public bool Select(int slot, bool requireOwned = true)
    {
        if (slot < 0 || slot >= Weapons.Count || Weapons[slot] is not { } w || !w.IsAlive()) return false;
        if (requireOwned && !w.haveWeapon) return false;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var other = Weapons[i];
            if (other is null || !other.IsAlive() || i == slot) continue;
            other.CancelReload();
            if (other.Owner != Owner) other.Owner.SetActive(false);
        }
        if (w.Owner != Owner) w.Owner.SetActive(true);
        CurrentIndex = slot;
        Weapon.Current = w;
        return true;
    }

    /// <summary>Fires the weapon in hand once, as a trigger pull.</summary>
    public bool Fire()
    {
        var w = CurrentWeapon;
        if (w is null || IsPlayerDead()) return false;
        var from = ShootFrom ?? Transform;
        return w.TryFire(from.Position, from.Forward, Owner);
    }

    public bool Reload() => CurrentWeapon?.StartReload() ?? false;

    private bool IsPlayerDead() => Owner.GetComponent<PlayerHealth>() is { IsDead: true };

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (IsPlayerDead()) return;
        // A click on a button (pause, resume, a panel) is not a trigger pull, nor is anything while
        // time stands still: the first shot of a paused game would land when play resumes.
        if (input.WasMousePressed(FireButton)) mousePressOnUi = Engine.GetService<UiSystem>() is { PointerOverUi: true };
        else if (!input.IsMouseDown(FireButton)) mousePressOnUi = false;
        if (Time.TimeScale <= 0f) return;
        for (int k = 0; k < 9; k++)
            if (input.WasKeyPressed(Key.D1 + k)) SelectOwned(k);
        if (input.Scroll != 0f) Cycle(input.Scroll > 0f ? 1 : -1);
        if (input.WasKeyPressed(ReloadKey)) Reload();

        bool mouse = !mousePressOnUi;
        bool pressed = (mouse && input.WasMousePressed(FireButton)) || input.WasKeyPressed(FireKey) || input.WasPadPressed(GamepadButton.RightTrigger);
        bool held = FireHeld || (mouse && input.IsMouseDown(FireButton)) || input.IsKeyDown(FireKey) || input.IsPadDown(GamepadButton.RightTrigger) ||
                    input.PadAxis(GamepadAxis.RightTrigger) > 0.5f;
        if (!held) firedSincePress = false;
        var w = CurrentWeapon;
        if (w is null) return;
        if (pressed || (held && (w.Automatic || !firedSincePress)))
        {
            if (Fire()) firedSincePress = true;
        }
    }

    /// <summary>Selects the n-th owned weapon (number keys).</summary>
    private void SelectOwned(int n)
    {
        for (int i = 0, seen = 0; i < Weapons.Count; i++)
        {
            if (Weapons[i] is not { haveWeapon: true }) continue;
            if (seen++ == n) { Select(i); return; }
        }
    }

    private void Cycle(int direction)
    {
        int count = Weapons.Count;
        for (int step = 1; step <= count; step++)
        {
            int i = ((CurrentIndex + direction * step) % count + count) % count;
            if (Select(i)) return;
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>Puts a first-person player together: body, controller, look, health, weapons and a camera pivot.</summary>
public static class FirstPersonRig
{
    /// <summary>Creates the player object at <paramref name="feet"/> with a child "Camera" at eye height.</summary>
    public static SceneObject Build(EngineHost engine, string name, Vector3 feet, SceneObject? parent = null)
    {
        var player = engine.CreateObject(name, parent);
        player.Transform.Position = feet;
        var body = player.AddComponent<CharacterBody>();
        var controller = player.AddComponent<FirstPersonController>();
        var camera = engine.CreateObject("Camera", player);
        camera.Transform.LocalPosition = new Vector3(0f, controller.EyeHeight, 0f);
        controller.View = camera.Transform;
        controller.FootstepSource = player.AddComponent<AudioSource>();
        controller.StandingHeight = body.Height;
        player.AddComponent<FirstPersonLook>().View = camera.Transform;
        player.AddComponent<PlayerHealth>();
        player.AddComponent<WeaponManager>().ShootFrom = camera.Transform;
        return player;
    }

    /// <summary>Adds a weapon in the next slot, as a model under the player's camera.</summary>
    public static Weapon AddWeapon(SceneObject player, string name, int magazine, int reserve, bool owned = true)
    {
        var manager = player.GetComponent<WeaponManager>() ?? throw new InvalidOperationException($"'{player.Name}' has no weapon manager.");
        var parent = player.GetComponent<FirstPersonController>()?.View?.Owner ?? player;
        var model = player.Engine.CreateObject(name, parent);
        model.Transform.LocalPosition = new Vector3(-0.25f, -0.2f, 0.45f);
        var weapon = model.AddComponent<Weapon>();
        weapon.MagazineSize = magazine;
        weapon.bulletsLeft = magazine;
        weapon.ammo = reserve;
        weapon.haveWeapon = owned;
        weapon.Audio = model.AddComponent<AudioSource>();
        manager.Weapons.Add(weapon);
        return weapon;
    }
}
