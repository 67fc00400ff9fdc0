namespace Crestline.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// Objects are created through a <see cref="Scene"/> (or a parent object) and destroyed through the host.
/// </summary>
public sealed class GameObject
{
    /// <summary>The tag of an object that has none.</summary>
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    internal GameObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag.</summary>
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
    }

    /// <summary>The object's place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The host running the object's scene.</summary>
    public GameHost Host => Scene.Host;

    /// <summary>The object's own active flag, whatever its parents say.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active, and all its parents too.</summary>
    public bool ActiveInHierarchy => activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>The components on this object, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True when the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Activates or deactivates the object; its components run only while it and its parents are active.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyChanged(was);
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds <paramref name="component"/>, which must not be on an object yet.</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, and whether there was one.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>First component of type T on this object or below it (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var t in Transform.SelfAndDescendants())
        {
            if (includeInactive || t.GameObject.ActiveInHierarchy)
            {
                list.AddRange(t.GameObject.GetComponents<T>());
            }
        }

        return list;
    }

    /// <summary>First component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Creates a child object under this one.</summary>
    public GameObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    /// <inheritdoc/>
    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void MoveToScene(Scene scene)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            t.GameObject.Scene.Forget(t.GameObject);
            t.GameObject.Scene = scene;
            scene.Adopt(t.GameObject);
        }
    }

    /// <summary>Wakes an object that just moved from a scene still being built into a running one.</summary>
    internal void WakeInLiveScene()
    {
        if (Scene.IsLive && ActiveInHierarchy && !IsDestroyed)
        {
            Activate();
        }
    }

    /// <summary>Runs the enable or disable callbacks of everything under this object after its active state changed.</summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy || !Scene.IsLive)
        {
            return;
        }

        if (now)
        {
            Activate();
        }
        else
        {
            Deactivate();
        }
    }

    internal void Activate()
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy || go.IsDestroyed)
            {
                continue;
            }

            foreach (var c in go.components.ToArray())
            {
                c.ActivateFromHierarchy();
            }
        }
    }

    internal void Deactivate()
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            var go = t.GameObject;
            foreach (var c in go.components.ToArray())
            {
                c.DeactivateFromHierarchy();
            }
        }
    }

    private void Attach(Component c)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        }

        c.Bind(this);
        components.Add(c);
        if (Scene.IsLive && ActiveInHierarchy)
        {
            c.ActivateFromHierarchy();
        }
    }
}
