namespace Crestline.Engine;

/// <summary>
/// A loaded scene: its objects, built by a registered builder. Objects of a scene still being
/// loaded get no callbacks until the scene is activated.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> all = new();

    internal Scene(GameHost host, string name, int buildIndex)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The host running the scene.</summary>
    public GameHost Host { get; }

    /// <summary>Name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>Build index the scene was registered under.</summary>
    public int BuildIndex { get; }

    /// <summary>Whether the scene is active and its objects receive callbacks.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>True once the scene has been unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>Objects without a parent.</summary>
    public IReadOnlyList<GameObject> RootObjects => all.Where(g => g.Transform.Parent is null).ToList();

    /// <summary>Every object in the scene, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects => all;

    /// <summary>Creates an object at the scene's root.</summary>
    public GameObject CreateObject(string name)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"scene '{Name}' is unloaded");
        }

        var go = new GameObject(name, this);
        all.Add(go);
        return go;
    }

    /// <summary>Creates an object with one component and returns the component.</summary>
    public T Create<T>(string name, Transform? parent = null)
        where T : Component, new()
    {
        var go = CreateObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go.AddComponent<T>();
    }

    /// <summary>The first live object named <paramref name="name"/>, or null.</summary>
    public GameObject? Find(string name) => all.Find(g => g.Name == name && !g.IsDestroyed);

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({BuildIndex})";

    internal void Forget(GameObject go) => all.Remove(go);

    internal void Adopt(GameObject go) => all.Add(go);
}
