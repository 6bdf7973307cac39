/*
 * Checks tweens on scale, rotation and fill by stepping a test host and counting frames. A plain
 * Step advances 1/64 s, so 0.25 s is exactly 16 frames and many results can be compared without a
 * tolerance. Tweens move and run their actions during Step, except that killing with completion
 * acts at once. Game-time tweens follow TimeScale, while those set to real time ignore it.
 */
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The target starts at scale zero unless told otherwise, so a linear tween to 1 shows its
    /// progress directly as the scale.
    /// </summary>
    private static (TestHost Host, Transform T) Setup(Vector3? scale = null)
    {
        var host = new TestHost();
        host.LoadFixture(b => b.Create("Target"));
        var t = host.Find("Target").Transform;
        t.LocalScale = scale ?? Vector3.Zero;
        return (host, t);
    }

    [Fact]
    public void A_real_time_scale_tween_completes_in_its_duration_while_time_stands_still()
    {
        var (host, t) = Setup();
        using var _ = host;
        host.Engine.Time.TimeScale = 0f;
        int done = 0;
        t.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBounce).SetUpdate(realTime: true).OnComplete(() => done++);
        // One frame short of the 16 that 0.25 s takes, so the next step has to be the one that
        // completes it.
        host.Step(15);
        Assert.Equal(0, done);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        host.Step();
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, t.LocalScale);
        host.Step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_game_time_tween_does_not_move_at_time_scale_0_and_resumes_after()
    {
        var (host, t) = Setup();
        using var _ = host;
        host.Engine.Time.TimeScale = 0f;
        t.TweenScale(1f, 0.25f).SetEase(Ease.Linear);
        host.Step(40);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        host.Engine.Time.TimeScale = 1f;
        // Eight frames are 0.125 s, half the duration. Had the 40 frames at time scale 0 counted,
        // the tween would be over by now.
        host.Step(8);
        Assert.Equal(new Vector3(0.5f), t.LocalScale);
    }

    [Fact]
    public void A_chain_started_from_completion_actions_takes_exactly_the_sum_of_durations()
    {
        using var host = new TestHost();
        host.LoadFixture(b => { b.Create("A"); b.Create("B"); b.Create("C"); });
        var buttons = new[] { host.Find("A").Transform, host.Find("B").Transform, host.Find("C").Transform };
        foreach (var b in buttons) b.LocalScale = Vector3.Zero;
        int finished = -1;
        // Each completion starts the next button's tween from inside the action. The new one must
        // take up in the frame where the last ended; a frame lost at each of the two handovers
        // would make the total 50 instead of 48.
        void Pop(int i) => buttons[i].TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBounce).SetUpdate(true)
            .OnComplete(() => { if (i + 1 < buttons.Length) Pop(i + 1); else finished = host.Time.FrameCount; });
        int start = host.Time.FrameCount;
        host.Engine.Time.TimeScale = 0f;
        Pop(0);
        // After 47 frames the second button has been finished since frame 32 and the third is one
        // frame short of its end.
        host.Step(47);
        Assert.Equal(-1, finished);
        Assert.Equal(Vector3.One, buttons[1].LocalScale);
        Assert.NotEqual(Vector3.One, buttons[2].LocalScale);
        host.Step();
        Assert.Equal(start + 48, finished); // 3 x 0.25 s at 1/64 s per frame
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(0, new[] { 1 })]   // 0 repetitions still plays once
    [InlineData(1, new[] { 1 })]
    public void Counted_restart_loops_call_the_step_action_each_time_then_complete(int loops, int[] expected)
    {
        var (host, t) = Setup(Vector3.Zero);
        using var _ = host;
        var seen = new List<int>();
        int completedAt = -1;
        // Declared ahead because the step action reads it. The action runs only in later steps, by
        // which time the variable has been set.
        Tween? tween = null;
        tween = t.TweenScale(1f, 0.05f).SetLoops(loops).SetEase(Ease.Linear)
            .OnStepComplete(() => seen.Add(tween!.CompletedLoops))
            .OnComplete(() => completedAt = host.Time.FrameCount);
        int start = host.Time.FrameCount;
        host.StepUntil(() => completedAt >= 0);
        Assert.Equal(expected, seen);
        // Each repetition 0.05 s: the last ends at the first frame at or past n x 0.05 s.
        int n = Math.Max(1, loops);
        // Three repetitions take 0.15 s, or 9.6 frames, and so end on frame 10; one takes 3.2 and
        // ends on frame 4. The tiny subtraction stops a product a hair above a whole number from
        // being rounded up to an extra frame.
        Assert.Equal((int)Math.Ceiling(n * 0.05 * 64 - 1e-9), completedAt - start);
    }

    [Fact]
    public void Several_repetitions_ending_in_one_frame_each_run_the_step_action()
    {
        var (host, t) = Setup();
        using var _ = host;
        int steps = 0, completes = 0;
        t.TweenScale(1f, 0.05f).SetLoops(5).OnStepComplete(() => steps++).OnComplete(() => completes++);
        host.Step(1, 0.125f); // 2 repetitions end, 0.025 s into the third
        Assert.Equal(2, steps);
        // Time now stands at 0.375 s, past the 0.25 s that five repetitions take. The surplus must
        // not start a sixth or complete the tween twice.
        host.Step(1, 0.25f);  // the rest end in one frame
        Assert.Equal(5, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Counting_200_steps_of_0_05_s_takes_exactly_10_s()
    {
        var (host, t) = Setup();
        using var _ = host;
        bool done = false;
        int steps = 0;
        t.TweenScale(1f, 0.05f).SetLoops(200).OnStepComplete(() => steps++).OnComplete(() => done = true);
        // 639 frames are 9.984 s, inside the last repetition. As 0.05 has no exact binary form,
        // this also shows that rounding does not add up over 200 repetitions and shift the end by
        // a frame.
        host.Step(639);
        Assert.False(done);
        Assert.Equal(199, steps);
        host.Step();
        Assert.True(done);
    }

    [Fact]
    public void Restart_loops_start_each_repetition_from_the_start_value()
    {
        var (host, t) = Setup(new Vector3(0.5f));
        using var _ = host;
        t.TweenScale(1f, 0.25f).SetLoops(3).SetEase(Ease.Linear);
        host.Step(8);
        Assert.Equal(new Vector3(0.75f), t.LocalScale);
        // Sixteen frames are one whole repetition, so the scale is again half way from 0.5 to 1.
        // Starting over from the value reached would leave it at 1.
        host.Step(16);
        Assert.Equal(new Vector3(0.75f), t.LocalScale);
    }

    [Fact]
    public void An_endless_yoyo_goes_to_the_end_and_back_forever_on_the_default_ease()
    {
        var (host, t) = Setup(Vector3.One);
        using var _ = host;
        int loops = 0;
        t.TweenScale(0.85f, 0.75f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => loops++);
        host.Step(24); // half of the first leg: OutQuad(0.5) = 0.75 of the way
        Assert.Equal(1f - 0.15f * 0.75f, t.LocalScale.X, 5);
        host.Step(24);
        Assert.Equal(0.85f, t.LocalScale.X, 5);
        // The way back retraces the way out in reverse, so half way it is again at 0.75 of the
        // distance, 0.8875. Easing afresh from 0.85 would give 0.9625 here.
        host.Step(24); // half way back
        Assert.Equal(1f - 0.15f * 0.75f, t.LocalScale.X, 5);
        host.Step(24);
        Assert.Equal(1f, t.LocalScale.X, 5);
        host.Step(96 * 10);
        // Each leg of 48 frames counts as one loop: 2 in the first 96 frames and 20 in the next
        // 960. An even count ends back at the start value.
        Assert.Equal(22, loops);
        Assert.Equal(1f, t.LocalScale.X, 5);
    }

    [Fact]
    public void Kill_stops_without_running_actions_and_leaves_the_value_where_it_is()
    {
        var (host, t) = Setup();
        using var _ = host;
        int actions = 0;
        var tweens = TweenManager.For(host.Engine);
        // Completion adds 100 and a step adds 1, so a failure would show which action ran.
        t.TweenScale(1f, 0.05f).SetLoops(10).SetEase(Ease.Linear).OnStepComplete(() => actions++).OnComplete(() => actions += 100);
        t.TweenScale(1f, 1f);
        // Two frames are 0.031 s, short of the first 0.05 s repetition, so no action is due before
        // the kill.
        host.Step(2);
        var mid = t.LocalScale;
        Assert.Equal(2, t.KillTweens());
        Assert.Equal(0, tweens.ActiveCount);
        host.Step(200);
        Assert.Equal(0, actions);
        Assert.Equal(mid, t.LocalScale);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_completion_action()
    {
        var (host, t) = Setup();
        using var _ = host;
        int done = 0;
        t.TweenScale(2f, 1f).OnComplete(() => done++);
        host.Step(3);
        // The end value and the completion action come at once, within this call; the later steps
        // only show that the action does not run again.
        t.KillTweens(complete: true);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, done);
        host.Step(100);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Killing_inside_a_step_action_ends_the_count_up_there()
    {
        var (host, t) = Setup();
        using var _ = host;
        int steps = 0, completes = 0;
        // Kills the tween while its own repetitions are being counted up. The frame of 1 s covers
        // all ten (0.5 s), so the loop over them has to notice the kill after the third and skip
        // both the rest and the completion.
        t.TweenScale(1f, 0.05f).SetLoops(10).OnStepComplete(() => { if (++steps == 3) t.KillTweens(); }).OnComplete(() => completes++);
        host.Step(1, 1f); // all ten would end in this frame
        Assert.Equal(3, steps);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void Rotation_turns_the_short_way_from_euler_angles()
    {
        using var host = new TestHost();
        host.LoadFixture(b => b.Create("Door"));
        var door = host.Find("Door").Transform;
        door.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 degrees the short way is 20 degrees forward through 360, not 340 back.
        door.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(32);
        // Half way is the wrap itself, where the angle may read as 0 or just under 360, so the
        // difference is compared instead of the number.
        Assert.Equal(0f, EulerMath.DeltaAngle(0f, door.EulerAngles.Y), 2);
        host.Step(32);
        Assert.Equal(10f, door.EulerAngles.Y, 2);
    }

    [Fact]
    public void Fill_tween_uses_the_default_ease_and_out_back_overshoot_is_clamped()
    {
        using var host = new TestHost();
        UiImage? img = null;
        host.LoadFixture(b => img = b.Create("Bar").AddComponent<UiImage>());
        img!.FillAmount = 0f;
        img.TweenFill(1f, 0.5f);
        host.Step(16);
        Assert.Equal(0.75f, img.FillAmount, 5);
        host.Step(16);
        Assert.Equal(1f, img.FillAmount);

        img.FillAmount = 0f;
        img.TweenFill(1f, 1f).SetEase(Ease.OutBack);
        // Covers the full second frame by frame, since OutBack rises to about 1.1 on the way and
        // only the frames in the middle would show a fill above 1.
        for (int i = 0; i < 64; i++)
        {
            host.Step();
            Assert.InRange(img.FillAmount, 0f, 1f);
        }
    }

    [Fact]
    public void Init_sets_the_default_ease_and_a_tween_on_a_destroyed_object_ends_quietly()
    {
        var (host, t) = Setup();
        using var _ = host;
        // Has to come before the tween is made for it to use the new default: 32 of 64 frames then
        // give 0.5, where OutQuad would give 0.75.
        var m = TweenManager.Init(host.Engine, Ease.Linear);
        t.TweenScale(1f, 1f);
        host.Step(32);
        Assert.Equal(0.5f, t.LocalScale.X, 5);
        int done = 0;
        t.TweenScale(1f, 1f).OnComplete(() => done++);
        host.Engine.Destroy(t.Owner);
        // Long enough for both tweens to have ended. The first was still half way when its object
        // was destroyed, so neither may stay active, and the completion action must not run.
        host.Step(100);
        Assert.Equal(0, m.ActiveCount);
        Assert.Equal(0, done);
        // Calling Init without an ease brings the default back to OutQuad.
        Assert.Equal(Ease.OutQuad, TweenManager.Init(host.Engine).DefaultEase);
    }

    /// <summary>
    /// With no usable duration, all three repetitions fall into the first frame, and the tween
    /// still lands on its end value and completes only once.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void A_bad_or_zero_duration_finishes_at_the_next_frame(float duration)
    {
        var (host, t) = Setup();
        using var _ = host;
        int done = 0;
        t.TweenScale(1f, duration).SetLoops(3).OnComplete(() => done++);
        host.Step();
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Running_500_tweens_allocates_nothing_per_frame()
    {
        using var host = new TestHost();
        host.LoadFixture(b => { for (int i = 0; i < 500; i++) b.Create("T" + i); });
        int steps = 0;
        // One delegate shared by all tweens, made before the measuring starts.
        Action count = () => steps++;
        for (int i = 0; i < 500; i++)
        {
            var t = host.Find("T" + i).Transform;
            if (i % 2 == 0) t.TweenScale(0.5f, 0.75f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(count);
            else t.TweenRotation(new Vector3(0, 90, 0), 0.3f).SetLoops(-1).SetUpdate(true).OnStepComplete(count);
        }
        // Warms up first, so that one-time costs such as growing lists are not counted.
        host.Step(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 200 frames are 3.125 s, long enough for both the 0.75 s and the 0.3 s tweens to
        // turn over several times, so loop ends and step actions are measured along with plain
        // movement.
        host.Step(200);
        // The counter covers this thread alone, so it speaks for work that Step does on the test's
        // own thread.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(steps > 0);
    }
}
