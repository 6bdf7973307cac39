using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// On a delivery point's open button: pressed while carrying, it opens level 1's doors or loads
/// level 5's truck and completes the level 3 s later; the button hides itself either way.
/// </summary>
public sealed class ObjectGrabed : Behaviour
{
    public const float DeliveryCompleteDelay = 3f;

    public SceneObject? truck1;
    public SceneObject? Truck2;

    /// <summary>True once a press made the delivery (the level completes shortly).</summary>
    public bool Pressed { get; private set; }

    public void ItemPressed()
    {
        bool carrying = PlayerManager.instance?.grabed == true;
        int level = GameManager.Instance!.SelectedLevel;
        if (carrying && level == 1)
        {
            Pressed = true;
            OpenRespectiveDoor.Instance?.opendoors();
            Log.Info("LEVEL UP");
            UiManager.Instance?.BeginWin();
            Invoke(LeveComplete, DeliveryCompleteDelay);
        }
        if (carrying && level == 5)
        {
            Pressed = true;
            truck1?.SetActive(false);
            Truck2?.SetActive(true);
            UiManager.Instance?.BeginWin();
            Invoke(LeveComplete, DeliveryCompleteDelay);
            SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.grab);
        }
        // Delayed calls outlive the hidden button, so the completion still comes.
        Owner.SetActive(false);
    }

    public void LeveComplete() => UiManager.Instance?.OnLevelCompleted.Invoke();
}
