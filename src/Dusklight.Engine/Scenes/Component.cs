using System.Diagnostics.CodeAnalysis;

namespace Dusklight.Engine;

/// <summary>
/// A part of a scene object. Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item><see cref="OnCreated"/>: at once when added to a shown object (after the whole scene is built when added by a scene builder), else when the object is first shown.</item>
/// <item><see cref="OnEnabled"/>: after creation and whenever the component is switched on while its object is shown, or its object is shown while it is on.</item>
/// <item>Behaviours only: first run (<see cref="Behaviour.OnFirstRun"/>) once, before its first per-frame step, while on and shown.</item>
/// <item>Behaviours only, every frame in this order: input, physics (trigger and collision hooks), per-frame step (<see cref="Behaviour.OnFrame"/>), delayed calls and routines, after-frame step (<see cref="Behaviour.OnAfterFrame"/>), tweens, end-of-frame destruction and scene switch, render.</item>
/// <item><see cref="OnDisabled"/>: when switched off, hidden, or before destruction while it was on.</item>
/// <item><see cref="OnDestroyed"/>: at the end of the frame in which it (or its object) was destroyed, if it had been created.</item>
/// </list>
/// </summary>
// Copies are made by walking the fields (ObjectCopier): a trimmed build must keep them all.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component : EngineObject
{
    internal SceneObject? owner;
    internal bool created;
    internal bool enabledCalled;
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => Owner.Transform;
    public EngineHost Engine => Owner.Engine;
    public string Name => Owner.Name;

    /// <summary>Switch the component on or off.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Engine.OnEnabledChanged(this);
        }
    }

    /// <summary>On, created, and its object shown.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner is not null && owner.ActiveInHierarchy && created;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called on the copy after a template was copied, before its creation hook.</summary>
    protected virtual void OnCopied() { }

    /// <summary>
    /// Called on a hidden copy that is made as new again from its template (see
    /// <see cref="EngineHost.Recycle"/>), before it is shown: put back the state that play changes,
    /// from <paramref name="template"/> (the same type) or to what creation leaves. References
    /// inside the copy's own hierarchy stay as they are.
    /// </summary>
    protected virtual void OnRecycled(Component template) { }

    internal void RunCreated() => OnCreated();
    internal void RunRecycled(Component template) => OnRecycled(template);
    internal void RunEnabled() => OnEnabled();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunCopied() => OnCopied();

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    internal virtual void ResetEngineState()
    {
        owner = null;
        created = false;
        enabledCalled = false;
        destroyed = false;
        destroyPending = false;
    }

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
