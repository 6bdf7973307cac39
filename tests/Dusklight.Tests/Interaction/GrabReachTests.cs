using System.Numerics;
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Interaction;

/// <summary>The player walking up to an object in the gameplay scene, through the controller and scripted input.</summary>
public class GrabReachTests
{
    private static SceneObject Prompt(StoryLevel s) => s.Player.Owner.GetComponent<GrabReach>()!.Prompt!;

    /// <summary>Open ground east of the town, where nothing stands between the player and an object.</summary>
    private static Vector3 OpenGround(int slot) => new(450f + slot * 10f, 0.5f, 10f);

    /// <summary>Moves an object out of its hiding place to open ground, so the walk up to it is straight.</summary>
    private static SceneObject InTheOpen(StoryLevel s, int index)
    {
        var item = s.Record.Objects[index];
        item.Transform.Position = OpenGround(index);
        return item;
    }

    /// <summary>The objective read and put away (the mouse looks only once it is captured again), then the mouse looks 30 degrees down.</summary>
    private static void LookDown(StoryLevel s)
    {
        if (ObjectiveHandler.Instance is { } objective && objective.Owner.ActiveInHierarchy)
        {
            objective.OkButtonClick();
            s.Host.Step();
        }
        s.Host.Input.Look(new Vector2(0f, 200f));
    }

    /// <summary>Stands the player 5 units short of the level's first object, looking 30 degrees down towards it.</summary>
    private static SceneObject Approach(StoryLevel s)
    {
        var item = InTheOpen(s, 0);
        var p = item.Transform.Position;
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 5f));
        LookDown(s);
        s.Host.Step();
        return item;
    }

    [Fact]
    public void Walking_to_an_object_shows_the_prompt_and_E_grabs_it_with_the_sound_and_the_arrow_moves_on()
    {
        using var s = StoryLevel.Start(3);
        var item = Approach(s);
        Assert.False(Prompt(s).ActiveSelf);
        Assert.Same(item.Transform, DirectionArrow.Instance!.target);

        s.Host.Input.Hold(Key.W);
        s.Host.StepUntil(() => Prompt(s).ActiveSelf, 64 * 3);
        s.Host.Input.Release(Key.W);
        var reach = s.Player.Owner.GetComponent<GrabReach>()!;
        Assert.Same(item, reach.Target);
        Assert.Equal("[E] Grab " + item.GetComponent<Grabbable>()!.DisplayName, reach.PromptText!.Text);
        Assert.True(Vector3.Distance(s.Body.Transform.Position, item.Transform.Position) < 3f);

        s.Host.Press(Key.E);
        s.Host.Step();
        Assert.Equal(3, s.Player.objectstoGrab);
        var effects = SoundManager.Instance!.EffectsSource;
        Assert.Same(s.Clips.grab, effects.LastOneShot);
        Assert.Equal(1, effects.OneShotCount);
        Assert.False(item.IsAlive());
        Assert.Same(s.Record.Objects[1].Transform, DirectionArrow.Instance.target);

        s.Host.Step();
        Assert.False(Prompt(s).ActiveSelf);
        Assert.Null(reach.Target);
    }

    [Fact]
    public void The_on_screen_grab_button_and_the_pad_button_grab_what_is_in_reach()
    {
        using var s = StoryLevel.Start(3);
        Approach(s);
        s.Host.Input.Hold(Key.W);
        s.Host.StepUntil(() => Prompt(s).ActiveSelf, 64 * 3);
        s.Host.Input.Release(Key.W);
        s.Host.Step();

        var button = s.Host.Find(InteractionSceneContent.GrabButtonName).GetComponent<UiButton>()!;
        s.Host.ClickButton(button);
        Assert.Equal(3, s.Player.objectstoGrab);

        // Now the second object, taken with the pad.
        var second = InTheOpen(s, 1);
        var p = second.Transform.Position;
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 1.6f));
        s.Host.Step();
        Assert.Same(second, s.Player.Owner.GetComponent<GrabReach>()!.Target);
        s.Host.Input.Pad(GamepadButton.West, true);
        s.Host.Step();
        s.Host.Input.Pad(GamepadButton.West, false);
        Assert.Equal(2, s.Player.objectstoGrab);
    }

    [Fact]
    public void Nothing_is_grabbed_through_a_wall_or_from_too_far()
    {
        using var s = StoryLevel.Start(3);
        var item = InTheOpen(s, 0);
        var p = item.Transform.Position;
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 1.8f));
        LookDown(s);
        s.Host.Step();
        Assert.True(Prompt(s).ActiveSelf);

        var wall = s.Host.Engine.CreateObject("Wall");
        wall.Transform.Position = new Vector3(p.X, 1f, p.Z - 0.9f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 0.2f);
        s.Host.Step();
        Assert.False(Prompt(s).ActiveSelf);
        s.Host.Press(Key.E);
        s.Host.Step();
        Assert.Equal(4, s.Player.objectstoGrab);

        s.Host.Engine.Destroy(wall);
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 3.5f));
        s.Host.Step();
        Assert.False(Prompt(s).ActiveSelf);
        s.Host.Press(Key.E);
        s.Host.Step();
        Assert.Equal(4, s.Player.objectstoGrab);
    }

    [Fact]
    public void An_object_at_the_feet_whose_middle_is_behind_a_low_crate_is_in_reach_while_its_top_shows()
    {
        using var s = StoryLevel.Start(3);
        var item = InTheOpen(s, 0);
        var p = item.Transform.Position;
        var reach = s.Player.Owner.GetComponent<GrabReach>()!;
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 1.5f));
        s.Host.Step(2);
        Assert.Same(item, reach.Target);

        // A crate edge just in front of it, high enough to hide the middle from the eye but not the top.
        var eye = Camera.Main(s.Host.Engine)!.Transform.Position;
        var box = item.GetComponent<BoxCollider>()!;
        var middle = item.Transform.TransformPoint(box.Center);
        var top = item.Transform.TransformPoint(box.Center + new Vector3(0f, box.Size.Y * 0.5f, 0f));
        float at = 0.35f / (p.Z - eye.Z);
        float hidesMiddle = middle.Y + (eye.Y - middle.Y) * at, hidesTop = top.Y + (eye.Y - top.Y) * at;
        var crate = s.Host.Engine.CreateObject("Crate");
        float height = (hidesMiddle + hidesTop) * 0.5f;
        crate.Transform.Position = new Vector3(p.X, height * 0.5f, p.Z - 0.35f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(2f, height, 0.05f);
        s.Host.Step(2);
        Assert.Same(item, reach.Target);

        // Higher, it hides the whole thing.
        crate.Transform.Position = new Vector3(p.X, 0.75f, p.Z - 0.35f);
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(2f, 1.5f, 0.05f);
        s.Host.Step(2);
        Assert.Null(reach.Target);
    }

    [Fact]
    public void With_nothing_in_reach_the_key_presses_the_shown_open_button()
    {
        using var s = StoryLevel.Start(1);
        s.Grab(0);
        s.Host.Step();
        s.PutPlayerAt(InteractionSceneContent.MainDoorPosition + new Vector3(0f, 0f, -1.8f));
        Assert.True(s.OpenButton.ActiveSelf);
        s.Host.Press(Key.E);
        s.Host.Step();
        Assert.False(s.OpenButton.ActiveSelf);
        Assert.Equal(1, s.Host.CountLog("door open"));
        s.Host.StepSeconds(3.1f);
        Assert.Equal(1, s.Completed);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("failed")]
    public void Nothing_is_grabbed_under_a_pause_or_once_the_level_is_lost(string how)
    {
        using var s = StoryLevel.Start(3);
        var item = InTheOpen(s, 0);
        var reach = s.Player.Owner.GetComponent<GrabReach>()!;
        var p = item.Transform.Position;
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 1f));
        s.Host.Step(2);
        Assert.Same(item, reach.Target);
        int left = s.Player.objectstoGrab;

        if (how == "paused") UiManager.Instance!.OnPauseButtonPressed();
        else UiManager.Instance!.FailLevel(FailReasons.Battery);
        s.Host.Step();
        Assert.Null(reach.Target);
        Assert.False(Prompt(s).ActiveSelf);
        s.Host.Input.Tap(Key.E);
        s.Host.Step(2);
        Assert.True(item.IsAlive(), "the grab went through");
        Assert.Equal(left, s.Player.objectstoGrab);
    }

    [Fact]
    public void An_object_to_find_at_the_players_feet_is_in_reach_without_aiming_but_not_behind_him_whichever_comes_next()
    {
        using var s = StoryLevel.Start(3);
        var item = InTheOpen(s, 0);
        var later = InTheOpen(s, 1);
        var reach = s.Player.Owner.GetComponent<GrabReach>()!;
        var p = item.Transform.Position;
        // Looking straight ahead over it, one metre short: the crosshair is on the far street.
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 1f));
        s.Host.Step(2);
        Assert.Same(item, reach.Target);
        Assert.True(Prompt(s).ActiveSelf);

        // Nor a couple of steps farther, where the map reads "3 m", and no farther.
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 2.8f));
        s.Host.Step(2);
        Assert.Same(item, reach.Target);
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z - 3.5f));
        s.Host.Step(2);
        Assert.Null(reach.Target);

        // A step behind him it is, whichever way he faces (he stands all but on it); farther behind it is not.
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z + 1f));
        s.Host.Step(2);
        Assert.Same(item, reach.Target);
        s.PutPlayerAt(new Vector3(p.X, 0f, p.Z + 1.6f));
        s.Host.Step(2);
        Assert.Null(reach.Target);

        // Not only the next one: one further down the list lying at the feet is in reach too.
        var q = later.Transform.Position;
        s.PutPlayerAt(new Vector3(q.X, 0f, q.Z - 1f));
        s.Host.Step(2);
        Assert.Same(later, reach.Target);
    }
}
