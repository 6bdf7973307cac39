using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Hit mode's spawner: one enemy when it first runs, and one more at a random spawn point each time
/// it is asked, as a top-level object with the spawn point's rotation. A hit enemy it made is put
/// away (hidden) at its removal time and kept; the next spawn shows it again, made as new from the
/// template, so a long run does not copy the template for every enemy. It copies only when none waits.
/// <para>
/// A hit on a body still lying there brings one more enemy without taking one away, so a long run
/// would fill the arena without end and every frame would cost more than the last. At most
/// <see cref="MaxAlive"/> of its enemies hunt at once; a spawn asked for beyond that is held back.
/// </para>
/// </summary>
public sealed class EnemyPoolManager : Behaviour
{
    public SceneObject? Enemies;
    public Transform[] SpwanPonts = [];

    /// <summary>The most enemies of this spawner hunting at once (hit ones lying there not counted).</summary>
    public int MaxAlive = DefaultMaxAlive;

    public const int DefaultMaxAlive = 50;

    /// <summary>The registered spawner (first wins; a second one clears the registration).</summary>
    public static EnemyPoolManager? instance;

    static EnemyPoolManager() => EngineHost.RegisterStaticReset(() => instance = null);

    private readonly HashSet<SceneObject> made = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> resting = [];
    private readonly List<Removal> removals = [];

    private readonly record struct Removal(SceneObject Enemy, double Due);

    /// <summary>Enemies spawned so far (copied or shown again).</summary>
    public int SpawnCount { get; private set; }

    /// <summary>Spawns that showed a put-away enemy again instead of copying the template.</summary>
    public int ReusedCount { get; private set; }

    /// <summary>Spawns not made because <see cref="MaxAlive"/> enemies were hunting already.</summary>
    public int HeldBackCount { get; private set; }

    /// <summary>Enemies of this spawner in the arena that are not hit: shown, not put away and not due to be.</summary>
    public int AliveCount
    {
        get
        {
            int alive = 0;
            foreach (var enemy in made)
                if (enemy.IsAlive() && enemy.ActiveSelf && !IsDue(enemy)) alive++;
            return alive;
        }
    }

    private bool IsDue(SceneObject enemy)
    {
        for (int i = 0; i < removals.Count; i++)
            if (removals[i].Enemy == enemy) return true;
        return false;
    }

    /// <summary>Put-away enemies waiting for a spawn.</summary>
    public int RestingCount => resting.Count;

    /// <summary>The last enemy spawned.</summary>
    public SceneObject? LastSpawned { get; private set; }

    protected override void OnCreated() => instance = instance.IsAlive() ? null : this;

    protected override void OnFirstRun() => Invoke(SpawnEnemies, 0f);

    public void SpawnEnemies()
    {
        if (Enemies is null || SpwanPonts.Length == 0)
        {
            Log.Warning($"Spawner '{Name}' has {(Enemies is null ? "no enemy template" : "no spawn points")}; no enemy is created.");
            return;
        }
        if (AliveCount >= MaxAlive)
        {
            if (HeldBackCount++ == 0) Log.Info($"Hit mode keeps at most {MaxAlive} enemies hunting at once; further spawns are held back.");
            return;
        }
        var point = SpwanPonts[Engine.Random.Range(0, SpwanPonts.Length)];
        if (!point.IsAlive())
        {
            Log.Warning($"Spawner '{Name}' picked a spawn point that no longer exists; no enemy is created.");
            return;
        }
        var enemy = ShowResting(Enemies, point);
        if (enemy is null)
        {
            enemy = Engine.Instantiate(Enemies, point.Position, point.Rotation);
            made.Add(enemy);
        }
        else ReusedCount++;
        LastSpawned = enemy;
        SpawnCount++;
    }

    private SceneObject? ShowResting(SceneObject template, Transform point)
    {
        while (resting.Count > 0)
        {
            var enemy = resting[^1];
            resting.RemoveAt(resting.Count - 1);
            if (enemy.IsAlive() && Engine.Recycle(enemy, template, point.Position, point.Rotation)) return enemy;
            // Changed since it was put away (or gone): it does not come back.
            made.Remove(enemy);
            Engine.Destroy(enemy);
        }
        return null;
    }

    /// <summary>
    /// Takes a hit enemy of this spawner out of the scene <paramref name="delay"/> seconds from now, to
    /// be shown again by a later spawn; a second call for the same enemy keeps the first time. False
    /// when the enemy is not one of this spawner's or the spawner is off: the caller removes it itself.
    /// </summary>
    public bool PutAwayLater(SceneObject enemy, float delay)
    {
        if (!IsActiveAndEnabled || !made.Contains(enemy) || !enemy.IsAlive()) return false;
        for (int i = 0; i < removals.Count; i++)
            if (removals[i].Enemy == enemy) return true;
        removals.Add(new Removal(enemy, Time.TimeExact + MathF.Max(0f, delay)));
        return true;
    }

    protected override void OnAfterFrame()
    {
        double now = Time.TimeExact;
        for (int i = removals.Count - 1; i >= 0; i--)
        {
            var removal = removals[i];
            if (now < removal.Due - 1e-9) continue;
            removals.RemoveAt(i);
            PutAway(removal.Enemy);
        }
    }

    private void PutAway(SceneObject enemy)
    {
        if (!enemy.IsAlive()) { made.Remove(enemy); return; }
        enemy.GetComponent<FOVDetection1>()?.Unregister();
        enemy.SetActive(false);
        resting.Add(enemy);
    }

    protected override void OnDisabled()
    {
        // Switched off, it steps no more: the engine removes the enemies still due, at their time.
        double now = Time.TimeExact;
        foreach (var removal in removals)
        {
            made.Remove(removal.Enemy);
            Engine.Destroy(removal.Enemy, (float)Math.Max(removal.Due - now, 1e-4));
        }
        removals.Clear();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>Switches the spawner on from a scene binding (a button or an animation event).</summary>
public sealed class ShootManager : Behaviour
{
    public EnemyPoolManager? Enemies;

    public void EnableEneimes()
    {
        if (Enemies is null)
        {
            Log.Warning($"'{Name}' has no spawner to switch on.");
            return;
        }
        Enemies.Enabled = true;
    }
}
