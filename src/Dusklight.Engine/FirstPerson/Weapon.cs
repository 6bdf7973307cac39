using System.Numerics;

namespace Dusklight.Engine;

/// <summary>Where the last bullet struck: what a renderer draws as the impact effect.</summary>
public struct ImpactMark
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider? Collider;
    /// <summary>Game time of the hit.</summary>
    public float Time;
    /// <summary>Whether it struck something that takes damage (blood) or the world (dust).</summary>
    public bool OnCharacter;
}

/// <summary>
/// A hitscan gun: a magazine (<see cref="bulletsLeft"/>) fed from a reserve (<see cref="ammo"/>),
/// fired at <see cref="FireRate"/> shots a second, reloaded from the reserve automatically when the
/// magazine runs dry (or on request). Each shot is a ray from the shooter's view; hits go to the
/// game's rules, then to any <see cref="CharacterDamageReceiver"/>, then leave an impact mark.
/// Its object is the weapon model in view, shown while it is the weapon in hand.
/// </summary>
public sealed class Weapon : Behaviour
{
    private static Weapon? current;
    private float nextShotTime;
    private float reloadDoneTime;
    private float flashUntil = float.NegativeInfinity;

    static Weapon() => EngineHost.RegisterStaticReset(() => current = null);

    /// <summary>The weapon in the player's hand.</summary>
    public static Weapon? Current
    {
        get => current.IsAlive() ? current : null;
        internal set => current = value;
    }

    /// <summary>The player owns this weapon and may select it.</summary>
    public bool haveWeapon;

    /// <summary>Rounds loaded in the magazine.</summary>
    public int bulletsLeft = 30;

    /// <summary>Rounds in reserve, not yet loaded.</summary>
    public int ammo = 90;

    public int MagazineSize = 30;

    /// <summary>Shots per second.</summary>
    public float FireRate = 8f;

    /// <summary>Keeps firing while the trigger is held.</summary>
    public bool Automatic = true;
    public float ReloadTime = 1.5f;
    public float Range = 200f;
    public float Damage = 34f;
    public int HitMask = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Seconds the muzzle flash shows after a shot.</summary>
    public float MuzzleFlashTime = 0.05f;

    public AudioSource? Audio;
    public AudioClip? FireSound;
    public AudioClip? ReloadSound;
    public AudioClip? EmptySound;

    public bool IsReloading { get; private set; }
    public int ShotsFired { get; private set; }
    public int Reloads { get; private set; }
    public ImpactMark LastImpact { get; private set; }
    public int ImpactCount { get; private set; }

    /// <summary>Recoil of the model in view: 1 at a shot, easing back to 0.</summary>
    public float Kick { get; private set; }

    public bool MuzzleFlashVisible => Owner.Engine.Time.Time < flashUntil;

    /// <summary>0 to 1 through a reload.</summary>
    public float ReloadProgress => !IsReloading || ReloadTime <= 0f ? 0f : Math.Clamp(1f - (reloadDoneTime - Time.Time) / ReloadTime, 0f, 1f);

    /// <summary>
    /// Fires one shot along <paramref name="direction"/> from <paramref name="origin"/> if the
    /// magazine holds a round and the gun is ready. <paramref name="shooter"/>'s own colliders are not hit.
    /// </summary>
    public bool TryFire(Vector3 origin, Vector3 direction, SceneObject? shooter)
    {
        float now = Time.Time;
        if (IsReloading || now < nextShotTime) return false;
        if (bulletsLeft <= 0)
        {
            if (EmptySound is not null) Audio?.PlayOneShot(EmptySound);
            nextShotTime = now + 0.25f;
            StartReload();
            return false;
        }
        bulletsLeft--;
        ShotsFired++;
        float rate = float.IsFinite(FireRate) && FireRate > 0f ? FireRate : 1f;
        nextShotTime = now + 1f / rate;
        flashUntil = now + MathF.Max(0f, MuzzleFlashTime);
        Kick = 1f;
        if (FireSound is not null) Audio?.PlayOneShot(FireSound);

        var rules = Engine.GetService<IFirstPersonRules>();
        var world = Engine.GetService<PhysicsWorld>();
        if (world is not null && world.Raycast(origin, direction, out var hit, Range, HitMask, shooter ?? Owner)) Struck(hit, rules);
        rules?.OnMagazineShot(this);
        if (bulletsLeft <= 0 && ammo > 0) StartReload();
        return true;
    }

    private void Struck(in RaycastHit hit, IFirstPersonRules? rules)
    {
        bool handled = rules?.OnShotHit(this, hit) ?? false;
        var receiver = hit.Collider.Owner.GetComponentInParent<CharacterDamageReceiver>();
        if (!handled && receiver is not null) receiver.ReceiveDamage(Damage, hit);
        ImpactCount++;
        LastImpact = new ImpactMark
        {
            Point = hit.Point,
            Normal = hit.Normal,
            Collider = hit.Collider,
            Time = Time.Time,
            OnCharacter = receiver is not null,
        };
    }

    /// <summary>Starts loading the magazine from the reserve; false when it is full, the reserve is empty, or it is already reloading.</summary>
    public bool StartReload()
    {
        if (IsReloading || ammo <= 0 || bulletsLeft >= Math.Max(1, MagazineSize)) return false;
        IsReloading = true;
        reloadDoneTime = Time.Time + MathF.Max(0f, float.IsFinite(ReloadTime) ? ReloadTime : 0f);
        if (ReloadSound is not null) Audio?.PlayOneShot(ReloadSound);
        if (reloadDoneTime <= Time.Time) FinishReload();
        return true;
    }

    /// <summary>Stops a reload half way (the weapon was put away); nothing is loaded.</summary>
    public void CancelReload() => IsReloading = false;

    private void FinishReload()
    {
        IsReloading = false;
        int room = Math.Max(1, MagazineSize) - bulletsLeft;
        int take = Math.Min(room, ammo);
        if (take <= 0) return;
        bulletsLeft += take;
        ammo -= take;
        Reloads++;
    }

    protected override void OnFrame()
    {
        if (IsReloading && Time.Time >= reloadDoneTime) FinishReload();
        Kick = FirstPersonController.MoveTowards(Kick, 0f, Time.DeltaTime * 8f);
    }

    protected override void OnDisabled() => IsReloading = false;

    protected override void OnDestroyed()
    {
        if (current == this) current = null;
    }
}

/// <summary>
/// Marks an object a shot can hurt (enemies). Takes damage from shots that the game's rules did
/// not handle themselves, and dies at 0 health.
/// </summary>
public sealed class CharacterDamageReceiver : Component
{
    public float Health = 100f;
    public bool IsDead { get; private set; }
    public int HitCount { get; private set; }
    public Vector3 LastHitPoint { get; private set; }
    public GameEvent Died { get; private set; } = new();

    /// <summary>Raised on each damaging hit with the amount.</summary>
    public event Action<CharacterDamageReceiver, float>? Damaged;

    protected override void OnCreated() => Died = new GameEvent();

    protected override void OnRecycled(Component template)
    {
        var t = (CharacterDamageReceiver)template;
        Health = t.Health;
        IsDead = t.IsDead;
        HitCount = t.HitCount;
        LastHitPoint = t.LastHitPoint;
        Damaged = t.Damaged;
        // As creation leaves it: nobody listening.
        if (Died.ListenerCount > 0) Died.RemoveAllListeners();
    }

    public void ReceiveDamage(float amount, in RaycastHit hit)
    {
        HitCount++;
        LastHitPoint = hit.Point;
        if (!float.IsFinite(amount) || amount <= 0f || IsDead) return;
        Health = MathF.Max(0f, Health - amount);
        Damaged?.Invoke(this, amount);
        if (Health > 0f) return;
        IsDead = true;
        Died.Invoke();
    }
}
