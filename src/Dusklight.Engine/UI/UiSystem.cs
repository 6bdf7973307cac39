using System.Numerics;

namespace Dusklight.Engine;

/// <summary>A widget's placed rectangle in window pixels.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Half-open: a rectangle of zero size contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// Lays out, hit-tests and lists for drawing every widget below a shown <see cref="UiCanvas"/>.
/// <para>Canvas scaling: the canvas is designed at 1280x720 reference pixels and drawn at
/// <c>Scale = min(windowWidth / 1280, windowHeight / 720)</c>, so the reference area always fits
/// whole with its aspect kept. On a wider or taller window the canvas grows on the long axis
/// (to windowSize / Scale reference pixels) rather than letterboxing, so widgets anchored to an
/// edge or corner stay on that edge and centred ones stay centred.</para>
/// <para>Each frame, in the input phase, it lays out the widgets, finds the topmost widget under
/// the mouse that blocks input (<see cref="PointerOverUi"/>), tints and clicks buttons (a click is a
/// press and a release over the same interactable button) and feeds the focused input field.
/// The renderer calls <see cref="BuildDrawList"/> once per drawn frame.</para>
/// <para>Mouse positions in <see cref="InputState"/> are window pixels.</para>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    private readonly EngineHost engine;
    private readonly List<UiCanvas> canvases = [];
    private readonly List<UiCanvas> sortedCanvases = [];
    private Node[] nodes = new Node[256];
    private int nodeCount;
    private int seq;
    private int buildStamp;
    private readonly UiDrawList drawList = new();
    private UiButton? hovered;
    private UiButton? pressed;
    private UiInputField? focused;

    private struct Node
    {
        public Widget Widget;
        public int Canvas;
        public int Order;
        public int Seq;
        public UiRect Rect;
        public float TextScale;
    }

    private UiSystem(EngineHost engine)
    {
        this.engine = engine;
        Scale = 1f;
        ScreenWidth = (int)ReferenceWidth;
        ScreenHeight = (int)ReferenceHeight;
    }

    /// <summary>Adds the UI system to the engine (once; later calls return the same one).</summary>
    public static UiSystem Install(EngineHost engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(engine);
        engine.AddService(ui);
        engine.AddSystem(FramePhase.Input, ui);
        return ui;
    }

    /// <summary>The engine's UI system, installed on first use.</summary>
    public static UiSystem For(EngineHost engine) => engine.GetService<UiSystem>() ?? Install(engine);

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Reference pixels times this are window pixels.</summary>
    public float Scale { get; private set; }

    /// <summary>The canvas size in reference pixels for the current window (at least 1280x720 on one axis, exactly on the other).</summary>
    public Vector2 CanvasSize => new(ScreenWidth / Scale, ScreenHeight / Scale);

    /// <summary>Font metrics for line breaking, alignment and the caret; the window sets its font's.</summary>
    public IUiTextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>True in a frame in which the mouse is over a widget that blocks input (game code skips its own click handling then).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>The interactable button under the mouse, if any.</summary>
    public UiButton? HoveredButton => hovered;

    /// <summary>The input field taking keyboard entry, if any (game code should not treat keys as controls then).</summary>
    public UiInputField? FocusedField => focused;

    public bool KeyboardCaptured => focused is not null;

    /// <summary>Told of every button a pointer click reaches, before the button runs (a run's trace).</summary>
    public Action<UiButton>? Clicked { get; set; }

    /// <summary>The last list built by <see cref="BuildDrawList"/>.</summary>
    public UiDrawList DrawList => drawList;

    /// <summary>Sets the window size the UI is laid out for; sizes below 1 pixel are refused with a warning.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            engine.Log.Warning($"Ignoring a UI screen size of {width}x{height}; keeping {ScreenWidth}x{ScreenHeight}.");
            return;
        }
        ScreenWidth = width;
        ScreenHeight = height;
        Scale = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
    }

    public Vector2 WindowToCanvas(Vector2 window) => window / Scale;
    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale;

    internal void RegisterCanvas(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void UnregisterCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    // ---- the frame ---------------------------------------------------------------------

    void IFrameSystem.Step(EngineHost host) => HandleInput();

    private void HandleInput()
    {
        Layout();
        var input = engine.Input;
        var mouse = input.MousePosition;
        Widget? hit = TopWidgetAt(mouse);
        PointerOverUi = hit is not null && !input.Blocked;
        UiButton? button = null;
        UiInputField? field = null;
        if (PointerOverUi) FindHandler(hit!, out button, out field);
        hovered = button is { Interactable: true } ? button : null;

        if (focused is { IsDestroyed: true }) focused = null; // gone with its scene: nobody to tell
        else if (focused is not null && !focused.IsActiveAndEnabled) EndEdit(submit: true);

        if (input.WasMousePressed(MouseButton.Left))
        {
            pressed = hovered;
            if (focused is not null && field != focused) EndEdit(submit: true);
            if (field is not null && field.IsActiveAndEnabled && !field.IsFocused)
            {
                focused = field;
                field.BeginEdit();
            }
        }
        if (input.WasMouseReleased(MouseButton.Left))
        {
            var target = pressed;
            pressed = null;
            if (target is not null && target == hovered) Click(target);
        }
        else if (pressed is not null && !input.IsMouseDown(MouseButton.Left))
        {
            pressed = null;
        }

        if (focused is not null) Type(input);
    }

    private void Type(InputState input)
    {
        var field = focused!;
        if (!field.IsFocused)
        {
            // Ended from code (SubmitEdit called directly).
            focused = null;
            return;
        }
        field.Append(input.Typed);
        if (input.WasKeyPressed(Key.Backspace)) field.Backspace();
        if (input.WasKeyPressed(Key.Enter))
        {
            EndEdit(submit: true);
            Tell(field, confirmed: true);
        }
        else if (input.WasKeyPressed(Key.Escape))
        {
            EndEdit(submit: false);
            Tell(field, confirmed: false);
        }
    }

    private void Tell(UiInputField field, bool confirmed)
    {
        try
        {
            if (confirmed) field.RaiseConfirmed();
            else field.RaiseCancelled();
        }
        catch (Exception ex) { engine.Log.Exception(ex, field); }
    }

    /// <summary>Gives the keyboard to a shown field, as a click on it would (ending any other field's edit first).</summary>
    public void Focus(UiInputField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (!field.IsActiveAndEnabled || focused == field) return;
        if (focused is not null) EndEdit(submit: true);
        focused = field;
        field.BeginEdit();
    }

    private void EndEdit(bool submit)
    {
        var field = focused!;
        focused = null;
        if (!field.IsFocused) return;
        try
        {
            if (submit) field.SubmitEdit();
            else field.CancelEdit();
        }
        catch (Exception ex) { engine.Log.Exception(ex, field); }
    }

    private void Click(UiButton button)
    {
        Clicked?.Invoke(button);
        try { button.Click(); }
        catch (Exception ex) { engine.Log.Exception(ex, button); }
    }

    /// <summary>The topmost shown widget that blocks input at a window point, as laid out last.</summary>
    private Widget? TopWidgetAt(Vector2 point)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (!n.Widget.BlocksInput || !n.Widget.IsActiveAndEnabled) continue;
            if (n.Rect.Contains(point)) return n.Widget;
        }
        return null;
    }

    // ---- for focus navigation and sliders (same assembly) -------------------------------

    internal int LaidOutCount => nodeCount;
    internal Widget LaidOutWidget(int index) => nodes[index].Widget;
    internal UiRect LaidOutRect(int index) => nodes[index].Rect;

    /// <summary>The button a click at this window point would reach (none when covered or off every button).</summary>
    internal UiButton? ButtonAt(Vector2 point)
    {
        var hit = TopWidgetAt(point);
        if (hit is null) return null;
        FindHandler(hit, out var button, out _);
        return button;
    }

    /// <summary>Where the widget was placed by the last layout, in window pixels; false when it was not laid out (hidden).</summary>
    public bool TryGetLaidOutRect(Widget widget, out UiRect rect)
    {
        for (int i = 0; i < nodeCount; i++)
        {
            if (!ReferenceEquals(nodes[i].Widget, widget)) continue;
            rect = nodes[i].Rect;
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>The nearest button or input field on the hit widget's object or above it.</summary>
    private static void FindHandler(Widget hit, out UiButton? button, out UiInputField? field)
    {
        button = null;
        field = null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var list = t.Owner.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiButton b && b.IsActiveAndEnabled) { button = b; return; }
                if (list[i] is UiInputField f && f.IsActiveAndEnabled) { field = f; return; }
            }
            if (HasCanvas(t.Owner)) return;
        }
    }

    private static bool HasCanvas(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UiCanvas) return true;
        return false;
    }

    // ---- layout ------------------------------------------------------------------------

    /// <summary>Lays out every shown widget (in draw order) for the current window size.</summary>
    public void Layout()
    {
        for (int i = 0; i < nodeCount; i++) nodes[i].Widget = null!;
        nodeCount = 0;
        seq = 0;
        SortCanvases();
        var canvasSize = CanvasSize;
        var canvasRect = new LayoutRect(Vector2.Zero, canvasSize);
        var toWindow = new Affine(new Vector2(Scale), Vector2.Zero);
        for (int c = 0; c < sortedCanvases.Count; c++)
            LayOut(sortedCanvases[c].Owner, canvasRect, toWindow, c);
        SortNodes();
    }

    private void SortCanvases()
    {
        sortedCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c.Owner)) continue;
            // Stable insertion by sort order.
            int at = sortedCanvases.Count;
            sortedCanvases.Add(c);
            while (at > 0 && sortedCanvases[at - 1].SortOrder > c.SortOrder)
            {
                sortedCanvases[at] = sortedCanvases[at - 1];
                at--;
            }
            sortedCanvases[at] = c;
        }
    }

    private static bool HasCanvasAbove(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.Owner.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is UiCanvas { IsActiveAndEnabled: true }) return true;
        }
        return false;
    }

    /// <summary>An axis-aligned rectangle in some parent's unscaled layout space.</summary>
    private readonly record struct LayoutRect(Vector2 Min, Vector2 Size);

    /// <summary>x -> K * x + T (scale, then move), per axis.</summary>
    private readonly record struct Affine(Vector2 K, Vector2 T)
    {
        public Vector2 Apply(Vector2 p) => K * p + T;

        /// <summary>This after a scale by <paramref name="s"/> around <paramref name="pivot"/>.</summary>
        public Affine ThenScaleAround(Vector2 pivot, Vector2 s) => new(K * s, K * (pivot - pivot * s) + T);
    }

    private void LayOut(SceneObject obj, LayoutRect parentRect, Affine parentMap, int canvas)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var own = parentRect;
        var map = parentMap;
        var list = obj.Components;
        Widget? layoutWidget = null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w && !w.IsDestroyed) { layoutWidget = w; break; }
        if (layoutWidget is not null)
        {
            Place(layoutWidget, obj.Transform.LocalScale, parentRect, ref map, out own);
            var rect = ToWindow(map, own);
            float textScale = MathF.Min(MathF.Abs(map.K.X), MathF.Abs(map.K.Y));
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Widget w || !w.IsActiveAndEnabled) continue;
                AddNode(w, canvas, rect, textScale);
            }
        }
        else ScaleGroup(obj.Transform.LocalScale, parentRect, ref map);
        var t = obj.Transform;
        for (int c = 0; c < t.ChildCount; c++) LayOut(t.GetChild(c).Owner, own, map, canvas);
    }

    private static void Place(Widget w, Vector3 scale, LayoutRect parent, ref Affine map, out LayoutRect own)
    {
        var size = Sanitize(w.Size);
        var anchorPoint = parent.Min + Sanitize(w.Anchor) * parent.Size;
        var pivotPoint = anchorPoint + Sanitize(w.Offset);
        own = new LayoutRect(pivotPoint - Sanitize(w.Pivot) * size, size);
        map = map.ThenScaleAround(pivotPoint, new Vector2(scale.X, scale.Y));
    }

    /// <summary>
    /// An object without a widget groups its children in its parent's rectangle; its scale still carries
    /// down (around that rectangle's middle), so a group grown from 0 is not drawn before it grows.
    /// </summary>
    private static void ScaleGroup(Vector3 scale, LayoutRect parent, ref Affine map)
    {
        if (scale.X == 1f && scale.Y == 1f) return;
        var s = Sanitize(new Vector2(scale.X, scale.Y));
        map = map.ThenScaleAround(parent.Min + parent.Size * 0.5f, s);
    }

    private static Vector2 Sanitize(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    private static UiRect ToWindow(Affine map, LayoutRect r)
    {
        var a = map.Apply(r.Min);
        var b = map.Apply(r.Min + new Vector2(MathF.Max(0f, r.Size.X), MathF.Max(0f, r.Size.Y)));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void AddNode(Widget w, int canvas, UiRect rect, float textScale)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        nodes[nodeCount++] = new Node { Widget = w, Canvas = canvas, Order = w.Order, Seq = seq++, Rect = rect, TextScale = textScale };
    }

    private void SortNodes()
    {
        // Insertion sort: stable, and linear on the usual already-ordered list.
        for (int i = 1; i < nodeCount; i++)
        {
            var n = nodes[i];
            int j = i - 1;
            while (j >= 0 && Before(n, nodes[j]))
            {
                nodes[j + 1] = nodes[j];
                j--;
            }
            nodes[j + 1] = n;
        }
    }

    private static bool Before(in Node a, in Node b) =>
        a.Canvas != b.Canvas ? a.Canvas < b.Canvas : a.Order != b.Order ? a.Order < b.Order : a.Seq < b.Seq;

    /// <summary>
    /// Where a widget is on screen now, whether shown or not (for tests and tools): walks up to its
    /// canvas. False when it is under no canvas.
    /// </summary>
    public bool TryGetScreenRect(Widget widget, out UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(widget);
        rect = default;
        var chain = new List<SceneObject>();
        SceneObject? canvasObj = null;
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.Owner);
            if (HasCanvas(t.Owner)) canvasObj = t.Owner;
        }
        if (canvasObj is null) return false;
        int top = chain.IndexOf(canvasObj);
        var own = new LayoutRect(Vector2.Zero, CanvasSize);
        var map = new Affine(new Vector2(Scale), Vector2.Zero);
        for (int i = top; i >= 0; i--)
        {
            var obj = chain[i];
            Widget? layoutWidget = null;
            var list = obj.Components;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Widget w) { layoutWidget = w; break; }
            if (layoutWidget is null) ScaleGroup(obj.Transform.LocalScale, own, ref map);
            else Place(layoutWidget, obj.Transform.LocalScale, own, ref map, out own);
        }
        rect = ToWindow(map, own);
        return true;
    }

    // ---- drawing -----------------------------------------------------------------------

    /// <summary>Lays out the widgets as they stand now and lists their draw commands in draw order.</summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        drawList.Clear();
        drawList.ScreenWidth = ScreenWidth;
        drawList.ScreenHeight = ScreenHeight;
        drawList.Scale = Scale;
        StampTints();
        for (int i = 0; i < nodeCount; i++)
        {
            ref var n = ref nodes[i];
            switch (n.Widget)
            {
                case UiImage image: EmitImage(image, n.Rect); break;
                case UiText { Truncate: true } text: EmitTruncated(text, text.FontSize * n.TextScale, n.Rect); break;
                case UiText text: EmitText(text, text.Text, text.FontSize * n.TextScale, TextColor(text), text.Align, text.VerticalAlign, text.Wrap, n.Rect); break;
                case UiInputField field: EmitField(field, n.Rect, n.TextScale); break;
            }
        }
        return drawList;
    }

    private void StampTints()
    {
        // A shown button tints its target graphic for this build.
        buildStamp++;
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].Widget is not UiButton { TargetGraphic: { } image } b) continue;
            image.tintStamp = buildStamp;
            image.tint = !b.Interactable ? b.DisabledColor
                : b == pressed && b == hovered ? b.PressedColor
                : b == hovered ? b.HighlightedColor
                : b.NormalColor;
            if (b.TargetLabel is { } label && !b.Interactable)
            {
                label.tintStamp = buildStamp;
                label.tint = b.DisabledColor;
            }
        }
    }

    private UiColor TextColor(UiText text) => text.tintStamp == buildStamp ? Multiply(text.Color, text.tint) : text.Color;

    private static UiColor Multiply(UiColor a, UiColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void EmitImage(UiImage image, UiRect r)
    {
        float amount = image.FillAmount;
        if (amount <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        var color = image.Color;
        if (image.tintStamp == buildStamp) color = Multiply(color, image.tint);
        if (image.FillMethod == FillMethod.Fade && amount < 1f) color = color.WithAlpha((byte)(color.A * amount));
        if (color.A == 0) return;
        ref var c = ref drawList.Add();
        c.Source = image;
        c.Sprite = image.ShownSprite;
        c.Kind = c.Sprite is null ? UiDrawKind.Rect : UiDrawKind.Image;
        c.Color = color;
        c.FillMethod = image.FillMethod;
        c.FillAmount = amount;
        c.FillClockwise = image.FillClockwise;
        c.FillOrigin = ResolveOrigin(image.FillMethod, image.FillOrigin);
        c.X = r.X; c.Y = r.Y; c.Width = r.Width; c.Height = r.Height;
        c.U0 = 0f; c.V0 = 0f; c.U1 = 1f; c.V1 = 1f;
        if (amount >= 1f || image.FillMethod is FillMethod.Radial or FillMethod.Fade) return;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * amount;
            if (c.FillOrigin == FillOrigin.Right) { c.X = r.X + r.Width - w; c.U0 = 1f - amount; }
            else c.U1 = amount;
            c.Width = w;
        }
        else
        {
            float h = r.Height * amount;
            if (c.FillOrigin == FillOrigin.Top) c.V1 = amount;
            else { c.Y = r.Y + r.Height - h; c.V0 = 1f - amount; }
            c.Height = h;
        }
    }

    private static FillOrigin ResolveOrigin(FillMethod method, FillOrigin origin)
    {
        if (method == FillMethod.Horizontal) return origin == FillOrigin.Right ? FillOrigin.Right : FillOrigin.Left;
        if (method == FillMethod.Vertical) return origin == FillOrigin.Top ? FillOrigin.Top : FillOrigin.Bottom;
        return origin == FillOrigin.Auto ? FillOrigin.Top : origin;
    }

    private void EmitField(UiInputField field, UiRect r, float scale)
    {
        float pad = field.Padding * scale;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0f, r.Width - 2f * pad), r.Height);
        float size = field.FontSize * scale;
        bool empty = field.Text.Length == 0;
        if (empty && !field.IsFocused)
        {
            EmitText(field, field.Placeholder, size, field.PlaceholderColor, TextAlign.Left, TextVerticalAlign.Middle, false, inner);
            return;
        }
        int first = drawList.Count;
        EmitText(field, field.Text, size, field.TextColor, TextAlign.Left, TextVerticalAlign.Middle, false, inner);
        if (!field.IsFocused || size <= 0f) return;
        // Caret after the text, blinking on real time so it blinks in a paused game too.
        if (engine.Time.UnscaledTimeExact % 1.0 >= 0.5) return;
        float lineHeight = TextMeasurer.LineHeight(size);
        float x = inner.X;
        float y = inner.Y + (inner.Height - lineHeight) * 0.5f;
        if (drawList.Count > first)
        {
            ref readonly var last = ref drawList.At(drawList.Count - 1);
            x = last.X + last.Width;
            y = last.Y;
        }
        ref var c = ref drawList.Add();
        c.Kind = UiDrawKind.Caret;
        c.Source = field;
        c.Color = field.TextColor;
        c.X = x + 1f;
        c.Y = y;
        c.Width = MathF.Max(1f, size / 12f);
        c.Height = lineHeight;
    }

    private void EmitText(Widget source, string text, float fontSize, UiColor color, TextAlign align, TextVerticalAlign valign, bool wrap, UiRect r)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || color.A == 0) return;
        var m = TextMeasurer;
        float lineHeight = m.LineHeight(fontSize);
        int first = drawList.Count;
        int lines = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = NextBreak(text, start, wrap, r.Width, fontSize, m, out int next);
            var span = text.AsSpan(start, end - start);
            float width = m.MeasureWidth(span, fontSize);
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            if (span.Length > 0) AddLine(source, text, start, end - start, fontSize, color, align, x, r.Y + lines * lineHeight, width, lineHeight);
            lines++;
            if (next > text.Length) break;
            start = next;
        }
        float total = lines * lineHeight;
        float shift = valign switch
        {
            TextVerticalAlign.Top => 0f,
            TextVerticalAlign.Bottom => r.Height - total,
            _ => (r.Height - total) * 0.5f,
        };
        for (int i = first; i < drawList.Count; i++) drawList.At(i).Y += shift;
    }

    public const string TruncationMark = "...";

    /// <summary>
    /// One line of the label, cut where the mark still fits when it is wider than the box. Only the
    /// characters that can show are measured, so a very long text costs no more than a short one.
    /// </summary>
    private void EmitTruncated(UiText label, float fontSize, UiRect r)
    {
        string text = label.Text;
        if (string.IsNullOrEmpty(text) || fontSize <= 0f || label.Color.A == 0) return;
        var m = TextMeasurer;
        int end = text.IndexOf('\n');
        if (end < 0) end = text.Length;
        if (end > 0 && text[end - 1] == '\r') end--;
        float mark = m.MeasureWidth(TruncationMark, fontSize);
        float width = 0f;
        int fits = 0;
        bool cut = false;
        for (int i = 0; i < end; i++)
        {
            float next = width + m.MeasureWidth(text.AsSpan(i, 1), fontSize);
            if (next > r.Width)
            {
                cut = true;
                break;
            }
            width = next;
            // The longest start that leaves room for the mark, should the text turn out too wide.
            if (width + mark <= r.Width) fits = i + 1;
        }
        int length = cut ? fits : end;
        float shown = cut ? m.MeasureWidth(text.AsSpan(0, length), fontSize) + mark : m.MeasureWidth(text.AsSpan(0, length), fontSize);
        if (cut && shown > r.Width) return; // not even the mark fits
        float x = label.Align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - shown,
            _ => r.X + (r.Width - shown) * 0.5f,
        };
        float lineHeight = m.LineHeight(fontSize);
        float y = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Y + r.Height - lineHeight,
            _ => r.Y + (r.Height - lineHeight) * 0.5f,
        };
        if (length > 0) AddLine(label, text, 0, length, fontSize, TextColor(label), label.Align, x, y, shown - (cut ? mark : 0f), lineHeight);
        if (cut) AddLine(label, TruncationMark, 0, TruncationMark.Length, fontSize, TextColor(label), label.Align, x + shown - mark, y, mark, lineHeight);
    }

    private void AddLine(Widget source, string text, int start, int length, float fontSize, UiColor color, TextAlign align, float x, float y, float width, float height)
    {
        ref var c = ref drawList.Add();
        c.Kind = UiDrawKind.Text;
        c.Source = source;
        c.Color = color;
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.FontSize = fontSize;
        c.Align = align;
        c.X = x;
        c.Y = y;
        c.Width = width;
        c.Height = height;
    }

    /// <summary>
    /// End of the line starting at <paramref name="start"/> and where the next one starts (past the
    /// text's end when this is the last line). Breaks at '\n', and when wrapping at the last space that
    /// fits, or inside a word longer than the width.
    /// </summary>
    private static int NextBreak(string text, int start, bool wrap, float maxWidth, float fontSize, IUiTextMeasurer m, out int next)
    {
        float width = 0f;
        int lastSpace = -1;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                next = i + 1;
                return i > start && text[i - 1] == '\r' ? i - 1 : i;
            }
            if (wrap)
            {
                width += m.MeasureWidth(text.AsSpan(i, 1), fontSize);
                if (width > maxWidth && i > start && ch != ' ')
                {
                    if (lastSpace > start)
                    {
                        next = lastSpace + 1;
                        return lastSpace;
                    }
                    next = i;
                    return i;
                }
            }
            if (ch == ' ') lastSpace = i;
        }
        next = text.Length + 1;
        return text.Length;
    }
}
