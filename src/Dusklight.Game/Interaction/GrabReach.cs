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

    /// <summary>Changes the prompt's prefix (the grab key was rebound), rewriting a prompt on show.</summary>
    public void SetPromptPrefix(string prefix)
    {
        if (prefix == PromptPrefix) return;
        PromptPrefix = prefix;
        if (shownFor is not null) ShowPrompt(shownFor);
    }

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
        bool closed = Closed();
        Target = closed ? null : FindTarget();
        if (Target != shownFor) ShowPrompt(Target);
        if (closed) return;

        var input = Engine.Input;
        if (!input.WasKeyPressed(GrabKey) && !input.WasPadPressed(GrabPadButton)) return;
        if (Target is not null) GrabTarget();
        else PressOpenButton();
    }

    /// <summary>
    /// Nothing is in reach once the level is won or lost, or while game time stands still (a pause,
    /// the brightness check, an advertisement): a grab pressed as the battery died counted on the HUD
    /// ("ALL FOUND") behind a failed screen that said three of four.
    /// </summary>
    private bool Closed() =>
        TimerScript.Instance is { LevelCompleteOrFailed: true } || Time.TimeScale <= 0f || Time.Held;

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
            return NextAtFeet(eye, world);
        var grabbable = hit.Object.GetComponentInParent<Grabbable>();
        return grabbable is { IsActiveAndEnabled: true } && grabbable.Owner.IsAlive() ? grabbable.Owner : NextAtFeet(eye, world);
    }

    /// <summary>
    /// Metres (on the ground) within which an object to find is in reach without aiming at it. At 2 m, then
    /// at 2.5 m, players stood in an item's glow with the map reading "2 m", then "3 m", and no prompt
    /// until they stepped onto it; the glow itself reaches about a metre round the item.
    /// </summary>
    public const float AtFeet = 3f;

    /// <summary>
    /// Metres within which an object to find is in reach whichever way the player faces: he all but stands
    /// on it (at 0.8 m, a player on the map's mark, the fuse a step behind him, had no prompt).
    /// </summary>
    public const float UnderFoot = 1.2f;

    /// <summary>
    /// The nearest of the level's objects still to find that lies at the player's feet, roughly ahead
    /// and in plain sight: a small thing on the ground should not need a pixel hunt with the crosshair.
    /// Any of them, not only the one the arrow shows: a glowing thing at the feet that could not be
    /// taken looked broken to players.
    /// </summary>
    private SceneObject? NextAtFeet(Transform eye, PhysicsWorld world)
    {
        var levels = GamePlayManager.instance;
        var game = GameManager.Instance;
        if (!levels.IsAlive() || game is null || game.GameMode == GameManager.HitMode) return null;
        int index = game.SelectedLevel - 1;
        if (index < 0 || index >= levels!.MyLevelSetting.Length) return null;
        SceneObject? best = null;
        float bestD = float.MaxValue;
        foreach (var item in levels.MyLevelSetting[index].Objects)
        {
            if (!item.IsAlive() || !item.ActiveInHierarchy || item.GetComponent<Grabbable>() is not { IsActiveAndEnabled: true }) continue;
            float d = InReachAtFeet(eye, world, item);
            if (d < bestD) { bestD = d; best = item; }
        }
        return best;
    }

    /// <summary>The flat distance to <paramref name="item"/> when it is in reach at the feet, else infinity.</summary>
    private float InReachAtFeet(Transform eye, PhysicsWorld world, SceneObject item)
    {
        var to = item.Transform.Position - eye.Position;
        var flat = new System.Numerics.Vector3(to.X, 0f, to.Z);
        float d = flat.Length();
        if (d > AtFeet || to.Y > 0.5f || to.Y < -Reach) return float.PositiveInfinity;
        var ahead = new System.Numerics.Vector3(eye.Forward.X, 0f, eye.Forward.Z);
        if (d > UnderFoot && ahead.LengthSquared() > 1e-6f && System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(ahead), flat / d) < 0.4f) return float.PositiveInfinity;
        // At the middle of its box (its origin may sit at its foot, on or under what it lies on), or at
        // its top: a tub among crates, seen from above, had its middle behind a crate's edge.
        var box = item.GetComponent<BoxCollider>();
        var centre = box is not null ? item.Transform.TransformPoint(box.Center) : item.Transform.Position + new System.Numerics.Vector3(0f, 0.1f, 0f);
        var top = box is not null ? item.Transform.TransformPoint(box.Center + new System.Numerics.Vector3(0f, box.Size.Y * 0.5f, 0f)) : centre;
        if (!Visible(eye, world, item, centre) && !Visible(eye, world, item, top)) return float.PositiveInfinity;
        return d;
    }

    /// <summary>Nothing solid between the eye and <paramref name="point"/> of <paramref name="item"/> (its own box counts as the item).</summary>
    private bool Visible(Transform eye, PhysicsWorld world, SceneObject item, System.Numerics.Vector3 point)
    {
        var aim = point - eye.Position;
        float length = aim.Length();
        if (length < 1e-4f) return true;
        return !world.Raycast(eye.Position, aim / length, out var hit, length, PhysicsWorld.DefaultRaycastLayers, Owner, QueryTriggers.Ignore)
               || hit.Object.GetComponentInParent<Grabbable>()?.Owner == item;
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
