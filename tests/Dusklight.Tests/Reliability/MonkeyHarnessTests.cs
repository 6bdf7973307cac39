/*
 * Proves that MonkeyDriver can be trusted to find faults and repeat them. Trap builds a host whose
 * only button does harm when clicked, and RunUntilCaught lets a seeded driver play that scene
 * until it reports a failure. The test does this twice with one seed and compares the reports.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Reliability;

/// <summary>The monkey itself: it finds a fault behind a button, names the seed, and the seed plays the same run again.</summary>
public class MonkeyHarnessTests
{
    private static TestHost Trap(string fault) => new(install: e => e.Scenes.Add("Trap", b =>
    {
        var canvas = b.Create("Canvas");
        canvas.AddComponent<UiCanvas>();
        var victim = b.Create("Victim");
        var button = b.Create("Trap Button", canvas).AddComponent<UiButton>();
        button.Size = new Vector2(100, 60);
        button.Anchor = new Vector2(0.3f, 0.6f);
        // "throw" makes the click raise an exception; any other text makes it move the victim to a
        // NaN position, which raises nothing by itself and must be found by checking transforms.
        button.OnClick.AddListener(fault == "throw"
            ? () => throw new InvalidOperationException("the trap went off")
            : () => victim.Transform.Position = new Vector3(float.NaN, 0f, 0f));
    }));

    private static MonkeyFailureException RunUntilCaught(string fault, ulong seed)
    {
        // Each call gets a new driver and a host factory, so no state carries over between runs.
        // If 20,000 frames pass without a failure, Assert.Throws fails the test.
        using var monkey = new MonkeyDriver(() => Trap(fault), seed);
        return Assert.Throws<MonkeyFailureException>(() => monkey.Run([("Trap", 20_000)]));
    }

    [Theory]
    [InlineData("throw", "an exception was logged: Exception in UiButton on 'Trap Button'")]
    [InlineData("nan", "a transform is not finite: code gave it NaN or infinity: Transform of 'Victim'")]
    public void A_fault_behind_a_button_is_caught_with_the_seed_to_replay_it_and_replays_the_same(string fault, string what)
    {
        var first = RunUntilCaught(fault, 0x2A);
        var again = RunUntilCaught(fault, 0x2A);

        Assert.Contains(what, first.Message, StringComparison.Ordinal);
        Assert.Contains("DUSKLIGHT_MONKEY_SEED=0x2A", first.Message, StringComparison.Ordinal);
        Assert.Contains("button 'Canvas/Trap Button'", first.Message, StringComparison.Ordinal);
        // The same seed fails at the same frame after the same actions.
        Assert.Equal(first.Message.Split('\n')[0], again.Message.Split('\n')[0]);
    }
}
