namespace Dusklight.Engine;

/// <summary>
/// The build list and scene switching. A load by name (or index) replaces the current scene at the
/// end of the frame; a background load reports progress over a few frames and then activates.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost engine;
    private readonly List<SceneDefinition> buildList = [];
    private int pendingIndex = -1;
    private SceneLoadOperation? pendingAsync;

    internal SceneManager(EngineHost engine) => this.engine = engine;

    /// <summary>Frames a background load spends before it activates (progress steps up to 0.9 over them).</summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;
    public Scene? ActiveScene { get; private set; }

    /// <summary>Scenes loaded since the engine started (a counter for tests and leak checks).</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Add(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0) throw new ArgumentException($"The build list already has a scene named '{definition.Name}'.", nameof(definition));
        buildList.Add(definition);
    }

    public void Add(string name, Action<SceneBuilder> build) => Add(new SceneDefinition(name, build));

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (string.Equals(buildList[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Replaces the current scene with the named one at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            engine.Log.Error($"Scene '{name}' is not in the build list.");
            return;
        }
        LoadScene(index);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not in the build list.");
            return;
        }
        pendingIndex = buildIndex;
        pendingAsync = null;
    }

    /// <summary>Starts loading a scene in the background; it replaces the current one once loaded.</summary>
    public SceneLoadOperation LoadSceneInBackground(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not in the build list.");
            return op;
        }
        pendingAsync = op;
        pendingIndex = -1;
        return op;
    }

    public SceneLoadOperation LoadSceneInBackground(string name) => LoadSceneInBackground(IndexOf(name));

    internal bool HasPendingSwitch => pendingIndex >= 0;

    /// <summary>End of frame: advance a background load or perform a pending switch.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync is { } op)
        {
            op.FramesLoaded++;
            int frames = Math.Max(1, BackgroundLoadFrames);
            if (op.FramesLoaded <= frames)
            {
                op.Progress = op.FramesLoaded >= frames ? 0.9f : 0.9f * op.FramesLoaded / frames;
                return;
            }
            pendingAsync = null;
            Switch(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            return;
        }
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            Switch(index);
        }
    }

    private void Switch(int index)
    {
        var def = buildList[index];
        var old = ActiveScene;
        if (old is not null) engine.UnloadScene(old);

        var scene = new Scene(def.Name, index);
        ActiveScene = scene;
        LoadCount++;
        engine.BuildScene(scene, def.Build);
        try { engine.Store.Flush(); }
        catch (Exception ex) { engine.Log.Exception(ex, "the key/value store"); }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { engine.Log.Exception(ex, $"a listener of scene '{scene.Name}' loading"); }
    }

    internal void Reset()
    {
        pendingIndex = -1;
        pendingAsync = null;
    }
}
