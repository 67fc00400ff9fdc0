namespace Crestline.Engine;

/// <summary>Progress of an asynchronous scene load. Progress stops at 0.9 while activation is held.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>Name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 to 1; 0.9 means built and waiting for activation.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active, or once a direct load asked for later replaced it (<see cref="Dropped"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when a direct load asked for after this one took its place: this scene never becomes active.</summary>
    public bool Dropped { get; internal set; }

    /// <summary>When false the built scene waits at 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised when the scene becomes active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal Scene? Staged { get; set; }

    internal IEnumerator<float>? Steps { get; set; }

    /// <summary>When it was asked for, among all the loads asked for.</summary>
    internal long Asked { get; init; }

    internal void Complete(EngineLog log)
    {
        IsDone = true;
        Progress = 1f;
        foreach (var handler in Completed?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try
            {
                ((Action<SceneLoadOperation>)handler)(this);
            }
            catch (Exception ex)
            {
                log.Error($"A handler of the load of scene '{SceneName}' failed: {ex}");
            }
        }
    }
}

/// <summary>
/// Scenes are built by registered builders and loaded by name or build number. One scene is active
/// at a time; a persistent scene holds the objects kept across loads.
/// </summary>
public sealed class SceneManager
{
    private readonly GameHost host;
    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entry> byIndex = new();
    private readonly List<SceneLoadOperation> loads = new();
    private string? deferredLoad;
    private long deferredAsked;
    private long asked;
    private int activating;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        Persistent = new Scene(host, "DontDestroyOnLoad", -1) { IsLive = true };
        Active = new Scene(host, "Empty", -1) { IsLive = true };
    }

    /// <summary>The scene that runs.</summary>
    public Scene Active { get; private set; }

    /// <summary>Objects here survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene became active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Names of the registered scenes.</summary>
    public IEnumerable<string> Names => byName.Keys;

    /// <summary>True when a scene named <paramref name="name"/> is registered.</summary>
    public bool Has(string name) => byName.ContainsKey(name);

    /// <summary>True when a scene with <paramref name="buildIndex"/> is registered.</summary>
    public bool Has(int buildIndex) => byIndex.ContainsKey(buildIndex);

    /// <summary>Name of the scene with <paramref name="buildIndex"/>, or null.</summary>
    public string? NameOf(int buildIndex) => byIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>Build index of the scene named <paramref name="name"/>, or −1.</summary>
    public int BuildIndexOf(string name) => byName.TryGetValue(name, out var e) ? e.BuildIndex : -1;

    /// <summary>True while an asynchronous load is under way.</summary>
    public bool IsLoading => loads.Count > 0;

    /// <summary>Registers a scene built in one go.</summary>
    public void Register(string name, int buildIndex, Action<Scene> build) =>
        Register(name, buildIndex, s =>
        {
            build(s);
            return Array.Empty<float>();
        });

    /// <summary>Registers a scene built in steps; each yielded value (0 to 1) is the build's progress, one step per frame.</summary>
    public void Register(string name, int buildIndex, Func<Scene, IEnumerable<float>> build)
    {
        if (byName.ContainsKey(name) || byIndex.ContainsKey(buildIndex))
        {
            throw new InvalidOperationException($"scene '{name}' or build number {buildIndex} is already registered");
        }

        var e = new Entry(name, buildIndex, build);
        byName[name] = e;
        byIndex[buildIndex] = e;
    }

    /// <summary>Loads a scene by name; inside a frame the switch happens when the frame ends.</summary>
    public void LoadScene(string name)
    {
        var e = Lookup(name);
        if (e is null)
        {
            return;
        }

        // Inside a frame, or from a callback of a scene being switched to, the switch waits until that is over.
        if (host.InFrame || activating > 0)
        {
            deferredLoad = e.Name;
            deferredAsked = ++asked;
            return;
        }

        LoadNow(e, ++asked);
        RunDeferredLoads();
    }

    /// <summary>Loads the scene with <paramref name="buildIndex"/> at once; logs an error when none is registered.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var e))
        {
            host.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered");
            return;
        }

        LoadScene(e.Name);
    }

    /// <summary>Builds a scene over the next frames; it replaces the active one once built and allowed.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        var e = Lookup(name);
        if (e is null)
        {
            return null;
        }

        var op = new SceneLoadOperation(e.Name) { Asked = ++asked };
        var staged = new Scene(host, e.Name, e.BuildIndex);
        op.Staged = staged;
        op.Steps = Steps(e, staged).GetEnumerator();
        loads.Add(op);
        host.Log.Info($"Loading scene '{e.Name}' ({e.BuildIndex})");
        return op;
    }

    /// <summary><see cref="LoadSceneAsync(string)"/> by build index; null and an error logged when none is registered.</summary>
    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!byIndex.TryGetValue(buildIndex, out var e))
        {
            host.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not registered");
            return null;
        }

        return LoadSceneAsync(e.Name);
    }

    /// <summary>Moves a root object (and all under it) to the persistent scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == Persistent)
        {
            return;
        }

        var wasLive = root.Scene.IsLive;
        root.MoveToScene(Persistent);
        if (!wasLive)
        {
            // Kept from the builder of a scene still being built: it runs from now on.
            root.WakeInLiveScene();
        }
    }

    // Find -------------------------------------------------------------------------
    /// <summary>The first active object tagged <paramref name="tag"/> in the live scenes, or null.</summary>
    public GameObject? FindWithTag(string tag) => Live().FirstOrDefault(g => g.Tag == tag && g.ActiveInHierarchy);

    /// <summary>Every active object tagged <paramref name="tag"/> in the live scenes.</summary>
    public List<GameObject> FindGameObjectsWithTag(string tag) => Live().Where(g => g.Tag == tag && g.ActiveInHierarchy).ToList();

    /// <summary>An active object with this name.</summary>
    public GameObject? Find(string name) => Live().FirstOrDefault(g => g.Name == name && g.ActiveInHierarchy);

    /// <summary>The first component of type <typeparamref name="T"/> in the live scenes, or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var g in Live())
        {
            if (!includeInactive && !g.ActiveInHierarchy)
            {
                continue;
            }

            var c = g.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Component comp || comp.Enabled))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the live scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var g in Live())
        {
            if (includeInactive || g.ActiveInHierarchy)
            {
                list.AddRange(g.GetComponents<T>());
            }
        }

        return list;
    }

    internal void AdvanceLoads()
    {
        RunDeferredLoads();
        if (loads.Count == 0)
        {
            return;
        }

        // One load at a time, in the order asked, like a single loading thread.
        var op = loads[0];
        if (op.Steps is not null)
        {
            if (op.Steps.MoveNext())
            {
                op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
                return;
            }

            op.Steps.Dispose();
            op.Steps = null;
            op.Progress = 0.9f;
        }

        if (!op.AllowSceneActivation)
        {
            return;
        }

        loads.RemoveAt(0);
        Activate(op.Staged!);
        op.Complete(host.Log);
        RunDeferredLoads();
    }

    private IEnumerable<Scene> Scenes() => new[] { Active, Persistent };

    private IEnumerable<GameObject> Live()
    {
        foreach (var s in Scenes())
        {
            foreach (var g in s.AllObjects.ToArray())
            {
                if (!g.IsDestroyed)
                {
                    yield return g;
                }
            }
        }
    }

    private Entry? Lookup(string name)
    {
        if (byName.TryGetValue(name, out var e))
        {
            return e;
        }

        host.Log.Error($"Scene '{name}' couldn't be loaded because it is not registered");
        return null;
    }

    private void RunDeferredLoads()
    {
        // A scene woken here may ask for the next one at once (a boot scene); each is switched to in turn.
        while (deferredLoad is not null && !host.InFrame && activating == 0)
        {
            var name = deferredLoad;
            deferredLoad = null;
            LoadNow(byName[name], deferredAsked);
        }
    }

    private IEnumerable<float> Steps(Entry e, Scene staged)
    {
        IEnumerator<float> it;
        try
        {
            // A one-step builder runs entirely in this call.
            it = e.Build(staged).GetEnumerator();
        }
        catch (Exception ex)
        {
            host.Log.Error($"Building scene '{e.Name}' failed: {ex}");
            yield break;
        }

        using var steps = it;
        while (true)
        {
            bool more;
            try
            {
                more = it.MoveNext();
            }
            catch (Exception ex)
            {
                host.Log.Error($"Building scene '{e.Name}' failed: {ex}");
                yield break;
            }

            if (!more)
            {
                yield break;
            }

            yield return it.Current;
        }
    }

    private void LoadNow(Entry e, long askedAt)
    {
        // The newest request wins: a background load asked for before this one would otherwise take
        // the player back to its scene once built (a garage opened during the boot, replaced by the title).
        foreach (var op in loads.Where(o => o.Asked < askedAt).ToList())
        {
            loads.Remove(op);
            op.Steps?.Dispose();
            op.Steps = null;
            op.Staged = null;
            op.Dropped = true;
            op.IsDone = true;
            host.Log.Info($"Load of scene '{op.SceneName}' dropped: '{e.Name}' was asked for after it");
        }

        var staged = new Scene(host, e.Name, e.BuildIndex);
        foreach (var _ in Steps(e, staged))
        {
        }

        Activate(staged);
    }

    private void Activate(Scene next)
    {
        activating++;
        try
        {
            var old = Active;
            foreach (var root in old.RootObjects.ToArray())
            {
                host.DestroyNow(root);
            }

            old.IsLive = false;
            old.IsUnloaded = true;
            Raise(SceneUnloaded, old);

            Active = next;
            next.IsLive = true;
            foreach (var root in next.RootObjects.ToArray())
            {
                if (root.ActiveInHierarchy && !root.IsDestroyed)
                {
                    root.Activate();
                }
            }

            host.Log.Info($"Loaded scene '{next.Name}' ({next.BuildIndex})");
            Raise(SceneLoaded, next);
        }
        finally
        {
            activating--;
        }
    }

    private void Raise(Action<Scene>? handlers, Scene scene)
    {
        foreach (var handler in handlers?.GetInvocationList() ?? Array.Empty<Delegate>())
        {
            try
            {
                ((Action<Scene>)handler)(scene);
            }
            catch (Exception ex)
            {
                host.Log.Error($"A scene handler for '{scene.Name}' failed: {ex}");
            }
        }
    }

    private sealed record Entry(string Name, int BuildIndex, Func<Scene, IEnumerable<float>> Build);
}
