using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Bench;

/// <summary>
/// One frame of story level 3 with the player standing at an object, looking at it: the grab ray and
/// prompt, the lift, the roaming dog, the ice-cream ghost turning to the camera and the lightning
/// cycle on top of the level's own frame.
/// </summary>
[MemoryDiagnoser]
public class InteractionFrameBench
{
    private EngineHost engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = BenchScenes.StoryLevel(3, 4f);
        var item = GamePlayManager.instance!.MyLevelSetting[2].Objects[0].Transform.Position;
        var body = PlayerManager.instance!.Owner.GetComponent<CharacterBody>()!;
        body.Teleport(new Vector3(item.X, 0f, item.Z - 1.8f), Quaternion.Identity);
        var view = body.Owner.GetComponent<FirstPersonController>()!.View!;
        view.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        BenchScenes.Run(engine, 20f);
        TimerScript.Instance!.timeLeft = 1_000_000f;
        if (body.Owner.GetComponent<GrabReach>()!.Target is null) throw new InvalidOperationException("The object should be in reach.");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => engine.Step(1f / 64f);
}
