using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.App;

/// <summary>
/// --enemies N: once hit mode's spawner has made its first enemy, asks it for more until N have
/// been made, so a run can be measured with a full arena (the spawner's cap on hunting enemies is
/// raised to N for it). Hit enemies are replaced by the game as usual.
/// </summary>
internal sealed class HitModeCrowd(int target) : IFrameSystem
{
    public void Step(EngineHost engine)
    {
        var spawner = EnemyPoolManager.instance;
        if (spawner is null || spawner.SpawnCount == 0 || spawner.SpawnCount >= target) return;
        spawner.MaxAlive = Math.Max(spawner.MaxAlive, target);
        while (spawner.SpawnCount < target)
        {
            int before = spawner.SpawnCount;
            spawner.SpawnEnemies();
            // A spawner without a template or spawn points has said so in the log; stop asking.
            if (spawner.SpawnCount == before) return;
        }
    }
}
