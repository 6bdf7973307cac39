using System.Globalization;
using Dusklight.Engine;
using Raylib_cs;

namespace Dusklight.App;

/// <summary>
/// F3 shows or hides a graph of the last four seconds: for each frame the time from one frame's
/// start to the next (grey), and within it the simulation (orange) and the drawing (blue), against
/// lines at 60 and 30 frames a second. It records always (a few stores a frame, no garbage); the
/// caption's text is made anew twice a second, and only while the graph is up.
/// </summary>
internal sealed class FrameGraph : IFrameSystem
{
    public const Key ToggleKey = Key.F3;
    private const int Samples = 240;
    private const float FullScaleMs = 50f;
    private const int Height = 100, BarWidth = 2;

    private readonly float[] frameMs = new float[Samples];
    private readonly float[] simMs = new float[Samples];
    private readonly float[] drawMs = new float[Samples];
    private int next, recorded;
    private long frameStart, renderStart, lastStart;
    private string caption = "";
    private int captionAge = CaptionFrames;
    private const int CaptionFrames = 30;

    public bool Shown { get; set; }

    public static FrameGraph Attach(EngineHost engine)
    {
        var graph = new FrameGraph();
        engine.AddSystem(FramePhase.Render, graph);
        return graph;
    }

    public void Begin()
    {
        long now = FrameStats.Now();
        if (lastStart != 0) frameMs[(next + Samples - 1) % Samples] = (float)FrameStats.Ms(now - lastStart);
        lastStart = frameStart = now;
        renderStart = 0;
    }

    // Render phase: everything before this mark in the frame was simulation.
    void IFrameSystem.Step(EngineHost engine)
    {
        renderStart = FrameStats.Now();
        // Raw: the graph is for whoever measures, also while an ad holds the game's input.
        if (engine.Input.RawKeyPressed(ToggleKey)) Shown = !Shown;
    }

    public void End()
    {
        long end = FrameStats.Now(), drawFrom = renderStart == 0 ? end : renderStart;
        simMs[next] = (float)FrameStats.Ms(drawFrom - frameStart);
        drawMs[next] = (float)FrameStats.Ms(end - drawFrom);
        frameMs[next] = simMs[next] + drawMs[next]; // until the next frame starts
        next = (next + 1) % Samples;
        if (recorded < Samples) recorded++;
    }

    /// <summary>Draws the graph over everything (called by the renderer before the picture is shown).</summary>
    public void Draw()
    {
        if (!Shown) return;
        int w = Raylib.GetScreenWidth();
        int width = Samples * BarWidth, x0 = (w - width) / 2, y0 = 104;
        Raylib.DrawRectangle(x0 - 4, y0 - 4, width + 8, Height + 30, new Color(0, 0, 0, 170));
        float perMs = Height / FullScaleMs;
        for (int i = 0; i < recorded; i++)
        {
            int at = (next - recorded + i + Samples) % Samples;
            int x = x0 + (Samples - recorded + i) * BarWidth;
            int frame = Bar(frameMs[at], perMs), sim = Bar(simMs[at], perMs), draw = Math.Min(Bar(drawMs[at], perMs), Height - sim);
            Raylib.DrawRectangle(x, y0 + Height - frame, BarWidth, frame, new Color(110, 110, 110, 255));
            Raylib.DrawRectangle(x, y0 + Height - sim - draw, BarWidth, draw, new Color(70, 160, 255, 255));
            Raylib.DrawRectangle(x, y0 + Height - sim, BarWidth, sim, new Color(255, 150, 40, 255));
        }
        foreach (float ms in Marks)
        {
            int y = y0 + Height - Bar(ms, perMs);
            Raylib.DrawLine(x0, y, x0 + width, y, new Color(255, 255, 255, 120));
        }
        if (captionAge++ >= CaptionFrames)
        {
            captionAge = 0;
            caption = Caption();
        }
        Raylib.DrawText(caption, x0, y0 + Height + 6, 16, Color.White);
    }

    private static readonly float[] Marks = [1000f / 60f, 1000f / 30f];

    private static int Bar(float ms, float perMs) => Math.Clamp((int)(ms * perMs + 0.5f), 0, Height);

    private string Caption()
    {
        if (recorded == 0) return "";
        float frame = 0, sim = 0, draw = 0, worst = 0;
        for (int i = 0; i < recorded; i++)
        {
            frame += frameMs[i];
            sim += simMs[i];
            draw += drawMs[i];
            worst = Math.Max(worst, frameMs[i]);
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"frame {frame / recorded:0.0} ms (worst {worst:0}), simulation {sim / recorded:0.00}, drawing {draw / recorded:0.0}  [F3]");
    }
}
