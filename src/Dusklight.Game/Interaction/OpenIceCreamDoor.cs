using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>
/// A door trigger: the ice-cream shop's entrance opens (with the door sound) only when the shop may
/// be entered; any other door of this kind swings open for whatever walks in.
/// </summary>
public sealed class OpenIceCreamDoor : Behaviour
{
    public static OpenIceCreamDoor? instance;

    /// <summary>The doors' animators, off in the scene; switching one on plays its opening.</summary>
    public Animator[] doorAnimation = [];
    public Collider? doorCol;
    public bool CanOpenDoor;
    public bool isIceCreamDoor;

    static OpenIceCreamDoor() => EngineHost.RegisterStaticReset(() => instance = null);

    protected override void OnCreated()
    {
        if (!instance.IsAlive()) instance = this;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isIceCreamDoor)
        {
            if (CanOpenDoor) opendoors();
        }
        else SwitchOnAnimators();
    }

    public void opendoors()
    {
        SoundManager.Instance?.PlayEffect(AudioClipsSource.Instance?.openDoor);
        Log.Info("enter ice cream shop");
        SwitchOnAnimators();
    }

    private void SwitchOnAnimators()
    {
        foreach (var animator in doorAnimation)
        {
            if (animator.IsAlive()) animator.Enabled = true;
        }
    }
}
