/*
 * Checks the --enemies option from command line to arena: parsed options are installed into a
 * TestHost, and the spawner's count is compared with the zombies found.
 */
using Dusklight.App;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;

namespace Dusklight.Tests.Desktop;

public class HitModeCrowdTests
{
    [Fact]
    public void Enemies_on_the_command_line_fill_the_arena_once()
    {
        var o = new LaunchOptions();
        var parse = o.BuildCommand().Parse(["--scene", "Gameplay", "--mode", "hit", "--enemies", "12"]);
        Assert.Empty(parse.Errors);
        // Parsing alone only reports errors; invoking the command comes before Install reads the
        // options.
        parse.Invoke();
        using var host = new TestHost(install: e => Assert.True(Program.Install(e, o)));
        host.Step(5);

        var spawner = EnemyPoolManager.instance!;
        Assert.Equal(12, spawner.SpawnCount);
        // Thirty more steps would reveal a second fill.
        host.Step(30);
        Assert.Equal(12, spawner.SpawnCount);
        var zombies = new List<ZombieHandlerScript2>();
        host.Engine.FindComponents(zombies);
        Assert.Equal(12, zombies.Count);
    }

    /// <summary>
    /// In turn: a zero count, no mode, and the wrong mode.
    /// </summary>
    [Theory]
    [InlineData("--enemies", "0", "--mode", "hit")]
    [InlineData("--enemies", "12")]
    [InlineData("--enemies", "12", "--mode", "story")]
    public void Enemies_needs_hit_mode_and_a_count(params string[] args)
    {
        var parse = new LaunchOptions().BuildCommand().Parse(args);
        Assert.NotEmpty(parse.Errors);
    }
}
