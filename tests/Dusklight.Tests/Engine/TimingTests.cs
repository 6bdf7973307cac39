/*
 * Checks game time, delayed calls and routines frame by frame. Boot loads a scene with one Probe,
 * whose methods write a word and the current frame number into Calls; a test schedules some of
 * them, steps the host and compares the list. A step lasts 1/64 s, which a float holds exactly, so
 * times and frame numbers can be compared without tolerance. Schedule first and step afterwards,
 * since time moves only when the host is stepped.
 */
using System.Collections;
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

public class TimingTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = [];
        public void Fire() => Calls.Add("fire@" + Time.FrameCount);
        public void Other() => Calls.Add("other@" + Time.FrameCount);

        public IEnumerator Waits(float seconds, bool real)
        {
            Calls.Add("start@" + Time.FrameCount);
            yield return real ? new WaitRealSeconds(seconds) : new WaitSeconds(seconds);
            Calls.Add("resumed@" + Time.FrameCount);
        }

        /// <summary>
        /// Never ends by itself, so its count of entries tells in how many frames it was still
        /// being run.
        /// </summary>
        public IEnumerator EveryFrame(string tag)
        {
            while (true)
            {
                Calls.Add(tag + "@" + Time.FrameCount);
                yield return null;
            }
        }
    }

    private static (TestHost Host, Probe Probe) Boot()
    {
        var host = new TestHost();
        host.LoadFixture(s => s.Create("Probe").AddComponent<Probe>());
        return (host, host.Find("Probe").GetComponent<Probe>()!);
    }

    [Fact]
    public void Time_scale_zero_stands_game_time_still_but_not_real_time()
    {
        var (host, _) = Boot();
        // Boot hands the host out in a tuple, which disposes nothing, so each test takes ownership
        // here.
        using var _h = host;
        host.Step(64);
        Assert.Equal(1f, host.Time.Time);
        host.Time.TimeScale = 0f;
        host.Step(64);
        Assert.Equal(1f, host.Time.Time);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.Equal(2f, host.Time.UnscaledTime);
        host.Time.TimeScale = 0.5f;
        host.Step(64);
        // 64 frames at half scale add 0.5 s to the 1 s reached before the pause, while unscaled
        // time gains a full second.
        Assert.Equal(1.5f, host.Time.Time);
        Assert.Equal(3f, host.Time.UnscaledTime);
    }

    [Theory]
    [InlineData(2f, 128)]     // 2 s at 1/64 s: exactly 128 frames later
    [InlineData(0.125f, 8)]
    [InlineData(0.1f, 7)]     // not a multiple: the first frame at which 0.1 s has passed
    [InlineData(0f, 1)]       // no delay still waits for the next frame's delayed-call phase? it runs in the same frame
    public void A_delayed_call_runs_in_the_first_frame_at_which_its_delay_has_passed(float delay, int framesLater)
    {
        var (host, p) = Boot();
        using var _h = host;
        int start = host.Time.FrameCount;
        p.Invoke(p.Fire, delay);
        host.Step(200);
        // For 0.1 s, six frames give 0.09375 s, which is too early, and seven give 0.109375 s, so
        // the call lands on start + 7. Stepping 200 frames also shows that it does not repeat.
        int expected = delay == 0f ? start + 1 : start + framesLater;
        Assert.Equal(["fire@" + expected], p.Calls);
    }

    [Fact]
    public void Delayed_calls_survive_hiding_and_switching_off_but_not_destruction()
    {
        var (host, p) = Boot();
        using var _h = host;
        p.Invoke(p.Fire, 0.5f);
        // Hidden before the 32 frames of the delay are over, so the call falls due while the
        // object is inactive.
        p.Owner.SetActive(false);
        host.StepSeconds(1f);
        Assert.Single(p.Calls);

        p.Owner.SetActive(true);
        p.Enabled = false;
        p.Invoke(p.Other, 0.5f);
        host.StepSeconds(1f);
        Assert.Equal(2, p.Calls.Count);

        p.Invoke(p.Fire, 0.5f);
        Assert.True(p.IsInvoking(nameof(Probe.Fire)));
        // The call is still pending here, as the check above proves; destroying the component must
        // drop it, so the count stays at 2.
        host.Engine.Destroy(p);
        host.StepSeconds(1f);
        Assert.Equal(2, p.Calls.Count);
    }

    [Fact]
    public void Cancel_by_name_leaves_other_calls()
    {
        var (host, p) = Boot();
        using var _h = host;
        p.Invoke(p.Fire, 0.5f);
        p.Invoke(p.Other, 0.5f);
        p.CancelInvoke(nameof(Probe.Fire));
        host.StepSeconds(1f);
        Assert.Single(p.Calls);
        Assert.StartsWith("other", p.Calls[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 0.125f, 8)]
    [InlineData(false, 1f, 64)]
    [InlineData(true, 0.25f, 16)]
    public void A_wait_resumes_in_the_first_frame_at_which_its_time_has_passed(bool real, float seconds, int frames)
    {
        var (host, p) = Boot();
        using var _h = host;
        int start = host.Time.FrameCount;
        p.StartRoutine(p.Waits(seconds, real));
        host.Step(frames + 5);
        // The first part runs inside StartRoutine, so it carries the frame number from before any
        // step. The five spare frames would expose a second resume.
        Assert.Equal(["start@" + start, "resumed@" + (start + frames)], p.Calls);
    }

    [Fact]
    public void Game_time_waits_stand_still_while_paused_and_real_time_waits_do_not()
    {
        var (host, p) = Boot();
        using var _h = host;
        host.Time.TimeScale = 0f;
        p.StartRoutine(p.Waits(0.25f, real: false));
        p.StartRoutine(p.Waits(0.25f, real: true));
        host.StepSeconds(1f);
        // A full second passes for the real-time wait, but at scale zero the game-time wait has
        // gained nothing. It still needs its whole 0.25 s after the scale returns to 1.
        Assert.Equal(1, p.Calls.Count(l => l.StartsWith("resumed", StringComparison.Ordinal)));
        host.Time.TimeScale = 1f;
        host.StepSeconds(0.25f);
        Assert.Equal(2, p.Calls.Count(l => l.StartsWith("resumed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Routines_run_side_by_side_and_stop_by_name_all_at_once_or_when_hidden()
    {
        var (host, p) = Boot();
        using var _h = host;
        p.StartRoutine("a", p.EveryFrame("a"));
        p.StartRoutine("b", p.EveryFrame("b"));
        host.Step(2);
        // One entry comes from StartRoutine itself and two from the two steps.
        Assert.Equal(3, p.Calls.Count(l => l.StartsWith('a')));
        Assert.Equal(3, p.Calls.Count(l => l.StartsWith('b')));

        p.StopRoutine("a");
        host.Step(2);
        Assert.Equal(3, p.Calls.Count(l => l.StartsWith('a')));
        Assert.Equal(5, p.Calls.Count(l => l.StartsWith('b')));

        // Hiding ends the routines for good: showing the object again does not resume them, so "b"
        // stays at 5.
        p.Owner.SetActive(false);
        p.Owner.SetActive(true);
        host.Step(2);
        Assert.Equal(5, p.Calls.Count(l => l.StartsWith('b')));
        Assert.Equal(0, host.Engine.Routines.Count);

        p.StartRoutine("c", p.EveryFrame("c"));
        p.StartRoutine("d", p.EveryFrame("d"));
        p.StopAllRoutines();
        host.Step(3);
        // The one entry was written on starting, before StopAllRoutines.
        Assert.Equal(1, p.Calls.Count(l => l.StartsWith('c')));
        Assert.Equal(1, p.Calls.Count(l => l.StartsWith('d')));
    }

    [Fact]
    public void A_routine_can_wait_for_another()
    {
        var (host, p) = Boot();
        using var _h = host;
        IEnumerator Outer()
        {
            yield return p.StartRoutine(p.Waits(0.5f, real: false));
            p.Calls.Add("outer done@" + p.Time.FrameCount);
        }
        int start = host.Time.FrameCount;
        p.StartRoutine(Outer());
        host.StepSeconds(1f);
        // 0.5 s is 32 frames. The outer routine goes on in the same frame in which the inner one
        // ends; a frame of lag would give start + 33.
        Assert.Equal("outer done@" + (start + 32), p.Calls[^1]);
    }
}
