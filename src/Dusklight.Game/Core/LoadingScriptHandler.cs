using System.Collections;
using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// The loading screen: loads the gameplay scene in the background and shows the progress as a bar
/// and a percentage. Which level is played is the gameplay scene's business, not this screen's.
/// </summary>
public sealed class LoadingScriptHandler : Behaviour
{
    public const string LoadRoutine = "LoadAsychronously";

    public UiImage LoadingBar = null!;
    public UiText LoadingProgress = null!;

    private float shownFill = float.NaN;

    protected override void OnFirstRun() => StartRoutine(LoadRoutine, LoadAsychronously(GameBuildList.GameplayBuildIndex));

    public IEnumerator LoadAsychronously(int index)
    {
        var operation = Engine.Scenes.LoadSceneInBackground(index);
        while (!operation.IsDone)
        {
            float p = BarFill(operation.Progress);
            LoadingBar.FillAmount = p;
            ShowPercent(p);
            yield return null;
        }
    }

    private void ShowPercent(float p)
    {
        if (p.Equals(shownFill)) return;
        shownFill = p;
        LoadingProgress.Text = PercentText(p);
    }

    /// <summary>The bar is full from a raw progress of 0.9 on: the last tenth is the activation.</summary>
    internal static float BarFill(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    /// <summary>
    /// The bar's share as a percentage: a single-precision number with seven significant digits and
    /// no fixed decimals ("55.55556%", "50%"). The game runs with invariant globalization, so the
    /// invariant culture is what every machine shows; it is named here so the text never follows a locale.
    /// </summary>
    internal static string PercentText(float fill) => (fill * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
}
