using System.Collections;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// Types the level's objective into the objective panel; "Fire1" shows the whole text at once. The OK
/// button, which closes the panel, is shown on a skip and when the typing ends, so the panel can always be closed.
/// </summary>
public sealed class ObjectiveHandler : Behaviour
{
    public const string TypewriterRoutine = "ObjectiveTypewriter";

    public static ObjectiveHandler? Instance;

    public string[] ObjectiveDescriptions = [];
    public UiText _text = null!;
    public SceneObject? OkButton;
    public string story = "";
    public UiText? ObjDesText;
    public float letterPause = Typewriter.LetterPause;
    public string message = "";

    static ObjectiveHandler() => EngineHost.RegisterStaticReset(() => Instance = null);

    private string CurrentObjective => ObjectiveDescriptions[GameManager.Instance!.SelectedLevel - 1];

    protected override void OnCreated()
    {
        if (!Instance.IsAlive()) Instance = this;
        story = CurrentObjective;
        _text.Text = "";
        Typewriter.Prepare(story);
    }

    private TouchInput touch = null!;

    protected override void OnFirstRun()
    {
        touch = TouchInput.For(Engine);
        StartRoutine(TypewriterRoutine, TypeStory());
    }

    private IEnumerator TypeStory()
    {
        yield return StartRoutine(Typewriter.Type(_text, story));
        OkButton?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!touch.GetButtonDown("Fire1")) return;
        StopAllRoutines();
        OkButton?.SetActive(true);
        _text.Text = CurrentObjective;
    }

    public void OkButtonClick() => Owner.SetActive(false);

    /// <summary>Opens the panel again with the whole objective and its OK button (the typing is over by then).</summary>
    public void ShowAgain()
    {
        StopAllRoutines();
        _text.Text = CurrentObjective;
        OkButton?.SetActive(true);
        Owner.SetActive(true);
    }
}
