using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

public class TurnMarkerTests
{
    private static TurnMarker Marker(StoryLevel s)
    {
        var found = new List<TurnMarker>();
        s.Host.Engine.FindComponents(found);
        return Assert.Single(found);
    }

    [Fact]
    public void While_the_way_bends_a_marker_stands_at_the_next_turn_and_goes_when_the_way_is_straight()
    {
        // From the teddy's garden the way to the toy car leaves by the gap behind the player.
        using var s = StoryLevel.Start(3);
        s.Host.StepSeconds(1f);
        var teddy = s.Record.Objects[0].Transform.Position;
        s.PutPlayerAt(teddy + new Vector3(0.5f, 0.3f, 0.5f));
        s.Host.Step(3);
        s.Grab(0);
        s.Host.Step(3);
        var guide = Guidance.Current!;
        var marker = Marker(s);
        Assert.True(guide.Turning);
        Assert.True(marker.IsShown);
        Assert.Equal(guide.WayPoint.X, marker.Transform.Position.X, 3);
        Assert.Equal(guide.WayPoint.Z, marker.Transform.Position.Z, 3);

        // With the toy car in plain line a few metres off, there is no turn to mark.
        var car = guide.Position;
        s.PutPlayerAt(car + new Vector3(0f, 0.3f, 4f));
        s.Host.Step(3);
        Assert.False(guide.Turning);
        Assert.False(marker.IsShown);
    }
}
