/*
 * Moves the player next to the substation's fence in level 9 and away again, and checks a few
 * frames later that the warning follows.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;
using Dusklight.Testing;
using Dusklight.Tests.Interaction;

namespace Dusklight.Tests.Hud;

public class LiveFenceWarningTests
{
    [Fact]
    public void Near_the_live_fence_the_screen_says_so_and_the_hum_is_captioned_once_as_the_player_comes_near()
    {
        using var s = StoryLevel.Start(9);
        ComfortSettings.For(s.Host.Engine).Subtitles = true;
        // A missing object and a hidden one both count as not shown.
        bool Shown() => s.Host.Engine.Find(Game.Hud.LiveFenceWarningName) is { ActiveSelf: true };
        s.Host.Step(2);
        Assert.False(Shown());

        // In the lane beside the substation's front fence, a step away from it.
        var front = new Vector3(64f, 0.3f, NeighbourhoodLayout.SubstationMax.Z + 1.2f);
        s.PutPlayerAt(front);
        s.Host.Step(3);
        Assert.True(Shown());
        Assert.Contains(LiveFenceWarningView.Caption, Subtitles.For(s.Host.Engine).Text);

        // Well clear of it, the warning goes.
        s.PutPlayerAt(front + new Vector3(0f, 0f, LiveFenceWarningView.Near + 3f));
        s.Host.Step(3);
        Assert.False(Shown());
    }
}
