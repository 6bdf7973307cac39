using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Keeps a widget as large as its canvas (backdrops and dimmers), whatever the window's shape.</summary>
public sealed class CanvasFill : Behaviour
{
    public Widget? Target;

    /// <summary>Extra size beyond the canvas on each axis, in reference pixels.</summary>
    public float Bleed = 8f;

    protected override void OnCreated()
    {
        Target ??= Owner.GetComponent<Widget>();
        Fit();
    }

    protected override void OnAfterFrame() => Fit();

    private void Fit()
    {
        var ui = Engine.GetService<UiSystem>();
        if (Target is null || ui is null || !(ui.Scale > 0f)) return;
        var size = ui.CanvasSize;
        Target.Size = new System.Numerics.Vector2(size.X + Bleed * 2f, size.Y + Bleed * 2f);
    }
}
