using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>One line of the options screen: shows its option's current value when asked.</summary>
public abstract class SettingRow : Behaviour
{
    public static readonly UiColor OnColor = Theme.OnFace;
    public static readonly UiColor OffColor = Theme.OffFace;

    public abstract void Refresh();
}

/// <summary>An on/off option: a click flips it; the caption and colour say which it is.</summary>
public sealed class SettingToggle : SettingRow
{
    public UiText? Caption;
    public UiImage? Face;
    public Func<bool>? Get;
    public Action<bool>? Set;

    public bool IsOn => Get?.Invoke() ?? false;

    public void Flip()
    {
        Set?.Invoke(!IsOn);
        Refresh();
    }

    public override void Refresh()
    {
        bool on = IsOn;
        if (Caption is not null) Caption.Text = on ? "ON" : "OFF";
        Theme.SetFace(Face, on ? OnColor : OffColor);
    }
}

/// <summary>An option with a few named values: a click goes to the next (wrapping); left and right step through them.</summary>
public sealed class SettingChoice : SettingRow, IUiAdjustable
{
    public UiText? Caption;
    public string[] Labels = [];
    public Func<int>? Get;
    public Action<int>? Set;

    public int Index => Get?.Invoke() ?? 0;

    public void Next() => Step(1);

    public bool Adjust(int direction)
    {
        Step(Math.Sign(direction));
        return true;
    }

    private void Step(int by)
    {
        if (Labels.Length == 0) return;
        int n = Labels.Length;
        Set?.Invoke(((Index + by) % n + n) % n);
        Refresh();
    }

    public override void Refresh()
    {
        int i = Index;
        if (Caption is not null && i >= 0 && i < Labels.Length) Caption.Text = Labels[i];
    }
}

/// <summary>A number option on a slider, with its value written beside it.</summary>
public sealed class SettingSlider : SettingRow
{
    public UiSlider? Slider;
    public UiText? ValueText;
    public Func<float>? Get;
    public Action<float>? Set;

    /// <summary>How the value reads ("62°", "75 %").</summary>
    public Func<float, string> Format = v => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Called by the slider when the player moves it.</summary>
    public void Moved(float value)
    {
        Set?.Invoke(value);
        if (ValueText is not null) ValueText.Text = Format(Get?.Invoke() ?? value);
    }

    public override void Refresh()
    {
        if (Slider is null || Get is null) return;
        Slider.Value = Get();
        if (ValueText is not null) ValueText.Text = Format(Slider.Value);
    }
}

/// <summary>A control and its key: a click asks the panel to listen for a new key.</summary>
public sealed class KeyBindingRow : SettingRow
{
    public const string Listening = "PRESS A KEY";

    public BoundAction Action;
    public UiText? Caption;
    public ComfortPanel? Panel;

    public bool IsListening => Panel is not null && Panel.Rebinding == this;

    public void Click() => Panel?.BeginRebind(this);

    public override void Refresh()
    {
        if (Caption is null) return;
        Caption.Text = IsListening ? Listening : ComfortSettings.KeyName(ComfortSettings.For(Engine).KeyOf(Action));
    }
}
