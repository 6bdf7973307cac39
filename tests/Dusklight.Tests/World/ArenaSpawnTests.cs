/*
 * Checks that each arena spawn is at least 10 units from the first level's player start, measured
 * on the ground plane.
 */
using System.Numerics;
using Dusklight.Game;

namespace Dusklight.Tests.World;

public class ArenaSpawnTests
{
    [Fact]
    public void No_enemy_spawns_within_reach_of_the_hit_mode_start()
    {
        var start = NeighbourhoodLayout.Plan.Places[NeighbourhoodAnchors.LevelTable[0].PlayerStart].Position;
        foreach (var spawn in NeighbourhoodAnchors.ArenaSpawns)
        {
            // Height is left out, so a raised spawn gains no distance.
            var flat = new Vector2(spawn.X - start.X, spawn.Z - start.Z);
            Assert.True(flat.Length() >= 10f, $"spawn {spawn} is {flat.Length():0.0} units from the hit-mode start");
        }
    }
}
