/*
 * Makes game code throw at many points where the engine calls it: routines, input, clicks, tweens,
 * delayed calls, the store, scene listeners and contact hooks. Each test sets a failing piece
 * beside a healthy one, steps the host, then checks that the healthy one did its full work and
 * that the log names the culprit. Hosts here set AllowLoggedExceptions, since disposing a host
 * otherwise throws for a logged exception; the last harness test relies on just that. The private
 * behaviours are the faulty parts, while Recorder and ContactRecorder are the witnesses.
 */
using System.Collections;
using System.Numerics;
using Dusklight.Engine;
using Dusklight.Testing;
using Dusklight.Tests.Engine;
using Dusklight.Tests.Physics;

namespace Dusklight.Tests.Reliability;

/// <summary>
/// A fault in one piece of game code is logged with where it happened and the rest of the frame,
/// and the frames after it, go on.
/// </summary>
public class FaultIsolationTests
{
    /// <summary>
    /// The recorder is created before the extra content, so it is present in each scene built here.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost Host, Recorder Good) Fixture(Action<SceneBuilder>? more = null)
    {
        var host = new TestHost { AllowLoggedExceptions = true };
        Recorder? good = null;
        host.LoadFixture(b =>
        {
            good = b.Create("Good").AddComponent<Recorder>();
            more?.Invoke(b);
        });
        return (host, good!);
    }

    /// <summary>
    /// Assert.Single fails on no match as well as on several, so this also proves that a fault is
    /// not logged again in later frames.
    /// </summary>
    private static void AssertLoggedOnce(TestHost host, string start) =>
        Assert.Single(host.Capture.Entries, e => TestHost.IsLoggedException(e) && e.Message.StartsWith(start, StringComparison.Ordinal));

    private static int Frames(Recorder r) => r.Calls.Count(c => c.StartsWith("frame", StringComparison.Ordinal));

    private sealed class Waiter : Behaviour
    {
        public int Ticks;
        protected override void OnFirstRun()
        {
            // The failing routine is started ahead of the ticking one on the same behaviour, so
            // the ticks show that neither its siblings nor its owner are stopped with it.
            StartRoutine("bad", BadWait());
            StartRoutine("ticks", Tick());
        }

        private static IEnumerator BadWait()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("condition broke"));
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                // Counting before the yield gives one tick for each frame: five steps must give
                // exactly 5, with none lost in the frame where the other routine broke.
                Ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_only()
    {
        var (host, good) = Fixture(b => b.Create("Waiting").AddComponent<Waiter>());
        using (host)
        {
            host.Step(5);
            var waiter = host.Find("Waiting").GetComponent<Waiter>()!;
            AssertLoggedOnce(host, "Exception in Waiter on 'Waiting'");
            Assert.Equal(5, waiter.Ticks);
            Assert.Equal(5, Frames(good));
        }
    }

    private sealed class BrokenBackend(HeadlessInput inner) : IInputBackend
    {
        public int Polls;
        public void Poll(InputState state, EngineHost engine)
        {
            // The count rises before the throw, so only the second poll fails and the third and
            // later ones reach the inner input again.
            if (++Polls == 2) throw new InvalidOperationException("device unplugged");
            inner.Poll(state, engine);
        }
    }

    [Fact]
    public void An_input_device_that_throws_loses_that_frame_s_input_only()
    {
        BrokenBackend? backend = null;
        using var host = new TestHost(inputBackend: i => backend = new BrokenBackend(i)) { AllowLoggedExceptions = true };
        Recorder? good = null;
        host.LoadFixture(b => good = b.Create("Good").AddComponent<Recorder>());
        host.Step(3);
        // The key is pressed after the failing poll. Seeing it down one step later proves that the
        // device is still polled, and 3 + 1 recorded frames prove that no frame was dropped.
        host.Input.Hold(Key.W);
        host.Step();
        AssertLoggedOnce(host, "Exception in BrokenBackend");
        Assert.Equal(4, Frames(good!));
        Assert.True(host.Engine.Input.IsKeyDown(Key.W));
    }

    [Fact]
    public void A_click_listener_that_throws_does_not_keep_the_button_s_other_listeners_from_running()
    {
        UiButton? button = null;
        var (host, _) = Fixture(b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            button = b.Create("Btn", canvas).AddComponent<UiButton>();
            button.Size = new Vector2(200, 80);
            button.Anchor = new Vector2(0.5f, 0.5f);
        });
        using (host)
        {
            int second = 0;
            // The thrower is registered first; the other way round, the second listener would have
            // run before the fault and the test would prove nothing.
            button!.OnClick.AddListener(() => throw new InvalidOperationException("first listener broke"));
            button.OnClick.AddListener(() => second++);
            host.ClickButton(button);
            Assert.Equal(1, second);
            AssertLoggedOnce(host, "Exception in UiButton on 'Btn'");
        }
    }

    [Fact]
    public void A_tween_completion_that_throws_leaves_the_other_tweens_running_to_their_end()
    {
        var (host, _) = Fixture(b =>
        {
            b.Create("A");
            b.Create("B");
        });
        using (host)
        {
            var a = host.Find("A").Transform;
            var b = host.Find("B").Transform;
            bool bDone = false;
            // A's completion throws at 0.25 s, when B is only halfway through its 0.5 s, so B
            // still has work to lose. Stepping 0.75 s leaves room for both to end. A must also
            // rest at its full scale of 2, since the throw comes from its completion and not from
            // its movement.
            a.TweenScale(2f, 0.25f).OnComplete(() => throw new InvalidOperationException("completion broke"));
            b.TweenScale(3f, 0.5f).OnComplete(() => bDone = true);
            host.StepSeconds(0.75f);
            Assert.Equal(new Vector3(2f), a.LocalScale);
            Assert.Equal(new Vector3(3f), b.LocalScale);
            Assert.True(bDone);
            AssertLoggedOnce(host, "Exception in Transform of 'A'");
        }
    }

    private sealed class Repeater : Behaviour
    {
        public int Calls;
        protected override void OnFirstRun()
        {
            // The one-off call fails at 0.25 s, early in the run, so most of the repeating calls
            // fall due after it.
            Invoke(Broken, 0.25f);
            InvokeRepeating(Count, 0.125f, 0.125f);
        }

        private void Broken() => throw new InvalidOperationException("delayed call broke");
        private void Count() => Calls++;
    }

    [Fact]
    public void A_delayed_call_that_throws_leaves_the_other_delayed_calls_going()
    {
        var (host, _) = Fixture(b => b.Create("Timer").AddComponent<Repeater>());
        using (host)
        {
            host.StepSeconds(1f);
            AssertLoggedOnce(host, "Exception in Repeater on 'Timer'");
            // Calls fall due at 0.125, 0.25 and so on up to 1.0, which makes 8. The last lands
            // right on the end of the stepped second, so 7 is accepted too.
            Assert.InRange(host.Find("Timer").GetComponent<Repeater>()!.Calls, 7, 8);
        }
    }

    private sealed class FailingFlushStore : MemoryKeyValueStore
    {
        protected override bool Persist() => throw new InvalidOperationException("store broke");
    }

    [Fact]
    public void A_scene_switch_completes_when_the_store_or_a_scene_listener_throws()
    {
        var store = new FailingFlushStore();
        using var host = new TestHost(store: store) { AllowLoggedExceptions = true };
        host.Engine.Scenes.Add("Next", b => b.Create("Next Root").AddComponent<Recorder>());
        // The listener is attached before the first load, so it breaks for the fixture scene and
        // again for "Next"; hence the two entries expected at the end.
        host.Engine.Scenes.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        host.LoadFixture(_ => { });
        store.SetInt("a", 1);
        host.LoadScene("Next");
        host.Step(2);

        Assert.Equal("Next", host.Engine.Scenes.ActiveScene!.Name);
        // The two recorded frames show that the new scene runs normally, and was not merely made
        // active, after both the store and the listener failed during the switch.
        Assert.Equal(2, Frames(host.Find("Next Root").GetComponent<Recorder>()!));
        AssertLoggedOnce(host, "Exception in the key/value store");
        Assert.Equal(2, host.Capture.Entries.Count(e => e.Message.StartsWith("Exception in a listener of scene", StringComparison.Ordinal)));
    }

    private sealed class ContactThrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("enter broke");
        protected override void OnTriggerLeave(Collider other) => throw new InvalidOperationException("leave broke");
        protected override void OnCollision(Collision collision) => throw new InvalidOperationException("collision broke");
    }

    [Fact]
    public void Trigger_hooks_that_throw_leave_the_other_behaviours_on_the_object_their_events()
    {
        using var host = PhysicsFixtures.Host();
        host.AllowLoggedExceptions = true;
        ContactRecorder? zone = null;
        SphereCollider? mover = null;
        host.LoadFixture(b =>
        {
            var box = b.Box("Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true).Owner;
            box.AddComponent<ContactThrower>(); // ahead of the recorder: its failure must not keep the recorder from hearing
            zone = box.AddComponent<ContactRecorder>();
            mover = b.Sphere("Mover", Vector3.Zero, 0.5f);
            mover.Motion = ColliderMotion.Kinematic;
        });
        for (int i = 0; i < 64; i++)
        {
            // The ball covers z = 0 to 10 in 64 moves of 0.15625. The zone spans 4 to 6 and the
            // ball's radius is 0.5, so they touch from about 3.5 to 6.5: many moves long, which
            // gives one enter and one leave. Each makes the thrower log once, so two entries are
            // expected.
            mover!.Transform.Position += new Vector3(0, 0, 10f / 64f);
            host.Step();
        }
        Assert.Equal(["enter Mover", "leave Mover"], zone!.Events);
        Assert.Equal(2, host.Capture.Entries.Count(e => e.Message.StartsWith("Exception in ContactThrower on 'Zone'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collision_hook_that_throws_leaves_the_other_object_its_collision()
    {
        using var host = PhysicsFixtures.Host();
        host.AllowLoggedExceptions = true;
        CharacterBody? body = null;
        ContactRecorder? walker = null;
        host.LoadFixture(b =>
        {
            b.Floor();
            // The thrower sits on the post and the recorder on the walker, so both sides of one
            // contact are told, and a fault on one side must not cost the other its event.
            b.Box("Post", new Vector3(0, 1, 3), new Vector3(1, 2, 1)).Owner.AddComponent<ContactThrower>();
            body = b.Player(Vector3.Zero);
            walker = body.Owner.AddComponent<ContactRecorder>();
        });
        body!.DesiredVelocity = new Vector3(0, 0, 3);
        host.Step(128);
        Assert.Contains("hit Post", walker!.Events);
        AssertLoggedOnce(host, "Exception in ContactThrower on 'Post'");
        // The post's near face is at z = 2.5, so staying below 3 shows that it still blocks the
        // walker after its hook has thrown.
        Assert.True(body.Transform.Position.Z < 3f);
    }

    [Fact]
    public void The_harness_fails_a_test_in_which_an_exception_was_logged()
    {
        // AllowLoggedExceptions stays unset and there is no using statement: Dispose itself is
        // expected to throw, so it is called once, inside the assertion.
        var host = new TestHost();
        host.LoadFixture(b => b.Create("Bad").AddComponent<Thrower>());
        host.Step();
        var failure = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Contains("Exception in Thrower on 'Bad'", failure.Message, StringComparison.Ordinal);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
