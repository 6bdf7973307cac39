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
public sealed record SceneDefinition(string Name, Action<SceneBuilder> Build)
{
    /// <summary>
    /// The same build in steps, for a background load to spread over frames: each value yielded is
    /// the share of the build done so far (0 to 1). Null: the build is one step.
    /// </summary>
    public Func<SceneBuilder, IEnumerable<float>>? Steps { get; init; }

    /// <summary>A scene built in steps; built all at once, it runs every step in a row.</summary>
    public static SceneDefinition InSteps(string name, Func<SceneBuilder, IEnumerable<float>> steps) =>
        new(name, b => { foreach (var _ in steps(b)) { } }) { Steps = steps };
}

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

/// <summary>
/// A background load by build index: the scene is built and prepared over frames while the current
/// one goes on (progress 0 to 0.9 as the work is done), then it replaces the current scene and the
/// load is done.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly SceneManager? manager;

    internal SceneLoadOperation(int buildIndex, SceneManager? manager = null)
    {
        BuildIndex = buildIndex;
        this.manager = manager;
    }

    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Frames the load has run so far.</summary>
    public int FramesLoaded { get; internal set; }

    /// <summary>The scene being built (not live until the load activates it).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True once this frame's share of real time for the load is spent: a step should stop and go on next frame.</summary>
    public bool OutOfTime => manager?.SliceSpent() ?? false;

    /// <summary>Real time its build has taken on the main thread, in seconds, read from the load clock (0 without one).</summary>
    public double BuildSeconds { get; internal set; }

    /// <summary>Real time each preparing step has taken on the main thread (not its worker threads), by the step's kind, in seconds.</summary>
    public IReadOnlyList<(string Step, double Seconds)> StepSeconds => stepTimes;

    internal readonly List<(string Step, double Seconds)> stepTimes = [];

    // Share of the work done, 0 to 1: the build's steps, then each preparing step's own share.
    internal float Work;
    internal IEnumerator<float>? steps;
    internal float buildDone;
    internal float[]? prepared;
    internal bool built, ready;
}