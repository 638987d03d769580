/*
 * Keeps a registry of scene-building callbacks by index and swaps or adds scenes on request.
 * LoadScene and LoadSceneAsync only record a request; Step carries it out later through LoadNow,
 * which unloads old scenes in single mode, runs the callback and raises SceneLoaded. A scene must
 * be registered before any of the three will accept its index. The persistent scene stays outside
 * the loaded list, which is why a single load does not unload it.
 */
namespace Engine;

/// <summary>The scenes a world knows (by build index), which are loaded and the pending switch.</summary>
public sealed class SceneManagerState
{
    private readonly World _world;
    private readonly SortedDictionary<int, (string name, Action<Scene> build)> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<Scene> _order = new();
    private readonly List<SceneLoadOperation> _async = new();
    /// <summary>
    /// One slot only: a later request in the same frame replaces an earlier one.
    /// </summary>
    private (int index, LoadSceneMode mode)? _pendingLoad;
    private Scene? _building;

    internal SceneManagerState(World world)
    {
        _world = world;
        PersistentScene = new Scene("Persistent", -1) { IsLoaded = true };
        var untitled = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(untitled);
        ActiveScene = untitled;
        // Needs PersistentScene to be set already, as it is appended to the order.
        RebuildOrder();
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised after a new scene's components were created and enabled, before their first frame.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// While a build callback runs, new objects belong to its scene even if another scene is
    /// active, as in an additive load.
    /// </summary>
    internal Scene CreationTarget => _building ?? ActiveScene;

    internal IReadOnlyList<Scene> LoadedScenesInOrder => _order;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>
    /// Highest index plus one, not the number registered: indices 0 and 3 give 4.
    /// </summary>
    public int SceneCountInBuildSettings => _registry.Count == 0 ? 0 : _registry.Keys.Max() + 1;

    /// <summary>Registers the code that builds the scene with a build index.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => _registry[buildIndex] = (name, build);

    public bool IsRegistered(int buildIndex) => _registry.ContainsKey(buildIndex);

    /// <summary>Requests a load; it takes effect at the end of the current frame.</summary>
    public bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered; the load is ignored.");
            return false;
        }
        _pendingLoad = (buildIndex, mode);
        return true;
    }

    /// <summary>Starts an asynchronous load; the old scene keeps running while it progresses.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_registry.ContainsKey(buildIndex))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered; the load is ignored.");
            return null;
        }
        var op = new SceneLoadOperation(buildIndex, mode);
        _async.Add(op);
        return op;
    }

    /// <summary>Loads at once (hosts use this for the first scene).</summary>
    public Scene? LoadNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_registry.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scene with build index {buildIndex} is not registered; the load is ignored.");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            // Loops over a copy, so a handler that changes the loaded list does not break the
            // enumeration.
            foreach (var s in _loaded.ToArray())
            {
                _world.UnloadScene(s);
                SceneUnloaded?.Invoke(s);
            }
            _loaded.Clear();
        }
        var scene = new Scene(entry.name, buildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        // An additive load leaves the active scene as it was.
        if (mode == LoadSceneMode.Single) ActiveScene = scene;
        RebuildOrder();
        _world.BeginBatch();
        // Remembered so that a load started inside a build callback hands the target back to the
        // outer scene.
        var previous = _building;
        _building = scene;
        try
        {
            entry.build(scene);
        }
        catch (Exception e)
        {
            // A failed build is only logged: the scene stays loaded with whatever was created,
            // SceneLoaded is still raised and the scene is returned.
            Log.Error($"Building scene {scene} failed: {e}");
        }
        finally
        {
            _building = previous;
            _world.HierarchyChanged();
            _world.EndBatch();
        }
        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e); }
        return scene;
    }

    public void ReloadActiveScene() => LoadScene(ActiveScene.BuildIndex);

    public void SetActiveScene(Scene scene)
    {
        // Ignores scenes not in the loaded list, which includes the persistent one.
        if (_loaded.Contains(scene)) ActiveScene = scene;
    }

    private void RebuildOrder()
    {
        _order.Clear();
        _order.AddRange(_loaded);
        _order.Add(PersistentScene);
        _world.HierarchyChanged();
    }

    /// <summary>Advances asynchronous loads and performs a pending switch (end of frame).</summary>
    internal void Step()
    {
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Progress < 0.9f)
            {
                // Climbs 0.3, 0.6, 0.9 over three steps, so activation comes in the fourth at the
                // earliest.
                op.Progress = MathF.Min(0.9f, op.Progress + 0.3f);
                continue;
            }
            // A held operation does not block those behind it or a pending switch.
            if (!op.AllowSceneActivation) continue;
            // Removed before loading, because the load runs callbacks that may queue further
            // operations.
            _async.RemoveAt(i);
            LoadNow(op.BuildIndex, op.Mode);
            op.Complete();
            // At most one activation per step; later operations and a pending switch wait for the
            // next.
            return;
        }
        if (_pendingLoad is { } p)
        {
            // Emptied first, so that a LoadScene call made during this load is kept for the next
            // step.
            _pendingLoad = null;
            LoadNow(p.index, p.mode);
        }
    }
}
