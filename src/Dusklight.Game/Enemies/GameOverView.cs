using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The zombie's jump scare: the interface goes (HUD, minimap, hints: nothing between the player and
/// the face), a sting plays, and the main camera shakes while it is held on the zombie's look-at
/// point; the failed screen that follows says a zombie caught him.
/// </summary>
public static class GameOverView
{
    /// <summary>Seconds the camera shakes after the attack starts.</summary>
    public const float ShakeSeconds = 0.8f;

    /// <summary>Largest turn of the shake, in degrees, fading to nothing.</summary>
    public const float ShakeDegrees = 5f;

    /// <summary>The main camera (the player's view when the scene has no camera of its own).</summary>
    public static Transform? MainCamera(EngineHost engine) => Camera.Main(engine)?.Transform ?? FirstPersonController.Instance?.View;

    /// <summary>Clears the screen of the interface, remembers who ended the level, and plays the scare's sting.</summary>
    public static void StartJumpScare(EngineHost engine)
    {
        if (UiManager.Instance.IsAlive()) UiManager.Instance!.CaughtByZombie = true;
        ScareView.Instance?.Begin();
        var clips = AudioClipsSource.Instance;
        if (!clips.IsAlive()) return;
        SoundManager.Instance?.PlayEffect(clips!.JumpScars);
    }

    /// <summary>
    /// Turns the camera a little off the look-at point, less and less over <see cref="ShakeSeconds"/>.
    /// The camera is turned to the point afresh every frame, so the shake never adds up.
    /// </summary>
    public static void Shake(EngineHost engine, Transform camera, float sinceAttack)
    {
        if (sinceAttack < 0f || sinceAttack >= ShakeSeconds) return;
        float strength = ShakeDegrees * (1f - sinceAttack / ShakeSeconds) * EulerMath.Deg2Rad;
        float yaw = engine.Random.Range(-1f, 1f) * strength;
        float pitch = engine.Random.Range(-1f, 1f) * strength;
        camera.Rotation *= Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}

/// <summary>
/// On the in-level HUD: when a zombie's attack starts, everything on it but the outcome screens
/// goes (battery, counters, minimap, crosshair, buttons, the controls hint), and so do the other
/// overlays named in <see cref="Also"/> (hit mode's labels), for good: the level is over.
/// </summary>
public sealed class ScareView : Behaviour
{
    private static ScareView? instance;

    static ScareView() => EngineHost.RegisterStaticReset(() => instance = null);

    public static ScareView? Instance => instance.IsAlive() ? instance : null;

    public UiManager? Ui;
    public SceneObject[] Also = [];

    public bool Started { get; private set; }

    protected override void OnCreated()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Begin()
    {
        if (Started) return;
        Started = true;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            if (IsScreen(child) || !child.ActiveSelf) continue;
            child.SetActive(false);
        }
        foreach (var other in Also) other?.SetActive(false);
    }

    private bool IsScreen(SceneObject obj) =>
        Ui is not null && (obj == Ui.LevelFailedScreen || obj == Ui.LevelCompleteScreen || obj == Ui.PauseScreen);
}
