using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Something that may want this frame's back press for itself.</summary>
internal interface IBackHolder
{
    bool HoldsBack { get; }
}

/// <summary>
/// Lets the options take the back key for themselves where it must mean something else: while a
/// key is being listened for (Escape gives up listening) and while the brightness check is up
/// (Escape closes it), the scene's own back handlers (the exit toggle, the pause toggle) leave the
/// press alone. Elsewhere the back key keeps its toggles, on the options screen too.
/// </summary>
internal sealed class ComfortBack
{
    private readonly List<Behaviour> holders = [];
    private int takenFrame = -1;

    public static ComfortBack For(EngineHost engine)
    {
        var back = engine.GetService<ComfortBack>();
        if (back is null)
        {
            back = new ComfortBack();
            engine.AddService(back);
        }
        return back;
    }

    /// <summary>While a level is played the pad's East button crouches and is no back button.</summary>
    public bool PadBackOff { get; set; }

    /// <summary>The back key or the pad's back button was pressed this frame, whoever answers it.</summary>
    public static bool RawPressed(EngineHost engine) =>
        TouchInput.For(engine).GetKeyDown(BackKey.Code)
        || (engine.GetService<UiFocusNavigator>() is { BackPressed: true } && engine.GetService<ComfortBack>() is not { PadBackOff: true });

    /// <summary>Whether an options screen has the back key in this frame.</summary>
    public static bool Holds(EngineHost engine)
    {
        var back = engine.GetService<ComfortBack>();
        if (back is null) return false;
        if (back.takenFrame == engine.Time.FrameCount) return true;
        var list = back.holders;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsDestroyed) list.RemoveAt(i);
            else if (list[i] is IBackHolder { HoldsBack: true }) return true;
        }
        return false;
    }

    public void Register<T>(T holder) where T : Behaviour, IBackHolder
    {
        if (!holders.Contains(holder)) holders.Add(holder);
    }

    /// <summary>Marks this frame's back press as answered.</summary>
    public void Take(EngineHost engine) => takenFrame = engine.Time.FrameCount;
}
