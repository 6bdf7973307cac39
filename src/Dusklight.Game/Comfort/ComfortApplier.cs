using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Hands the player's options to what they change, whenever an option changes, a scene loads or a
/// new player appears: look sensitivity and invert Y to the look component, field of view to the
/// player's camera, head bob, hold-or-toggle and key bindings to the controller (and the grab,
/// reload, fire and night-vision keys), brightness to the renderer, full screen, vsync, frame cap and resolution scale to
/// the window, the volumes to the sound manager. Full screen switched with F11 or Alt+Enter is taken
/// back into the options. Runs in the physics phase, before the frame's behaviours.
/// </summary>
public sealed class ComfortApplier : IFrameSystem
{
    private readonly EngineHost engine;
    private readonly ComfortSettings settings;
    private int appliedVersion = -1;
    private int appliedLoads = -1;
    private FirstPersonController? appliedController;
    private bool appliedFullscreen, optionFullscreen;

    private ComfortApplier(EngineHost engine, ComfortSettings settings)
    {
        this.engine = engine;
        this.settings = settings;
    }

    public static ComfortApplier Install(EngineHost engine)
    {
        var existing = engine.GetService<ComfortApplier>();
        if (existing is not null) return existing;
        var applier = new ComfortApplier(engine, ComfortSettings.For(engine));
        engine.AddService(applier);
        engine.AddSystem(FramePhase.Physics, applier);
        return applier;
    }

    void IFrameSystem.Step(EngineHost host)
    {
        var display = engine.Display();
        bool first = appliedVersion < 0;
        if (first)
        {
            // A window opened full screen from the command line stays so, without changing the option.
            optionFullscreen = settings.Fullscreen;
            if (!display.Fullscreen) display.Fullscreen = optionFullscreen;
            appliedFullscreen = display.Fullscreen;
        }
        else if (display.Fullscreen != appliedFullscreen)
        {
            // Switched by the window's own keys: the option follows.
            appliedFullscreen = optionFullscreen = display.Fullscreen;
            settings.Fullscreen = display.Fullscreen;
        }
        else if (settings.Fullscreen != optionFullscreen)
        {
            appliedFullscreen = optionFullscreen = display.Fullscreen = settings.Fullscreen;
        }
        var controller = FirstPersonController.Instance;
        if (settings.Version == appliedVersion && engine.Scenes.LoadCount == appliedLoads && controller == appliedController) return;
        appliedVersion = settings.Version;
        appliedLoads = engine.Scenes.LoadCount;
        appliedController = controller;
        ApplyNow();
    }

    /// <summary>Applies every option but full screen (which follows the window's own toggle too).</summary>
    public void ApplyNow()
    {
        var display = engine.Display();
        display.VSync = settings.VSync;
        display.FrameCap = settings.FrameCap;
        display.ResolutionScale = settings.ResolutionScale;
        engine.Rendering().Effects.Brightness = settings.Brightness;
        if (engine.FindComponent<SoundManager>() is { } sound) ApplyVolumes(sound);
        if (FirstPersonController.Instance is { } controller) ApplyPlayer(controller);
        TouchInput.For(engine).FireKey = settings.KeyOf(BoundAction.Fire);
        if (engine.FindComponent<NightVisionKey>() is { } nightVision) nightVision.Key = settings.KeyOf(BoundAction.NightVision);
    }

    public void ApplyVolumes(SoundManager sound)
    {
        sound.MusicVolume = settings.MusicVolume;
        sound.EffectsVolume = settings.EffectsVolume;
    }

    private void ApplyPlayer(FirstPersonController controller)
    {
        controller.HeadBob = settings.HeadBob;
        controller.SprintToggle = settings.SprintMode == HoldOrToggle.Toggle;
        controller.CrouchToggle = settings.CrouchMode == HoldOrToggle.Toggle;
        controller.ForwardKey = settings.KeyOf(BoundAction.MoveForward);
        controller.BackKey = settings.KeyOf(BoundAction.MoveBack);
        controller.LeftKey = settings.KeyOf(BoundAction.MoveLeft);
        controller.RightKey = settings.KeyOf(BoundAction.MoveRight);
        controller.SprintKey = settings.KeyOf(BoundAction.Sprint);
        controller.CrouchKey = settings.KeyOf(BoundAction.Crouch);
        controller.JumpKey = settings.KeyOf(BoundAction.Jump);

        var player = controller.Owner;
        if (player.GetComponent<FirstPersonLook>() is { } look)
        {
            look.Sensitivity = settings.MouseSensitivity;
            look.InvertY = settings.InvertY;
        }
        if (controller.View?.Owner.GetComponent<Camera>() is { } camera) camera.FieldOfView = settings.FieldOfView;
        if (player.GetComponent<GrabReach>() is { } reach)
        {
            reach.GrabKey = settings.KeyOf(BoundAction.Grab);
            reach.SetPromptPrefix(KeyHints.GrabPrompt(settings));
        }
        if (player.GetComponentInChildren<WeaponManager>(includeInactive: true) is { } weapons)
        {
            weapons.ReloadKey = settings.KeyOf(BoundAction.Reload);
            weapons.FireKey = settings.KeyOf(BoundAction.Fire);
        }
    }
}
