using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On the player: counts down the level's objects as they are grabbed, moves the direction arrow on,
/// decides by level what the last grab does, shows the open button at delivery points and fails the
/// level when the scene asks.
/// </summary>
public sealed class PlayerManager : Behaviour
{
    public const string FinishTag = "Finish";
    public const string OpenAbleObjectTag = "OpenAbleObject";
    public const float GrabCompleteDelay = 2f;

    public static PlayerManager? instance;

    public bool grabed;
    public int objectstoGrab;

    /// <summary>A fight level's zombie was shot before everything was found: the last find wins the level.</summary>
    public bool FightWon;
    public SceneObject? arrow;
    public bool teaserMode;
    public UiText? totalbeans;
    public bool levelCompleteCheck;

    // Set in the scene; nothing reads them.
    public bool GrabCheck;
    public SceneObject? dropItem;
    public SceneObject? GrabButton;
    public bool collisionCheck;
    public SceneObject? itemtoGrab;
    public SceneObject? OpenAbleObject;

    // Objects already counted in this frame: they stay alive until the frame ends, and a second
    // grab of one (a double click, the key and the button together) must not count it again.
    private readonly List<SceneObject> grabbedThisFrame = [];
    private int grabFrame = -1;

    static PlayerManager() => EngineHost.RegisterStaticReset(() => instance = null);

    private static int SelectedLevel => GameManager.Instance!.SelectedLevel;

    private static LevelSetting CurrentRecord =>
        GamePlayManager.instance!.MyLevelSetting[SelectedLevel - 1];

    protected override void OnCreated() => instance = this;

    protected override void OnFirstRun()
    {
        if (!teaserMode) objectstoGrab = CurrentRecord.Objects.Length;
        Log.Info("TOtal objects to grab" + objectstoGrab);
    }

    public void GrabButtonPressed(SceneObject? obj)
    {
        // The second grab of one object in a frame (the key and the button together) is the same
        // grab: it neither counts again nor moves the arrow past the next object still to find.
        if (obj.IsAlive() && AlreadyGrabbedThisFrame(obj!)) return;
        if (obj.IsAlive())
        {
            objectstoGrab--;
            grabbedThisFrame.Add(obj!);
            Engine.Destroy(obj!);
            SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.grab);
        }

        if (objectstoGrab <= 0) arrow?.SetActive(false);
        else DirectionArrow.Instance?.nextObject();

        int level = SelectedLevel;
        if (obj.IsAlive() && !levelCompleteCheck && level == 1) grabed = true;

        if (objectstoGrab <= 0 && !levelCompleteCheck)
        {
            switch (level)
            {
                case 2 or 3 or 4:
                // A fight level whose zombie was shot already: the last find wins.
                case >= 6 and <= 10 when FightWon:
                    levelCompleteCheck = true;
                    Log.Info("LEVEL UP");
                    UiManager.Instance?.BeginWin();
                    Invoke(LeveComplete, GrabCompleteDelay);
                    break;
                case 5:
                    grabed = true;
                    break;
                case >= 6 and <= 10:
                    UiManager.Instance?.showFireButton();
                    break;
            }
        }

        Log.Info("objects to grab remaining" + objectstoGrab);
    }

    private bool AlreadyGrabbedThisFrame(SceneObject obj)
    {
        int frame = Time.FrameCount;
        if (frame != grabFrame)
        {
            grabFrame = frame;
            grabbedThisFrame.Clear();
            return false;
        }
        return grabbedThisFrame.Contains(obj);
    }

    public void LeveComplete() => UiManager.Instance?.OnLevelCompleted.Invoke();

    public void GameOver()
    {
        UiManager.Instance?.FailLevel(FailReasons.Fell);
        if (totalbeans is not null) totalbeans.Text = "";
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.Owner;
        if (tagged.CompareTag(FinishTag)) ShowOpenButton(true);
        else if (tagged.CompareTag(OpenAbleObjectTag) && SelectedLevel <= 2 && grabed) ShowOpenButton(true);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (other.Owner.CompareTag(OpenAbleObjectTag) && grabed) ShowOpenButton(false);
    }

    private static void ShowOpenButton(bool shown) => CurrentRecord.OpenButton?.SetActive(shown);
}
