/*
 * Teleports the player in front of one of level 10's walkers and checks that the whole pack starts
 * running. The theory repeats this for three walkers, so the result cannot hang on which one does
 * the seeing.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Tests.Core;
using Xunit;

namespace Dusklight.Tests.Levels;

/// <summary>Several walkers in a level share one registered detector; whichever sees the player must raise the hunt.</summary>
public class ZombiePackTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_walker_that_sees_the_player_sets_the_whole_pack_running(int walker)
    {
        using var host = CoreTestKit.Story(10);
        var record = GamePlayManager.instance!.MyLevelSetting[9];
        Assert.True(record.FightObjects.Length > walker, "level 10 should have a story zombie and three walkers");
        var pack = new List<ZombieHandlerScript1>();
        foreach (var z in record.FightObjects)
            if (z.GetComponent<ZombieHandlerScript1>() is { } w) pack.Add(w);
        var watcher = record.FightObjects[walker];
        var eyes = watcher.GetComponent<FOVDetection1>()!;
        var forward = eyes.raycastPoint!.Forward;
        // Flattened before it is normalised, so a tilted gaze still gives a spot exactly 3 units
        // off at the walker's own height.
        var spot = watcher.Transform.Position + Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * 3f;

        FirstPersonController.Instance!.Owner.GetComponent<CharacterBody>()!.Teleport(spot, Quaternion.Identity);
        host.Step(3);

        // The shared detector must by now be the one belonging to the walker that was approached.
        Assert.Same(eyes, FOVDetection1.instance);
        foreach (var w in pack) Assert.True(w.running, $"'{w.Name}' did not join the hunt raised by '{watcher.Name}'");
    }
}
