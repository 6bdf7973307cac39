using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>
/// The per-frame work of the window's renderer, without a window: the render registry is prepared
/// (merged batches rebuilt, empty ones dropped), the main camera's lights and moving shapes are
/// gathered into the draw list (instance groups and all) and the UI draw list is built, every
/// frame, so long headless runs hold and exercise what a drawn game holds.
/// </summary>
public sealed class HeadlessRenderer : IFrameSystem
{
    private readonly LightSelection lights = new();
    private readonly Material fallback = new("Default");

    public static HeadlessRenderer Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var renderer = new HeadlessRenderer();
        engine.AddSystem(FramePhase.Render, renderer);
        return renderer;
    }

    public int Frames { get; private set; }

    /// <summary>The moving shapes the main camera saw in the last frame, as the window's renderer would draw them.</summary>
    public DynamicDrawList Draws { get; } = new();

    public void Step(EngineHost engine)
    {
        var render = engine.Rendering();
        render.PrepareFrame();
        if (render.MainCamera is { } camera)
        {
            var display = engine.Display();
            var view = DrawView.For(camera, render.Atmosphere, display.Width / (float)display.Height, display.Height);
            lights.Clear();
            lights.Gather(render.Lights, view.Eye, view.Reach, view.Frustum);
            Draws.Collect(render.DynamicRenderers, view, lights, fallback);
        }
        else
        {
            Draws.Clear();
        }
        UiSystem.For(engine).BuildDrawList();
        Frames++;
    }
}
