namespace Dusklight.Engine;

/// <summary>
/// The build list and scene switching. A load by name (or index) replaces the current scene at the
/// end of the frame. A background load builds the new scene a slice of real time at a time at the
/// end of each frame while the current scene goes on (a scene built in steps spreads its build over
/// frames), runs the preparing steps (<see cref="ISceneLoadStep"/>) on it, and then activates it.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost engine;
    private readonly List<SceneDefinition> buildList = [];
    private int pendingIndex = -1;
    private SceneLoadOperation? pendingAsync;

    internal SceneManager(EngineHost engine) => this.engine = engine;

    private readonly List<ISceneLoadStep> loadSteps = [];
    private double sliceStart;

    /// <summary>
    /// Fewest frames a background load spends before it activates: its progress is the smaller of
    /// the work done and the share of these frames gone by.
    /// </summary>
    public int BackgroundLoadFrames { get; set; } = 3;

    /// <summary>
    /// Real time in seconds, for the share of a frame a background load may take. Null (headless,
    /// tests): no limit, so a load does all its work in its first frame.
    /// </summary>
    public Func<double>? LoadClock { get; set; }

    /// <summary>
    /// Lets preparing steps do plain data work (a navigation bake) on worker threads while frames
    /// go on (a window). Off (headless, tests): each does its work in turn on this thread.
    /// </summary>
    public bool LoadWorkOffThread { get; set; }

    /// <summary>Real time a background load may spend in a frame, in seconds.</summary>
    public double LoadSliceSeconds { get; set; } = 0.010;

    /// <summary>Share of a background load's progress that the build itself stands for; preparing steps share the rest.</summary>
    private const float BuildShareWithSteps = 0.6f;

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

    /// <summary>Adds a scene whose build a background load may spread over frames (see <see cref="SceneDefinition.Steps"/>).</summary>
    public void AddInSteps(string name, Func<SceneBuilder, IEnumerable<float>> steps) => Add(SceneDefinition.InSteps(name, steps));

    /// <summary>
    /// Adds work a background load does on its built scene before activating it. Steps get their
    /// turns in the order added; <paramref name="ahead"/> puts one before the rest (work that goes
    /// on off the main thread, so it starts before the others take the frame's slice). Add steps
    /// at start-up, not during a load.
    /// </summary>
    public void AddLoadStep(ISceneLoadStep step, bool ahead = false)
    {
        if (loadSteps.Contains(step)) return;
        if (ahead) loadSteps.Insert(0, step);
        else loadSteps.Add(step);
    }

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
        DropBackgroundLoad();
    }

    /// <summary>Starts loading a scene in the background; it replaces the current one once loaded.</summary>
    public SceneLoadOperation LoadSceneInBackground(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex, this);
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            engine.Log.Error($"Scene with build index {buildIndex} is not in the build list.");
            return op;
        }
        DropBackgroundLoad();
        pendingAsync = op;
        pendingIndex = -1;
        return op;
    }

    public SceneLoadOperation LoadSceneInBackground(string name) => LoadSceneInBackground(IndexOf(name));

    internal bool HasPendingSwitch => pendingIndex >= 0;

    /// <summary>The background load that last took over, with what its work cost (for --bench).</summary>
    public SceneLoadOperation? LastBackgroundLoad { get; private set; }

    /// <summary>A background load is under way: its scene is being built or prepared.</summary>
    public bool LoadingInBackground => pendingAsync is not null;

    /// <summary>End of frame: advance a background load or perform a pending switch.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync is { } op)
        {
            op.FramesLoaded++;
            if (op.ready)
            {
                // Progress showed 0.9 for a frame: the scene takes over.
                pendingAsync = null;
                Activate(op);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
            AdvanceBackgroundLoad(op);
            int frames = Math.Max(1, BackgroundLoadFrames);
            float framesGone = Math.Min(1f, op.FramesLoaded / (float)frames);
            op.Progress = 0.9f * Math.Clamp(Math.Min(op.Work, framesGone), 0f, 1f);
            op.ready = op.Work >= 1f && op.FramesLoaded >= frames;
            return;
        }
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            Switch(index);
        }
    }

    internal bool SliceSpent() => LoadClock is { } clock && clock() - sliceStart >= LoadSliceSeconds;

    private double Now() => LoadClock?.Invoke() ?? 0;

    /// <summary>This frame's slice of a background load: build steps, then the preparing steps, until the slice is spent.</summary>
    private void AdvanceBackgroundLoad(SceneLoadOperation op)
    {
        sliceStart = Now();
        if (!op.built)
        {
            var def = buildList[op.BuildIndex];
            op.Scene ??= new Scene(def.Name, op.BuildIndex);
            BuildSlice(op, def);
            op.BuildSeconds += Now() - sliceStart;
            // Steps the build itself brought in (a first navigation world) take part too.
            if (op.built)
            {
                op.prepared = new float[loadSteps.Count];
                foreach (var step in loadSteps) op.stepTimes.Add((step.GetType().Name, 0));
            }
        }
        if (op.built && op.prepared is { } shares)
        {
            bool first = true;
            for (int i = 0; i < loadSteps.Count && i < shares.Length; i++)
            {
                // Every step gets its turn each frame, one waiting for worker threads holds up no
                // other, and the first one still to finish always gets a turn, so the load moves on.
                if (shares[i] >= 1f) continue;
                if (!first && op.OutOfTime) break;
                first = false;
                double started = Now();
                try { shares[i] = Math.Clamp(loadSteps[i].Prepare(op.Scene!, op), 0f, 1f); }
                catch (Exception ex)
                {
                    engine.Log.Exception(ex, $"preparing scene '{op.Scene!.Name}'");
                    shares[i] = 1f;
                }
                if (i < op.stepTimes.Count) op.stepTimes[i] = (op.stepTimes[i].Step, op.stepTimes[i].Seconds + Now() - started);
            }
        }
        // The build stands for most of the progress; preparing steps (when there are any) share the rest.
        float buildShare = loadSteps.Count == 0 ? 1f : BuildShareWithSteps;
        float work = buildShare * (op.built ? 1f : Math.Min(op.buildDone, 0.999f));
        if (op.built && op.prepared is { Length: > 0 } done)
        {
            float sum = 0f;
            foreach (var d in done) sum += d;
            work += (1f - buildShare) * sum / done.Length;
        }
        op.Work = Math.Min(1f, work);
    }

    /// <summary>Runs the scene's build steps with the scene as the active one (new objects go into it), until done or out of time.</summary>
    private void BuildSlice(SceneLoadOperation op, SceneDefinition def)
    {
        var scene = op.Scene!;
        var current = ActiveScene;
        ActiveScene = scene;
        engine.BeginBuilding();
        try
        {
            op.steps ??= (def.Steps is { } steps ? steps(new SceneBuilder(engine, scene)) : OneStep(def, scene)).GetEnumerator();
            while (true)
            {
                if (!op.steps.MoveNext())
                {
                    op.built = true;
                    break;
                }
                op.buildDone = Math.Clamp(op.steps.Current, op.buildDone, 1f);
                if (SliceSpent()) break;
            }
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, $"scene '{scene.Name}'");
            op.built = true;
        }
        finally
        {
            engine.EndBuilding();
            ActiveScene = current;
        }
        if (op.built)
        {
            op.steps?.Dispose();
            op.steps = null;
        }
    }

    private IEnumerable<float> OneStep(SceneDefinition def, Scene scene)
    {
        def.Build(new SceneBuilder(engine, scene));
        yield return 1f;
    }

    /// <summary>A background load given up for another load: its scene was never live, so nothing of it has run.</summary>
    private void DropBackgroundLoad()
    {
        if (pendingAsync is not { } op) return;
        pendingAsync = null;
        op.steps?.Dispose();
        op.steps = null;
    }

    private void Activate(SceneLoadOperation op)
    {
        LastBackgroundLoad = op;
        // Ready means built: the work share reaches 1 only after the last build step.
        Replace(op.Scene!, build: null);
    }

    private void Switch(int index)
    {
        var def = buildList[index];
        Replace(new Scene(def.Name, index), def.Build);
    }

    /// <summary>Unloads the current scene and makes <paramref name="scene"/> live, building it first when <paramref name="build"/> is given.</summary>
    private void Replace(Scene scene, Action<SceneBuilder>? build)
    {
        var old = ActiveScene;
        if (old is not null) engine.UnloadScene(old);

        ActiveScene = scene;
        LoadCount++;
        if (build is not null) engine.BuildScene(scene, build);
        else engine.ActivateScene(scene);
        try { engine.Store.Flush(); }
        catch (Exception ex) { engine.Log.Exception(ex, "the key/value store"); }
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { engine.Log.Exception(ex, $"a listener of scene '{scene.Name}' loading"); }
    }

    internal void Reset()
    {
        pendingIndex = -1;
        DropBackgroundLoad();
    }
}

/// <summary>
/// Work a background load does on its built scene before activating it (a navigation bake, meshes
/// merged and uploaded), a slice at a time: called at the end of each loading frame until it
/// reports its whole share done. The scene is not live: nothing in it has been created or shown.
/// </summary>
public interface ISceneLoadStep
{
    /// <summary>Goes on with the work for <paramref name="scene"/>; returns the share done (1: finished). Stop early when <see cref="SceneLoadOperation.OutOfTime"/>.</summary>
    float Prepare(Scene scene, SceneLoadOperation load);
}
