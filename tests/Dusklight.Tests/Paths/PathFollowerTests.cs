/*
 * Checks how a PathFollower gets its path, walks it, loops or stands still, in small scenes with a
 * floor. The path comes either from FixedPathRules, which Host registers as the IPathRules
 * service, or from the follower's own Path. A fixture sets rules.Container while the scene is
 * being built, since the follower asks for it only once it runs.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.Paths;

/// <summary>
/// Answers with whatever container the test has set, where null means that the rule offers none,
/// and counts the questions in Asked.
/// </summary>
internal sealed class FixedPathRules : IPathRules
{
    public SceneObject? Container;
    public int Asked;

    public SceneObject? ChoosePathContainer(PathFollower follower)
    {
        Asked++;
        return Container;
    }
}

public class PathFollowerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so Asked starts at 0 and no container
    /// is carried over.
    /// </summary>
    private readonly FixedPathRules rules = new();

    private TestHost Host() => new(install: e =>
    {
        NavigationWorld.Install(e);
        e.AddService<IPathRules>(rules);
    });

    /// <summary>
    /// The corners are children in walking order, each side 4 long. The origin comes last, so a
    /// walker starting near it goes round the whole square before it ends there.
    /// </summary>
    private static PathContainer Square(SceneBuilder b, string name)
    {
        var path = b.Create(name).AddComponent<PathContainer>();
        var corners = new[] { new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4), Vector3.Zero };
        for (int i = 0; i < corners.Length; i++) b.Create("Point " + i, path.Owner).Transform.Position = corners[i];
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follower_takes_its_path_from_the_rule_and_raises_an_event_at_each_waypoint(bool withAgent)
    {
        using var host = Host();
        PathFollower? follower = null;
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            b.Create("Own path").AddComponent<PathContainer>();
            rules.Container = Square(b, "Level path").Owner;
            var man = b.Create("Ice cream man");
            man.Transform.Position = new Vector3(0, 0, 0.5f);
            if (withAgent) man.AddComponent<NavAgent>();
            follower = man.AddComponent<PathFollower>();
            follower.Speed = 4f;
            follower.Loop = false;
        });
        var reached = new List<int>();
        follower!.WaypointReached.AddListener(() => reached.Add(follower.LastReached));
        // The way is about 4 + 3 x 4 = 16 units, or 4 s at speed 4, so 8 s leave time to arrive
        // and stop.
        host.StepSeconds(8f);
        Assert.Equal(1, rules.Asked);
        Assert.Equal([0, 1, 2, 3], reached);
        Assert.False(follower.IsMoving);
        Assert.True(Vector3.Distance(follower.Transform.Position, Vector3.Zero) < 0.5f);
    }

    [Fact]
    public void A_looping_follower_goes_round_again()
    {
        using var host = Host();
        PathFollower? follower = null;
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            var path = Square(b, "Path");
            follower = b.Create("Walker").AddComponent<PathFollower>();
            follower.Path = path;
            follower.Speed = 8f;
        });
        // 6 s at speed 8 cover up to 48 units, about three rounds of 16. More than four waypoints
        // can be reached only by starting again. The rule offers no container here, so the
        // follower uses its own Path.
        host.StepSeconds(6f);
        Assert.True(follower!.WaypointsReached > 4);
        Assert.True(follower.IsMoving);
    }

    [Theory]
    [InlineData("empty container")]
    [InlineData("no container component")]
    [InlineData("nothing set")]
    public void A_follower_without_a_path_logs_it_and_stays_still(string setup)
    {
        using var host = Host();
        PathFollower? follower = null;
        host.LoadFixture(b =>
        {
            b.Floor(30f);
            rules.Container = setup switch
            {
                "empty container" => b.Create("Empty").AddComponent<PathContainer>().Owner,
                "no container component" => b.Create("Plain"),
                _ => null,
            };
            var man = b.Create("Ice cream man");
            man.Transform.Position = new Vector3(1, 0, 1);
            follower = man.AddComponent<PathFollower>();
        });
        // Many frames pass in 2 s, so a count of 1 shows that the message is not repeated each
        // frame.
        host.StepSeconds(2f);
        Assert.Equal(1, host.CountLog("Ice cream man has no path! Please set Path Container."));
        Assert.False(follower!.IsMoving);
        Assert.Equal(new Vector3(1, 0, 1), follower.Transform.Position);
    }
}
