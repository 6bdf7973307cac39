using System.Numerics;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The zombie's jump scare: a sting when the attack starts, and a short shake of the main camera
/// while it is held on the zombie's look-at point.
/// </summary>
public static class GameOverView
{
    /// <summary>Seconds the camera shakes after the attack starts.</summary>
    public const float ShakeSeconds = 0.6f;

    /// <summary>Largest turn of the shake, in degrees, fading to nothing.</summary>
    public const float ShakeDegrees = 3f;

    /// <summary>The main camera (the player's view when the scene has no camera of its own).</summary>
    public static Transform? MainCamera(EngineHost engine) => Camera.Main(engine)?.Transform ?? FirstPersonController.Instance?.View;

    /// <summary>Plays the scare's sting through the sound manager.</summary>
    public static void StartJumpScare(EngineHost engine)
    {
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
