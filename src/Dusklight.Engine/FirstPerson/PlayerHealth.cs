using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// The player's health: 100 points, damage, and death (the view sinks towards the ground and
/// tilts). Holds the start points <see cref="PlayerSpwanPoints"/>; when it first runs the game's
/// rules may choose one, and the player is put there.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    private static PlayerHealth? instance;
    private float deathTime;

    static PlayerHealth() => EngineHost.RegisterStaticReset(() => instance = null);

    /// <summary>The player's health (last created wins).</summary>
    public static PlayerHealth? Instance => instance.IsAlive() ? instance : null;

    public float MaxHealth = 100f;
    public float Health = 100f;

    /// <summary>Start points, set in the scene.</summary>
    public List<Transform> PlayerSpwanPoints = [];

    /// <summary>Height the view sinks to on death, and how long it takes.</summary>
    public float DeadViewHeight = 0.3f;
    public float ViewDropTime = 1f;
    public float DeadViewRoll = 25f;

    /// <summary>All damage taken (also past death).</summary>
    public float DamageTaken { get; private set; }
    public bool IsDead { get; private set; }
    public int GameOverCount { get; private set; }

    public GameEvent Damaged { get; private set; } = new();
    public GameEvent Died { get; private set; } = new();

    protected override void OnCreated()
    {
        instance = this;
        Damaged = new GameEvent();
        Died = new GameEvent();
        PlayerSpwanPoints = [.. PlayerSpwanPoints];
    }

    protected override void OnFirstRun()
    {
        var rules = Engine.GetService<IFirstPersonRules>();
        if (rules is null) return;
        int index = rules.ChooseSpawnPoint(this);
        if (index < 0) return;
        if (index >= PlayerSpwanPoints.Count || !PlayerSpwanPoints[index].IsAlive())
        {
            Log.Warning($"Player start point {index} is not in the list of {PlayerSpwanPoints.Count} start points; the player stays where the scene put him.");
            return;
        }
        var point = PlayerSpwanPoints[index];
        MoveTo(point.Position, point.Rotation);
    }

    /// <summary>Puts the player at a point (through the body, so it starts afresh there).</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (Owner.GetComponent<CharacterBody>() is { } body) body.Teleport(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
    }

    public void Damage(float amount)
    {
        if (!float.IsFinite(amount) || amount <= 0f)
        {
            Log.Warning($"Player damage of {amount} ignored.");
            return;
        }
        DamageTaken += amount;
        Health = MathF.Max(0f, Health - amount);
        try { Damaged.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, this); }
        if (Health > 0f || IsDead) return;
        IsDead = true;
        deathTime = Time.Time;
        try { Died.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    /// <summary>Kills the player: 100 points of damage.</summary>
    public void DeadFuntionForMeOnly() => Damage(100f);

    /// <summary>The framework's game over: hands over to the game's rules.</summary>
    public void GameOver()
    {
        GameOverCount++;
        Engine.GetService<IFirstPersonRules>()?.OnGameOver(this);
    }

    /// <summary>Calls <see cref="GameOver"/> after a delay of game time; each call schedules its own.</summary>
    public void GameOverAfter(float seconds) => Invoke(GameOver, seconds);

    protected override void OnAfterFrame()
    {
        if (!IsDead) return;
        var view = Owner.GetComponent<FirstPersonController>()?.View;
        if (view is null) return;
        float u = ViewDropTime > 0f ? Math.Clamp((Time.Time - deathTime) / ViewDropTime, 0f, 1f) : 1f;
        var local = view.LocalPosition;
        view.LocalPosition = new Vector3(local.X, local.Y + (DeadViewHeight - local.Y) * u, local.Z);
        var e = view.LocalEulerAngles;
        view.LocalEulerAngles = new Vector3(e.X, e.Y, DeadViewRoll * u);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}
