namespace Dusklight.Engine;

/// <summary>A loaded scene: its top-level objects in creation order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>False while the builder runs and after the scene is unloaded: nothing in it is shown then.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void OnParentChanged(SceneObject obj)
    {
        if (obj.Transform.Parent is null) { if (!roots.Contains(obj)) roots.Add(obj); }
        else roots.Remove(obj);
    }

    public override string ToString() => Name;
}

/// <summary>A scene of the build list: its name and the code that fills it.</summary>
public sealed record SceneDefinition(string Name, Action<SceneBuilder> Build);

/// <summary>What a scene's builder is given: the engine, and the scene being filled.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(EngineHost engine, Scene scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public EngineHost Engine { get; }
    public Scene Scene { get; }

    public SceneObject Create(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent);
}

/// <summary>A background load by build index: progress 0 to 0.9 while loading, then the scene activates and it is done.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    internal int FramesLoaded;
}
