using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On the player: looks along the camera for a grabbable object within reach. While one is in sight
/// the prompt and the on-screen grab button show; the grab key, the pad button or the on-screen
/// button hand it to the player manager. The first thing the ray meets decides, so walls hide what
/// lies behind them. With nothing in sight, the same key presses the delivery point's open button
/// while it shows.
/// </summary>
public sealed class GrabReach : Behaviour
{
    public const float DefaultReach = 2.5f;

    /// <summary>Where the look starts and points; the main camera when not set.</summary>
    public Transform? Eye;
    public float Reach = DefaultReach;
    public Key GrabKey = Key.E;
    public GamepadButton GrabPadButton = GamepadButton.West;

    /// <summary>Shown while something is in reach.</summary>
    public SceneObject? Prompt;
    public UiText? PromptText;

    /// <summary>The on-screen grab button (under <see cref="Prompt"/> or on its own).</summary>
    public UiButton? GrabButton;

    /// <summary>Prefix of the prompt text; the object's name follows.</summary>
    public string PromptPrefix = "[E] Grab ";

    private PhysicsWorld? world;
    private SceneObject? shownFor;

    /// <summary>The object in reach now, if any.</summary>
    public SceneObject? Target { get; private set; }

    protected override void OnFirstRun()
    {
        GrabButton?.OnClick.AddListener(GrabTarget);
        ShowPrompt(null);
    }

    protected override void OnFrame()
    {
        Target = FindTarget();
        if (Target != shownFor) ShowPrompt(Target);

        var input = Engine.Input;
        if (!input.WasKeyPressed(GrabKey) && !input.WasPadPressed(GrabPadButton)) return;
        if (Target is not null) GrabTarget();
        else PressOpenButton();
    }

    /// <summary>Grabs what is in reach now (the grab button's action).</summary>
    public void GrabTarget()
    {
        if (Target.IsAlive()) PlayerManager.instance?.GrabButtonPressed(Target);
    }

    private SceneObject? FindTarget()
    {
        var eye = Eye.IsAlive() ? Eye : Camera.Main(Engine)?.Transform;
        world ??= Engine.GetService<PhysicsWorld>();
        if (eye is null || world is null || !(Reach > 0f)) return null;
        if (!world.Raycast(eye.Position, eye.Forward, out var hit, Reach, PhysicsWorld.DefaultRaycastLayers, Owner, QueryTriggers.Ignore))
            return null;
        var grabbable = hit.Object.GetComponentInParent<Grabbable>();
        return grabbable is { IsActiveAndEnabled: true } && grabbable.Owner.IsAlive() ? grabbable.Owner : null;
    }

    private void ShowPrompt(SceneObject? target)
    {
        shownFor = target;
        bool shown = target is not null;
        if (shown && PromptText is not null)
            PromptText.Text = PromptPrefix + (target!.GetComponent<Grabbable>()?.ShownName ?? target.Name);
        Prompt?.SetActive(shown);
        if (GrabButton is not null && !IsUnder(GrabButton.Transform, Prompt)) GrabButton.Owner.SetActive(shown);
    }

    private static bool IsUnder(Transform t, SceneObject? parent)
    {
        if (parent is null) return false;
        for (var p = t; p is not null; p = p.Parent)
            if (p.Owner == parent) return true;
        return false;
    }

    private static void PressOpenButton()
    {
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        if (!levels.IsAlive() || game is null) return;
        int index = game.SelectedLevel - 1;
        if (index < 0 || index >= levels.MyLevelSetting.Length) return;
        var open = levels.MyLevelSetting[index].OpenButton;
        if (open is { ActiveInHierarchy: true }) open.GetComponent<UiButton>()?.Click();
    }
}
