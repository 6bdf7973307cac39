namespace Dusklight.Engine;

/// <summary>
/// A named thing in a scene: a transform, a tag, a physics layer, an active flag and components.
/// Create through <see cref="EngineHost.CreateObject"/> (scene content) or <see cref="EngineHost.CreateTemplate"/>
/// (a template that is never live itself and only serves to make copies).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    internal SceneObject(EngineHost engine, string name, Scene? scene, bool template)
    {
        Engine = engine;
        Name = name;
        Scene = scene;
        IsTemplate = template;
        Transform = new Transform(this);
    }

    public EngineHost Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates. Survivors live in the engine's persistent scene.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsTemplate { get; }

    /// <summary>Physics layer 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            // Spatial caches keep layers packed; tell them something changed.
            Transform.ChangeStamp++;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this object and every parent are active (and it is live scene content).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Show or hide. Hiding stops the routines of its behaviours and switches them off (their "switched off" hook runs).</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Keeps this (top-level) object alive across scene loads.</summary>
    public void KeepAcrossScenes() => Engine.KeepAcrossScenes(this);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).Owner;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public override string ToString() => Name;

    internal void Attach(Component c)
    {
        if (c.owner is not null) throw new InvalidOperationException("This component already belongs to an object.");
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        c.owner = this;
        components.Add(c);
        Engine.OnComponentAdded(c);
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    internal int SceneRootIndex() => Scene?.RootIndexOf(this) ?? 0;

    internal void OnParentChanged()
    {
        Scene?.OnParentChanged(this);
        RefreshActive();
    }

    /// <summary>Recomputes the shown state from the parents and delivers the hooks that a change implies.</summary>
    internal void RefreshActive()
    {
        bool parentActive = Transform.Parent is null ? Scene is not null && Scene.IsLive : Transform.Parent.Owner.activeInHierarchy;
        bool now = !IsTemplate && !destroyed && activeSelf && parentActive;
        if (now == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = now;
        Engine.OnActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.RefreshActive();
    }

    internal void ForceInactiveForTeardown() => activeInHierarchy = false;
}
