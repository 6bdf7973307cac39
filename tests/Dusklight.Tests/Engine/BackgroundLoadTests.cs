/*
 * Drives background scene loads with a hand-moved clock, so that how much work fits into a frame
 * does not depend on the machine. Boot registers a plain scene "Start" and a stepwise scene "Big",
 * sets a slice of 10 ms and loads "Start"; a test then starts loading "Big" and steps the host
 * frame by frame. Building steps and SlowStep calls push the clock forward, which is what uses up
 * a slice. Counted tells whether objects of the new scene have come alive.
 */
using Dusklight.Engine;
using Dusklight.Testing;

namespace Dusklight.Tests.Engine;

/// <summary>A background load builds its scene across frames within a slice of real time, prepares it, and only then lets it take over.</summary>
public class BackgroundLoadTests
{
    /// <summary>A clock that only moves when the work it measures says so: slices are exact.</summary>
    private sealed class WorkClock
    {
        public double Now;
        public double Read() => Now;
    }

    private sealed class Counted : Behaviour
    {
        /// <summary>
        /// Static because the engine makes the instances and the tests need totals. Boot resets
        /// them; xUnit runs the tests of one class one after another by default, so they do not
        /// disturb each other's counts.
        /// </summary>
        public static int Created, FirstRuns;
        protected override void OnCreated() => Created++;
        protected override void OnFirstRun() => FirstRuns++;
    }

    /// <summary>A preparing step that needs <paramref name="slices"/> calls, each spending <paramref name="cost"/> seconds of the clock (6 ms).</summary>
    private sealed class SlowStep(WorkClock clock, int slices, double cost = 0.006) : ISceneLoadStep
    {
        public int Calls;
        public Scene? Seen;
        /// <summary>The loading frame of the first call.</summary>
        public int FirstFrame = -1;

        public float Prepare(Scene scene, SceneLoadOperation load)
        {
            Seen = scene;
            Calls++;
            // -1 stands for "not called yet", so later calls leave the first frame number alone.
            if (FirstFrame < 0) FirstFrame = load.FramesLoaded;
            clock.Now += cost;
            // The cast avoids an integer division, which would give 0 until the last call. With 4
            // slices the results are 0.25, 0.5, 0.75 and 1, and Min holds further calls at 1.
            return Math.Min(1f, Calls / (float)slices);
        }
    }

    private static TestHost Boot(WorkClock clock, int steps = 6)
    {
        var host = new TestHost(install: e =>
        {
            e.Scenes.Add("Start", b => b.Create("In Start"));
            e.Scenes.AddInSteps("Big", b => BigScene(b, clock, steps));
        });
        // Handed over as a delegate, so the loader reads the current value of Now each time it
        // asks for the time.
        host.Engine.Scenes.LoadClock = clock.Read;
        host.Engine.Scenes.LoadSliceSeconds = 0.010;
        host.Engine.Scenes.BackgroundLoadFrames = 1;
        host.LoadScene("Start");
        // Clears what earlier tests have counted, so that a test sees only the objects of its own
        // load.
        Counted.Created = Counted.FirstRuns = 0;
        return host;
    }

    // Each step makes an object and spends 4 ms: two or three steps fit a 10 ms slice.
    private static IEnumerable<float> BigScene(SceneBuilder b, WorkClock clock, int steps)
    {
        // As an iterator this runs only when the loader asks for the next value: one pass up to
        // the yield is one step, and the loader can pause between passes. The last value yielded
        // is 1.
        for (int i = 0; i < steps; i++)
        {
            b.Create("Part " + i).AddComponent<Counted>();
            clock.Now += 0.004;
            yield return (i + 1) / (float)steps;
        }
    }

    [Fact]
    public void A_scene_built_in_steps_spreads_over_frames_with_its_progress_rising_and_nothing_of_it_runs_before_it_takes_over()
    {
        var clock = new WorkClock();
        using var host = Boot(clock, steps: 9);
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        var seen = new List<float>();
        while (!op.IsDone)
        {
            host.Step();
            // Ends the test with a failure if the load never finishes, where the loop would
            // otherwise run forever.
            Assert.True(seen.Count < 20);
            // The takeover can happen inside the step just made, and the asserts below hold only
            // while the old scene is active.
            if (op.IsDone) break;
            seen.Add(op.Progress);
            // The current scene goes on; the new one is built but nothing in it has been created.
            Assert.Equal("Start", host.Engine.Scenes.ActiveScene!.Name);
            Assert.NotNull(host.Engine.Find("In Start"));
            Assert.Null(host.Engine.Find("Part 0"));
            Assert.Equal(0, Counted.Created);
        }
        Assert.True(seen.Count >= 4, $"loaded in {seen.Count} frames");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
        Assert.True(seen[0] < 0.5f);
        // The progress stops at 0.9 while the scene is ready but has not yet taken over.
        Assert.Equal(0.9f, seen[^1]);
        Assert.Equal("Big", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(9, Counted.Created);
        // Taking over creates the objects, but their first run comes only with the next frame.
        Assert.Equal(0, Counted.FirstRuns);
        host.Step();
        Assert.Equal(9, Counted.FirstRuns);
    }

    [Fact]
    public void The_frame_that_activates_a_built_scene_builds_nothing()
    {
        var clock = new WorkClock();
        using var host = Boot(clock);
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        int made = 0;
        while (!op.IsDone)
        {
            // Overwritten before each step, so after the loop it holds the count from just before
            // the activating frame. Equal counts then mean that this frame made no objects.
            made = host.Engine.ObjectsMade;
            host.Step();
        }
        Assert.Equal(made, host.Engine.ObjectsMade);
        Assert.NotNull(host.Engine.Find("Part 5"));
    }

    [Fact]
    public void Preparing_steps_run_on_the_built_scene_until_done_and_count_in_the_progress()
    {
        var clock = new WorkClock();
        using var host = Boot(clock, steps: 2);
        var step = new SlowStep(clock, slices: 4);
        host.Engine.Scenes.AddLoadStep(step);
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        var seen = new List<float>();
        while (!op.IsDone)
        {
            host.Step();
            if (!op.IsDone) seen.Add(op.Progress);
            Assert.True(seen.Count < 20);
        }
        Assert.Equal(4, step.Calls);
        Assert.Equal("Big", step.Seen!.Name);
        // The scene handed to the step already has its objects, so preparing works on a built
        // scene.
        Assert.False(step.Seen.Roots.Count == 0);
        // The build is done in the first frame; the step's share then moves the bar on.
        Assert.True(seen.Count >= 4);
        Assert.True(seen[1] > seen[0] && seen[^1] == 0.9f);
        Assert.Same(step.Seen, host.Engine.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_step_put_ahead_starts_in_the_first_preparing_frame_though_another_takes_the_whole_slice(bool ahead)
    {
        var clock = new WorkClock();
        using var host = Boot(clock, steps: 2);
        // Each call of the merging-like step spends more than a slice.
        var hog = new SlowStep(clock, slices: 3, cost: 0.012);
        var worker = new SlowStep(clock, slices: 1, cost: 0.001);
        // Added first, so by default it comes first, and at 12 ms a call it uses up the 10 ms
        // slice by itself.
        host.Engine.Scenes.AddLoadStep(hog);
        host.Engine.Scenes.AddLoadStep(worker, ahead);
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        while (!op.IsDone) host.Step();
        Assert.Equal(3, hog.Calls);
        // The same frame is good enough when put ahead, since the worker spends just 1 ms and
        // leaves room for the other to start.
        if (ahead) Assert.True(worker.FirstFrame <= hog.FirstFrame, $"started in loading frame {worker.FirstFrame}, the other in {hog.FirstFrame}");
        else Assert.True(worker.FirstFrame > hog.FirstFrame, "without being put ahead, the step waits for the slices the other takes");
    }

    [Fact]
    public void A_load_by_name_meanwhile_gives_the_background_load_up_and_nothing_of_its_scene_is_ever_created()
    {
        var clock = new WorkClock();
        using var host = Boot(clock, steps: 9);
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        // One step leaves the nine-step build unfinished, so the load by name interrupts it
        // halfway.
        host.Step();
        Assert.False(op.IsDone);
        host.Engine.Scenes.LoadScene("Start");
        host.Step(5);
        // A load that was given up does not report itself as done, so code waiting for IsDone
        // would keep waiting.
        Assert.False(op.IsDone);
        Assert.Equal("Start", host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(0, Counted.Created);
        Assert.Null(host.Engine.Find("Part 0"));
    }

    [Fact]
    public void Without_a_clock_the_whole_build_is_done_in_the_first_loading_frame()
    {
        var clock = new WorkClock();
        using var host = Boot(clock, steps: 9);
        // Has to come after Boot, which sets the clock, and before the load starts. Measured, the
        // nine steps would cost 36 ms and need several slices.
        host.Engine.Scenes.LoadClock = null;
        var op = host.Engine.Scenes.LoadSceneInBackground("Big");
        host.Step();
        Assert.Equal(0.9f, op.Progress);
        // Building is finished after the first frame, and the second one is still needed for the
        // scene to take over.
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(9, Counted.Created);
    }
}
