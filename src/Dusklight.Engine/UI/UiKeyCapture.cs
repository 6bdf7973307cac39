namespace Dusklight.Engine;

/// <summary>
/// Waits for the next key press (for rebinding a control): <see cref="Begin"/> starts listening from the
/// next frame, the first key pressed is reported through <see cref="Captured"/>, and
/// <see cref="CancelKey"/> (Escape) gives up through <see cref="Cancelled"/>. Keyboard focus
/// navigation is suspended while it listens, so the arrows and Enter can be bound too.
/// </summary>
public sealed class UiKeyCapture : Behaviour
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private int startFrame = -1;

    public Key CancelKey = Key.Escape;

    public bool IsCapturing { get; private set; }

    /// <summary>The frame in which the last capture ended (captured or cancelled); -1 before any.</summary>
    public int EndedFrame { get; private set; } = -1;

    /// <summary>True while listening and in the frame the listening ended (the key that ended it is no one else's).</summary>
    public bool OwnsKeysThisFrame => IsCapturing || EndedFrame == Engine.Time.FrameCount;

    public event Action<Key>? Captured;
    public event Action? Cancelled;

    public void Begin()
    {
        IsCapturing = true;
        startFrame = Engine.Time.FrameCount;
        SetSuspended(true);
    }

    public void Cancel()
    {
        if (!IsCapturing) return;
        End();
        Cancelled?.Invoke();
    }

    protected override void OnFrame()
    {
        // The press that started the capture (Enter on a focused button) is not the answer.
        if (!IsCapturing || Engine.Time.FrameCount == startFrame) return;
        var input = Engine.Input;
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            if (key == Key.None || !input.WasKeyPressed(key)) continue;
            if (key == CancelKey)
            {
                Cancel();
                return;
            }
            End();
            Captured?.Invoke(key);
            return;
        }
    }

    protected override void OnDisabled() => Cancel();

    private void End()
    {
        IsCapturing = false;
        EndedFrame = Engine.Time.FrameCount;
        SetSuspended(false);
    }

    private void SetSuspended(bool on)
    {
        if (Engine.GetService<UiFocusNavigator>() is { } nav) nav.Suspended = on;
    }
}
