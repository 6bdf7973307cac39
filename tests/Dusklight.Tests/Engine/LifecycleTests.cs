/*
 * Pins down the order and the frame in which a component's hooks run as its object is built,
 * shown, hidden, switched off and destroyed. Recorder turns hooks into strings such as "frame@2",
 * and the tests step a TestHost frame by frame and compare the list. LoadFixture leaves the frame
 * count at 1, so the first Step afterwards is frame 2, and the expected numbers depend on that.
 * Thrower is the counterpart that fails in its frame hook, to show that its neighbours keep
 * running.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

/// <summary>Records every hook it receives, with the frame it came in.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];
    public string Prefix = "";

    /// <summary>
    /// The frame count is read when the hook runs, so a hook fired between two steps carries the
    /// number of the last finished frame.
    /// </summary>
    private void Rec(string what) => Calls.Add(Prefix + what + "@" + (Owner.Engine.Time.FrameCount));

    protected override void OnCreated() => Rec("created");
    protected override void OnEnabled() => Rec("on");
    protected override void OnDisabled() => Rec("off");
    protected override void OnFirstRun() => Rec("first");
    protected override void OnFrame() => Rec("frame");
    protected override void OnAfterFrame() => Rec("after");
    protected override void OnDestroyed() => Rec("destroyed");
}

public class LifecycleTests
{
    [Fact]
    public void Scene_content_is_created_after_the_whole_scene_is_built_then_runs_first_run_before_its_first_step()
    {
        using var host = new TestHost();
        Recorder? a = null, b = null;
        host.LoadFixture(s =>
        {
            a = s.Create("A").AddComponent<Recorder>();
            // While the builder runs nothing is created yet.
            Assert.Empty(a.Calls);
            b = s.Create("B").AddComponent<Recorder>();
        });
        // Both hooks ran while the fixture loaded, after the builder returned. The first-run hook
        // is still missing because it waits for a frame.
        Assert.Equal(["created@1", "on@1"], a!.Calls);
        host.Step();
        Assert.Equal(["created@1", "on@1", "first@2", "frame@2", "after@2"], a.Calls);
        Assert.Equal(a.Calls, b!.Calls);
    }

    [Fact]
    public void Adding_to_a_shown_object_creates_at_once_and_to_a_hidden_one_when_first_shown()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var shown = host.Engine.CreateObject("Shown");
        var r1 = shown.AddComponent<Recorder>();
        Assert.Equal(["created@1", "on@1"], r1.Calls);

        var hidden = host.Engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var r2 = hidden.AddComponent<Recorder>();
        // Three steps take the count from 1 to 4 with no hook at all, not even creation, which is
        // why the hooks below are stamped 4.
        host.Step(3);
        Assert.Empty(r2.Calls);
        hidden.SetActive(true);
        Assert.Equal(["created@4", "on@4"], r2.Calls);
        host.Step();
        Assert.Equal(["created@4", "on@4", "first@5", "frame@5", "after@5"], r2.Calls);
    }

    [Fact]
    public void First_run_waits_until_the_component_is_on_and_its_object_shown()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var obj = host.Engine.CreateObject("X");
        var r = obj.AddComponent<Recorder>();
        // The component was created and switched on by AddComponent, but no frame has passed, so
        // its first run is still owed when it goes off.
        r.Enabled = false;
        host.Step(2);
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("first", StringComparison.Ordinal));
        r.Enabled = true;
        host.Step();
        Assert.Contains("first@4", r.Calls);
        r.Calls.Clear();
        r.Enabled = false;
        r.Enabled = true;
        host.Step();
        // Off and on again between frames are both reported at once, stamped 4. No second "first"
        // appears, since that hook has already run.
        Assert.Equal(["off@4", "on@4", "frame@5", "after@5"], r.Calls);
    }

    [Fact]
    public void Hiding_a_parent_switches_off_the_children_and_shows_them_again()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var parent = host.Engine.CreateObject("P");
        var child = host.Engine.CreateObject("C", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        r.Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Hiding the parent leaves the child's own flag alone; only the combined state changes.
        // That is how the child comes back by itself when the parent is shown.
        Assert.True(child.ActiveSelf);
        host.Step();
        Assert.Equal(["off@2"], r.Calls);

        parent.SetActive(true);
        host.Step();
        // The "off" came at once in frame 2, frame 3 passed without a hook, and the "on" is
        // stamped 3 because it precedes the next step.
        Assert.Equal(["off@2", "on@3", "frame@4", "after@4"], r.Calls);
    }

    [Fact]
    public void Destroyed_objects_count_as_missing_from_the_end_of_the_frame()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var obj = host.Engine.CreateObject("Doomed");
        var child = host.Engine.CreateObject("Kid", obj);
        var r = child.AddComponent<Recorder>();
        host.Step();
        host.Engine.Destroy(obj);
        // Destroy only marks the object: until the coming frame ends it is alive and can be found
        // by name.
        Assert.True(obj.IsAlive());
        Assert.NotNull(host.Engine.Find("Doomed"));
        host.Step();
        Assert.False(obj.IsAlive());
        Assert.False(r.IsAlive());
        // IsAlive can be called on null and answers false, so callers need no null check of their
        // own.
        Assert.False(((SceneObject?)null).IsAlive());
        Assert.Null(host.Engine.Find("Doomed"));
        Assert.Equal("destroyed@3", r.Calls[^1]);
        // Destroying the parent takes the child along, and a component that is on gets its "off"
        // just before "destroyed", in the same frame.
        Assert.Equal("off@3", r.Calls[^2]);
    }

    [Fact]
    public void Delayed_destruction_happens_on_game_time()
    {
        using var host = new TestHost();
        host.LoadFixture(_ => { });
        var obj = host.Engine.CreateObject("Corpse");
        host.Engine.Destroy(obj, 3f);
        // Stops one frame, 1/64 s, short of the delay, so the single step below is the one that
        // reaches 3 s.
        host.StepSeconds(3f - 1f / 64f);
        Assert.True(obj.IsAlive());
        host.Step();
        Assert.False(obj.IsAlive());
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_with_names_and_the_others_go_on()
    {
        // Thrower's exception is expected here, so the host is told to put up with logged
        // exceptions.
        using var host = new TestHost { AllowLoggedExceptions = true };
        host.LoadFixture(s =>
        {
            s.Create("Bad").AddComponent<Thrower>();
            s.Create("Good").AddComponent<Recorder>();
        });
        host.Step(2);
        var good = host.Find("Good").GetComponent<Recorder>()!;
        // Bad is created before Good, yet Good still gets both of its frames.
        Assert.Equal(2, good.Calls.Count(c => c.StartsWith("frame", StringComparison.Ordinal)));
        Assert.Contains(host.Messages, m => m.StartsWith("Exception in Thrower on 'Bad'", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
