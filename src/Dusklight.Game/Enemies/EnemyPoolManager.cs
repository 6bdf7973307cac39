using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Hit mode's spawner: one enemy when it first runs, and one more at a random spawn point each time
/// it is asked. Every spawn is a new copy of the enemy template; hit enemies remove themselves.
/// </summary>
public sealed class EnemyPoolManager : Behaviour
{
    public SceneObject? Enemies;
    public Transform[] SpwanPonts = [];

    /// <summary>The registered spawner (first wins; a second one clears the registration).</summary>
    public static EnemyPoolManager? instance;

    static EnemyPoolManager() => EngineHost.RegisterStaticReset(() => instance = null);

    /// <summary>Enemies created so far.</summary>
    public int SpawnCount { get; private set; }

    /// <summary>The last enemy created.</summary>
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
        var point = SpwanPonts[Engine.Random.Range(0, SpwanPonts.Length)];
        if (!point.IsAlive())
        {
            Log.Warning($"Spawner '{Name}' picked a spawn point that no longer exists; no enemy is created.");
            return;
        }
        LastSpawned = Engine.Instantiate(Enemies, point.Position, point.Rotation);
        SpawnCount++;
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
