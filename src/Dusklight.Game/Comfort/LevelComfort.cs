using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The desktop conventions inside a level, on the gameplay HUD: the pause key (P, rebindable) and the
/// pad's Start press the on-screen pause button (and resume from the pause screen); the window losing
/// focus pauses a running level; the mouse is captured for looking around only while the player is
/// in control (no screen or panel up, window focused; the objective strip leaves him in control) and the
/// view does not turn while the mouse is free for a screen's buttons; the brightness check opens before
/// the first level; Enter completes the speech box's line, then closes it. A full-screen advertisement over the level stops game
/// time (battery, enemies) and frees the mouse for its Close until it goes.
/// </summary>
public sealed class LevelComfort : Behaviour
{
    public UiManager? Ui;
    public SceneObject? SettingsPanel;
    public BrightnessCalibration? Calibration;

    /// <summary>Further screens that want the mouse while shown (a cut scene).</summary>
    public SceneObject?[] MouseScreens = [];

    private bool wasFocused = true;
    private FirstPersonLook? heldLook;
    private FirstPersonController? lookOwner;
    private FirstPersonLook? playerLook;
    private AdOverlay? adOverlay;
    private bool adHold;

    protected override void OnFirstRun()
    {
        adOverlay = AdSystem.For(Engine).Overlay;
        adOverlay.ScreenShown += HoldForAd;
        adOverlay.ScreenHidden += ReleaseAfterAd;
        if (adOverlay.IsShowing) HoldForAd();
        var display = Engine.Display();
        wasFocused = display.Focused;
        if (display.Interactive && !ComfortSettings.For(Engine).BrightnessChecked) Calibration?.Show();
    }

    /// <summary>A screen, panel or check is up, or game time stands still.</summary>
    public bool IsHeld =>
        Shown(Ui?.PauseScreen) || Shown(Ui?.LevelFailedScreen) || Shown(Ui?.LevelCompleteScreen) || Shown(SettingsPanel)
        || (Calibration is not null && Calibration.IsShown) || adHold || Time.TimeScale <= 0f;

    /// <summary>True while a full-screen advertisement holds the level's clock.</summary>
    public bool HeldByAdvertisement => adHold;

    // Heard when the ad comes up, so the very next frame already runs no game time; a pause taken
    // under it keeps its own time scale.
    private void HoldForAd()
    {
        adHold = true;
        Time.Held = true;
    }

    private void ReleaseAfterAd()
    {
        if (!adHold) return;
        adHold = false;
        Time.Held = false;
    }

    private bool MouseWanted()
    {
        if (IsHeld) return true;
        for (int i = 0; i < MouseScreens.Length; i++) if (Shown(MouseScreens[i])) return true;
        return false;
    }

    private static bool Shown(SceneObject? obj) => obj is not null && obj.ActiveInHierarchy;

    protected override void OnFrame()
    {
        var display = Engine.Display();
        bool focused = display.Focused;
        // Only a person needs the pause: a bot or a scripted run plays on in a window behind others.
        if (wasFocused && !focused && !IsHeld && display.Interactive)
        {
            Log.Info("The window lost focus; the level is paused.");
            Ui?.PauseForFocusLoss();
        }
        wasFocused = focused;

        if (!ComfortBack.Holds(Engine) && PausePressed())
        {
            if (Shown(Ui?.PauseScreen)) Ui!.OnResumeButtonClick();
            else if (!IsHeld) Ui?.OnPauseButtonPressed();
        }

        // The options screen closes with the pause screen it sits on (Escape's toggle, P, resume).
        if (SettingsPanel is { ActiveSelf: true } panel && Ui?.PauseScreen is { ActiveSelf: false }) panel.SetActive(false);

        // Enter over the speech box shows its whole line, then puts it away (a click on it does the same).
        if (display.CursorLocked && Engine.Input.WasKeyPressed(Key.Enter)) Ui?.SkipKidDialogue();

        bool mouseWanted = MouseWanted();
        display.CursorLocked = focused && !mouseWanted;
        HoldLook(IsHeld, mouseWanted);
    }

    private bool PausePressed()
    {
        var input = Engine.Input;
        return input.WasKeyPressed(ComfortSettings.For(Engine).KeyOf(BoundAction.Pause)) || input.WasPadPressed(GamepadButton.Start);
    }

    // The view does not turn under a pause or an end screen while the mouse moves to the buttons; over
    // the objective (or any screen that frees the mouse) the mouse does not turn it either, so it does
    // not jump when the mouse is captured again.
    private void HoldLook(bool held, bool mouseFree)
    {
        if (FirstPersonController.Instance is { } player && !ReferenceEquals(player, lookOwner))
        {
            lookOwner = player;
            playerLook = player.Owner.GetComponent<FirstPersonLook>();
        }
        if (playerLook.IsAlive()) playerLook.IgnoreMouse = mouseFree;
        if (held && heldLook is null && FirstPersonController.Instance?.Owner.GetComponent<FirstPersonLook>() is { Enabled: true } look)
        {
            heldLook = look;
            look.Enabled = false;
        }
        else if (!held && heldLook is not null)
        {
            if (heldLook.IsAlive()) heldLook.Enabled = true;
            heldLook = null;
        }
    }


    // Read by the next frame's back handlers: the pad's East is the back button only over a screen.
    protected override void OnAfterFrame() => ComfortBack.For(Engine).PadBackOff = !IsHeld;

    protected override void OnDestroyed()
    {
        if (adOverlay is null) return;
        adOverlay.ScreenShown -= HoldForAd;
        adOverlay.ScreenHidden -= ReleaseAfterAd;
        ReleaseAfterAd();
    }

    protected override void OnDisabled()
    {
        Engine.Display().CursorLocked = false;
        ComfortBack.For(Engine).PadBackOff = false;
    }
}
