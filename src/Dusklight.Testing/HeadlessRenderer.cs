using Dusklight.Engine;

namespace Dusklight.Testing;

/// <summary>
/// The per-frame work of the window's renderer, without a window: the render registry is prepared
/// (merged batches rebuilt, empty ones dropped) and the UI draw list is built, every frame, so long
/// headless runs hold and exercise what a drawn game holds.
/// </summary>
public sealed class HeadlessRenderer : IFrameSystem
{
    public static HeadlessRenderer Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var renderer = new HeadlessRenderer();
        engine.AddSystem(FramePhase.Render, renderer);
        return renderer;
    }

    public int Frames { get; private set; }

    public void Step(EngineHost engine)
    {
        engine.Rendering().PrepareFrame();
        UiSystem.For(engine).BuildDrawList();
        Frames++;
    }
}
