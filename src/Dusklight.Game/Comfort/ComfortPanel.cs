using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The options screen (main menu and pause screen): pages chosen by tabs, each a list of rows that
/// show the options' current values whenever the screen opens or an option changes. The back key
/// keeps the scene's own toggles here; only while a key is being listened for does Escape just give
/// up listening. Closing (or hiding with the screen it is on) writes the options to disk.
/// </summary>
public sealed class ComfortPanel : Behaviour, IBackHolder
{
    public static readonly UiColor TabColor = Theme.Face;
    public static readonly UiColor ChosenTabColor = Theme.WarmFace;

    public SceneObject[] Pages = [];
    public UiButton[] Tabs = [];
    public UiKeyCapture? Capture;

    /// <summary>Says what a rebinding did (a swap, a refused key) on the keys page.</summary>
    public UiText? KeysHint;

    /// <summary>What closing does (the menu shows its home screen again); hides the panel when not set.</summary>
    public Action? Close;

    private readonly List<SettingRow> rows = [];
    private int page;
    private int shownVersion = -1;

    public int Page => page;

    /// <summary>The key row listening for a new key, if any.</summary>
    public KeyBindingRow? Rebinding { get; private set; }

    private ComfortSettings Settings => ComfortSettings.For(Engine);

    bool IBackHolder.HoldsBack => IsActiveAndEnabled && Capture is { OwnsKeysThisFrame: true };

    protected override void OnCreated()
    {
        if (Capture is not null)
        {
            Capture.Captured += OnKeyCaptured;
            Capture.Cancelled += OnCaptureCancelled;
        }
    }

    protected override void OnEnabled()
    {
        ComfortBack.For(Engine).Register(this);
        rows.Clear();
        Owner.GetComponentsInChildren(rows, includeInactive: true);
        if (KeysHint is not null) KeysHint.Text = "";
        ShowPage(page);
        RefreshAll();
    }

    protected override void OnDisabled()
    {
        Capture?.Cancel();
        Settings.Save();
    }

    protected override void OnFrame()
    {
        if (Settings.Version != shownVersion) RefreshAll();
    }

    public void CloseNow()
    {
        if (Close is not null) Close();
        else Owner.SetActive(false);
    }

    public void ShowPage(int index)
    {
        if (index < 0 || index >= Pages.Length) return;
        Capture?.Cancel();
        page = index;
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == index);
        for (int i = 0; i < Tabs.Length; i++)
            Theme.SetFace(Tabs[i].TargetGraphic, i == index ? ChosenTabColor : TabColor);
    }

    public void RefreshAll()
    {
        shownVersion = Settings.Version;
        for (int i = 0; i < rows.Count; i++)
        {
            try { rows[i].Refresh(); }
            catch (Exception ex) { Log.Exception(ex, rows[i]); }
        }
    }

    public void BeginRebind(KeyBindingRow row)
    {
        if (Capture is null) return;
        Rebinding = row;
        if (KeysHint is not null) KeysHint.Text = "Press the new key for " + ComfortSettings.ActionName(row.Action) + " (Escape keeps the old one).";
        Capture.Begin();
        row.Refresh();
    }

    public void ResetKeys()
    {
        Capture?.Cancel();
        Settings.ResetKeys();
        if (KeysHint is not null) KeysHint.Text = "Every control is back on its first key.";
    }

    private void OnKeyCaptured(Key key)
    {
        var row = Rebinding;
        Rebinding = null;
        if (row is null) return;
        Settings.Rebind(row.Action, key, out string message);
        if (KeysHint is not null) KeysHint.Text = message;
        RefreshAll();
    }

    private void OnCaptureCancelled()
    {
        var row = Rebinding;
        Rebinding = null;
        if (KeysHint is not null) KeysHint.Text = "";
        row?.Refresh();
    }
}
