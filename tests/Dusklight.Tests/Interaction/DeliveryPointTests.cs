/*
 * Checks when the open button appears and goes as the player enters or leaves trigger volumes.
 * Each case starts a level through StoryLevel, sets the carrying flag or grabs everything, moves
 * the player with PutPlayerAt and reads the button straight after. Two tests place a tagged volume
 * of their own; the third takes its point from Guidance.
 */
using System.Numerics;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

/// <summary>The player's trigger rules for the open button, with volumes made away from the level's own.</summary>
public class DeliveryPointTests
{
    private static readonly Vector3 Spot = new(500f, 1f, 150f);
    private static readonly Vector3 Elsewhere = new(520f, 0f, 150f);

    [Theory]
    [InlineData("Finish", 3, false, true)]
    [InlineData("Finish", 7, true, true)]
    [InlineData("OpenAbleObject", 1, true, true)]
    [InlineData("OpenAbleObject", 2, true, true)]
    [InlineData("OpenAbleObject", 1, false, false)]
    [InlineData("OpenAbleObject", 3, true, false)]
    [InlineData("finish", 3, false, false)]
    [InlineData("Openableobject", 1, true, false)]
    public void Entering_a_point_shows_the_open_button_by_tag_level_and_carrying(string tag, int level, bool carrying, bool shown)
    {
        using var s = StoryLevel.Start(level);
        s.Player.grabed = carrying;
        s.Volume(tag, Spot);
        // The volume's centre is at height 1, so the player is put one lower, at height 0.
        s.PutPlayerAt(Spot - new Vector3(0f, 1f, 0f));
        Assert.Equal(shown, s.OpenButton.ActiveSelf);
    }

    [Theory]
    [InlineData("Finish", true, true)]
    [InlineData("OpenAbleObject", true, false)]
    [InlineData("OpenAbleObject", false, true)]
    public void Leaving_hides_the_button_only_at_an_openable_point_while_carrying(string tag, bool carrying, bool stillShown)
    {
        using var s = StoryLevel.Start(1);
        s.Player.grabed = carrying;
        s.Volume(tag, Spot);
        s.PutPlayerAt(Spot - new Vector3(0f, 1f, 0f));
        // Switched on by hand: entering an openable point without carrying leaves it hidden, and
        // the leaving rule needs a shown button to act on.
        s.OpenButton.SetActive(true);
        s.PutPlayerAt(Elsewhere);
        Assert.Equal(stillShown, s.OpenButton.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0f, -2.2f, true)]
    [InlineData(1, 2.2f, 0f, true)]
    [InlineData(1, -2f, -1.5f, true)]
    [InlineData(1, 0f, -3.6f, false)]
    [InlineData(5, 0f, -2.2f, true)]
    [InlineData(5, 2.2f, -1f, true)]
    [InlineData(5, -3.6f, 0f, false)]
    public void The_levels_own_delivery_point_opens_from_a_couple_of_metres_off_its_light(int level, float x, float z, bool shown)
    {
        using var s = StoryLevel.Start(level);
        // Past the first level's cut scene, the player has the controls.
        if (level == 1) s.Host.StepSeconds(11f);
        s.GrabAll();
        s.Host.Step(2);
        // Hidden before the move, so a shown button below can come only from reaching the point.
        Assert.False(s.OpenButton.ActiveSelf);
        var point = Guidance.Current!.Position;
        // The offsets bracket the reach: (-2, -1.5) is 2.5 from the point and inside, 3.6 along
        // one axis is outside.
        s.PutPlayerAt(new Vector3(point.X + x, point.Y - 1f, point.Z + z));
        Assert.Equal(shown, s.OpenButton.ActiveSelf);
    }
}
