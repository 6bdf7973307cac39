using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

public class LostPlayerHelpTests
{
    private static LostPlayerHelp Help(StoryLevel s)
    {
        var found = new List<LostPlayerHelp>();
        s.Host.Engine.FindComponents(found);
        return Assert.Single(found);
    }

    private static MinimapView Map(StoryLevel s)
    {
        var found = new List<MinimapView>();
        s.Host.Engine.FindComponents(found);
        return Assert.Single(found);
    }

    [Fact]
    public void After_half_a_minute_without_progress_the_map_pulses_and_the_kid_gives_a_hint_with_its_caption()
    {
        using var s = StoryLevel.Start(3);
        ComfortSettings.For(s.Host.Engine).Subtitles = true;
        var help = Help(s);
        var ui = UiManager.Instance!;
        MeetTheKid(s);
        s.Host.StepSeconds(29f);
        Assert.Equal(0, help.HelpCount);
        Assert.False(Map(s).Alert);

        s.Host.StepSeconds(1.5f);
        Assert.Equal(1, help.HelpCount);
        Assert.True(Map(s).Alert);
        Assert.True(ui.KidDialogue!.ActiveInHierarchy);
        Assert.Equal(LostPlayerHelp.KidName, help.SpeakerName!.Text);
        s.Host.StepSeconds(LostPlayerHelp.ObjectHint.Length * Typewriter.SpeechLetterPause);
        Assert.Equal(LostPlayerHelp.ObjectHint, ui.KidDialogueText!.Text);
        // The box is the hint's caption: it is not captioned a second time.
        Assert.DoesNotContain(LostPlayerHelp.ObjectHint, Subtitles.For(s.Host.Engine).Text);

        // Walking up to the next object is progress: the map calms down.
        var target = Guidance.Current!.Position;
        s.PutPlayerAt(target + new Vector3(1.5f, 0.2f, 0f));
        s.Host.Step();
        Assert.False(Map(s).Alert);
        // The box closes after the hint, and the kid keeps his own line for later.
        s.Host.StepSeconds(LostPlayerHelp.Linger + 1f);
        Assert.False(ui.KidDialogue.ActiveSelf);
        Assert.NotEqual(LostPlayerHelp.ObjectHint, ui.KidDialogueText.Text);
    }

    // The player walks up to the kid and back to where he stood; the kid follows from then on.
    private static void MeetTheKid(StoryLevel s)
    {
        var start = s.Player.Transform.Position;
        s.PutPlayerAt(Companion.instance!.Transform.Position + new Vector3(0.5f, 0.2f, 0f));
        s.Host.Step();
        Assert.True(Companion.instance.check);
        s.PutPlayerAt(start);
        s.Host.Step();
    }

    [Fact]
    public void A_kid_the_player_never_met_leaves_the_hint_to_the_box()
    {
        using var s = StoryLevel.Start(3);
        var help = Help(s);
        s.Host.StepSeconds(31f);
        Assert.Equal(1, help.HelpCount);
        Assert.False(Companion.instance!.check);
        Assert.Equal(LostPlayerHelp.HintName, help.SpeakerName!.Text);
        Assert.True(UiManager.Instance!.KidDialogue!.ActiveInHierarchy);
    }

    [Fact]
    public void Each_hint_for_one_target_waits_longer_than_the_last_getting_nearer_puts_the_next_off_and_a_grab_starts_them_over()
    {
        using var s = StoryLevel.Start(4);
        TimerScript.Instance!.Hold(this);
        var help = Help(s);
        s.Host.StepSeconds(30.5f);
        Assert.Equal(1, help.HelpCount);
        // The second a full minute after the first.
        s.Host.StepSeconds(59f);
        Assert.Equal(1, help.HelpCount);
        s.Host.StepSeconds(1.5f);
        Assert.Equal(2, help.HelpCount);

        // Walking nearer puts the third off, and it still waits the minute and a half.
        s.Host.StepSeconds(45f);
        var target = Guidance.Current!.Position;
        var start = s.Player.Transform.Position;
        s.PutPlayerAt(Vector3.Lerp(start, target, 0.5f) + new Vector3(0f, 0.2f, 0f));
        s.Host.Step();
        s.Host.StepSeconds(89f);
        Assert.Equal(2, help.HelpCount);
        s.Host.StepSeconds(2f);
        Assert.Equal(3, help.HelpCount);

        // A grab: the next target's first hint comes after half a minute again.
        s.Grab(System.Array.IndexOf(s.Record.Objects, Guidance.Current.Target));
        s.Host.Step();
        s.Host.StepSeconds(29f);
        Assert.Equal(3, help.HelpCount);
        s.Host.StepSeconds(2f);
        Assert.Equal(4, help.HelpCount);
    }

    [Fact]
    public void A_player_who_keeps_getting_closer_is_left_alone()
    {
        using var s = StoryLevel.Start(4);
        var help = Help(s);
        var start = s.Player.Transform.Position;
        var target = Guidance.Current!.Position;
        // Every 20 s a few metres nearer: never half a minute without progress.
        for (int i = 1; i <= 4; i++)
        {
            s.Host.StepSeconds(20f);
            float t = i / 5f;
            s.PutPlayerAt(Vector3.Lerp(start, target, t) + new Vector3(0f, 0.2f, 0f));
        }
        Assert.Equal(0, help.HelpCount);
    }

    [Fact]
    public void Without_the_kid_the_box_gives_the_hint_and_the_cut_scene_and_a_pause_do_not_count()
    {
        using var s = StoryLevel.Start(1);
        var help = Help(s);
        // Ten seconds of cut scene and a long pause: the clock waits for the player.
        s.Host.StepSeconds(10.5f);
        UiManager.Instance!.OnPauseButtonPressed();
        s.Host.StepSeconds(40f);
        Assert.Equal(0, help.HelpCount);
        UiManager.Instance.OnResumeButtonClick();
        s.Host.StepSeconds(31f);
        Assert.Equal(1, help.HelpCount);
        Assert.Equal(LostPlayerHelp.HintName, help.SpeakerName!.Text);
        Assert.True(UiManager.Instance.KidDialogue!.ActiveInHierarchy);
    }
}
