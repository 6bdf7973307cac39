using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A screen fade through a full-screen cover image: <see cref="FadeDirection.In"/> covers the screen,
/// <see cref="FadeDirection.Out"/> uncovers it. It waits to be started; nothing starts it by itself.
/// </summary>
public sealed class CameraFade : Behaviour
{
    public enum FadeDirection { In = 0, Out = 1 }

    public UiImage? fadeOutUIImage;
    public float fadeSpeed = 0.8f;

    private float alpha;

    /// <summary>Fades the cover in the given direction.</summary>
    public IEnumerator Fade(FadeDirection direction)
    {
        var cover = fadeOutUIImage;
        if (cover is null)
        {
            Log.Warning($"'{Name}' has no cover image to fade.");
            yield break;
        }
        bool covering = direction == FadeDirection.In;
        alpha = covering ? 0f : 1f;
        if (covering) cover.Enabled = true;
        while (covering ? alpha <= 1f : alpha >= 0f)
        {
            SetAlpha(cover);
            // A fade of no length (or a broken one) ends at once.
            float seconds = float.IsFinite(fadeSpeed) && fadeSpeed > 0f ? fadeSpeed : 1e-6f;
            alpha += (covering ? 1f : -1f) * Time.DeltaTime / seconds;
            yield return null;
        }
        if (!covering) cover.Enabled = false;
    }

    /// <summary>Runs a fade to its end, then loads <paramref name="sceneName"/>.</summary>
    public IEnumerator FadeAndLoadScene(FadeDirection direction, string sceneName)
    {
        yield return StartRoutine(Fade(direction));
        Engine.Scenes.LoadScene(sceneName);
    }

    public void StartFade(FadeDirection direction) => StartRoutine(Fade(direction));

    public void StartFadeAndLoadScene(FadeDirection direction, string sceneName) => StartRoutine(FadeAndLoadScene(direction, sceneName));

    private void SetAlpha(UiImage cover)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        cover.Color = cover.Color.WithAlpha((byte)MathF.Round(a * 255f));
    }
}
