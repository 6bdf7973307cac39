/*
 * Times the engine's UI and tween work without opening a window here. Both classes follow one
 * pattern: Setup builds a scene in code, loads it and steps the engine ten times, so that start-up
 * work stays out of the figures; the benchmarks then advance that same engine, and Cleanup
 * disposes it. State carries over from one call to the next, so the load must stay steady however
 * many frames are run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dusklight.Engine;

namespace Dusklight.Bench;

/// <summary>
/// A menu-sized UI: 300 widgets (100 buttons on images with a label each, 100 filled images) on one
/// canvas, the mouse over a button. Measures the input-phase layout and hit test, and the draw-list build.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private EngineHost engine = null!;
    private UiSystem ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        var input = new HeadlessInput();
        engine = new EngineHost(new EngineOptions { InputBackend = input });
        ui = UiSystem.Install(engine);
        ui.SetScreenSize(1920, 1080);
        engine.Scenes.Add("Bench", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiCanvas>();
            for (int i = 0; i < 100; i++)
            {
                var obj = b.Create("Button " + i, canvas);
                var image = obj.AddComponent<UiImage>();
                image.Anchor = Vector2.Zero;
                image.Pivot = Vector2.Zero;
                // Below i = 100 the products reach only 1188 and 693, so the remainders never wrap
                // and the buttons run in a diagonal. Button 50 at (600, 350) overlaps button 51 at
                // (612, 357), so one point can lie in several boxes.
                image.Offset = new Vector2(i * 12 % 1200, i * 7 % 700);
                image.Size = new Vector2(100, 40);
                var button = obj.AddComponent<UiButton>();
                button.TargetGraphic = image;
                var label = b.Create("Label " + i, obj).AddComponent<UiText>();
                label.Text = "Button number " + i;
                label.Size = new Vector2(100, 40);
                var fill = b.Create("Fill " + i, canvas).AddComponent<UiImage>();
                fill.FillMethod = (FillMethod)(i % 3);
                fill.FillAmount = 0.5f;
            }
        });
        engine.Scenes.LoadScene("Bench");
        input.MoveMouse(new Vector2(200, 60));
        for (int i = 0; i < 10; i++) engine.Step(1f / 64f);
        // Built once here so that the first build is not among the measured ones.
        ui.BuildDrawList();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One whole frame: layout and hit test in the input phase, then the draw list.</summary>
    [Benchmark]
    public int FrameWithDrawList()
    {
        engine.Step(1f / 64f);
        // Returning the count keeps the result in use, so the work cannot be optimised away.
        return ui.BuildDrawList().Count;
    }

    /// <summary>
    /// Rebuilds from the state the last Step left, with no Step between calls; the difference from
    /// FrameWithDrawList is roughly the cost of the Step.
    /// </summary>
    [Benchmark]
    public int DrawListOnly() => ui.BuildDrawList().Count;
}

/// <summary>500 endless tweens running (scale yoyos on game time, rotations and fills on real time).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private EngineHost engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineHost();
        engine.Scenes.Add("Bench", b =>
        {
            for (int i = 0; i < 500; i++) b.Create("T" + i).AddComponent<UiImage>();
        });
        engine.Scenes.LoadScene("Bench");
        engine.Step(1f / 64f);
        var images = new List<UiImage>();
        engine.FindComponents(images);
        // The capacity equals the number of tweens started below, one per image; change the two
        // together.
        TweenManager.Init(engine, capacity: 500);
        int loops = 0;
        // One delegate is shared by all the scale tweens, so no closure is created per tween.
        Action onLoop = () => loops++;
        for (int i = 0; i < images.Count; i++)
        {
            var t = images[i].Transform;
            // Splits the 500 images into 167 scales, 167 rotations and 166 fills. Each loops
            // without end (-1); a finite tween would finish and lighten the later frames. Only the
            // rotations call SetUpdate(true).
            switch (i % 3)
            {
                case 0: t.TweenScale(0.85f, 0.75f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(onLoop); break;
                case 1: t.TweenRotation(new Vector3(0, 90, 0), 0.5f).SetLoops(-1).SetEase(Ease.OutBounce).SetUpdate(true); break;
                default: images[i].TweenFill(0f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
            }
        }
        for (int i = 0; i < 10; i++) engine.Step(1f / 64f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>
    /// 1/64 is exact in binary, so the step itself carries no rounding error.
    /// </summary>
    [Benchmark]
    public void Frame() => engine.Step(1f / 64f);
}
