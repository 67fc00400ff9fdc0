using System.Collections;
using System.Numerics;

namespace Crestline.Engine;

/// <summary>
/// Base of every scene component. The host calls, in this order: <see cref="Awake"/> once when the
/// object is first active in a loaded scene, <see cref="OnEnable"/>, <see cref="Start"/> once before the
/// first every-frame call, then <see cref="FixedUpdate"/> every physics step, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> when it or its object is switched off,
/// and <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Running; // enabled callbacks have run and it sits in the host's lists
    internal int FixedSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal bool StartQueued;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not on an object");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>The host running the object's scene.</summary>
    public GameHost Host => GameObject.Host;

    /// <summary>The host's clock.</summary>
    public GameTime Time => Host.Time;

    /// <summary>The host's log.</summary>
    public EngineLog Log => Host.Log;

    /// <summary>The host's services.</summary>
    public Services Services => Host.Services;

    /// <summary>The host's scene manager.</summary>
    public SceneManager Scenes => Host.Scenes;

    /// <summary>The host's input state for this frame.</summary>
    public InputState Input => Host.Input;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component's own callbacks are on. Its object must also be active for them to run.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is null || IsDestroyed || !gameObject.Scene.IsLive || !gameObject.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                ActivateFromHierarchy();
            }
            else
            {
                StopRunning();
            }
        }
    }

    /// <summary>True while the component is enabled on an active object in a live scene.</summary>
    public bool IsActiveAndEnabled => Running;

    // Lifecycle -------------------------------------------------------------
    /// <summary>Once, when the component first becomes live.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Each time the component starts running.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first frame the component runs in.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Every physics step, before the world steps.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Every frame, after every component's <see cref="Update"/>.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Each time the component stops running.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    // Contacts, dispatched by the physics world -----------------------------
    /// <summary>When <paramref name="other"/> and a collider of this object start to overlap, one of them a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Every physics step while <paramref name="other"/> and a collider of this object overlap, one of them a trigger.</summary>
    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>When <paramref name="other"/> and a collider of this object stop overlapping.</summary>
    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>When this object's body starts touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Every physics step while this object's body touches another.</summary>
    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>When this object's body stops touching another.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    // Look-ups ---------------------------------------------------------------
    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it, or null.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it, or null.</summary>
    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Every component of type <typeparamref name="T"/> on this object and below it.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // Delayed calls and routines ---------------------------------------------

    /// <summary>Runs the public or private parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Host.Scheduler.AddInvoke(this, methodName, HandlerCache.Resolve(this, methodName), seconds, -1f);

    /// <summary>Runs <paramref name="methodName"/> after <paramref name="seconds"/> and then every <paramref name="repeatRate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Host.Scheduler.AddInvoke(this, methodName, HandlerCache.Resolve(this, methodName), seconds, repeatRate > 0 ? repeatRate : throw new ArgumentOutOfRangeException(nameof(repeatRate)));

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(Action action, float seconds) => Host.Scheduler.AddInvoke(this, action.Method.Name, action, seconds, -1f);

    /// <summary>True while a delayed call of <paramref name="methodName"/> is pending.</summary>
    public bool IsInvoking(string methodName) => Host.Scheduler.IsInvoking(this, methodName);

    /// <summary>True while any delayed call of this component is pending.</summary>
    public bool IsInvoking() => Host.Scheduler.IsInvoking(this, null);

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName) => Host.Scheduler.CancelInvokes(this, methodName);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Host.Scheduler.CancelInvokes(this, null);

    /// <summary>Starts a waiting routine; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.Start(this, routine);

    /// <summary>Stops <paramref name="routine"/> before its next step.</summary>
    public void StopCoroutine(Coroutine routine) => routine.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllCoroutines() => Host.Scheduler.StopAll(this);

    // Objects ---------------------------------------------------------------
    /// <summary>Creates an object in this object's scene, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = GameObject.Scene.CreateObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    /// <summary>Destroys <paramref name="target"/> and everything below it, after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(GameObject target, float delaySeconds = 0f) => Host.Destroy(target, delaySeconds);

    /// <summary>Destroys the component <paramref name="target"/>.</summary>
    public void Destroy(Component target) => Host.Destroy(target);

    /// <inheritdoc/>
    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";

    // Engine side -------------------------------------------------------------
    internal void Bind(GameObject owner)
    {
        if (gameObject is not null)
        {
            throw new InvalidOperationException("a component belongs to one object only");
        }

        gameObject = owner;
    }

    internal void ActivateFromHierarchy()
    {
        // An earlier component's Awake may have switched the object off again.
        if (IsDestroyed || gameObject is null || !gameObject.Scene.IsLive || !gameObject.ActiveInHierarchy)
        {
            return;
        }

        var host = gameObject.Host;
        if (!Awoken)
        {
            Awoken = true;
            host.SafeCall(this, static c => c.Awake(), "Awake");

            // Awake may have switched things off again.
            if (IsDestroyed || !gameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (!enabled || Running)
        {
            return;
        }

        Running = true;
        host.SafeCall(this, static c => c.OnEnable(), "OnEnable");
        if (Running)
        {
            host.Register(this);
        }
    }

    internal void DeactivateFromHierarchy()
    {
        StopRunning();
        if (gameObject is not null)
        {
            // Routines stop with their object, as game code expects.
            gameObject.Host.Scheduler.StopAll(this);
        }
    }

    internal void StopRunning()
    {
        if (!Running)
        {
            return;
        }

        Running = false;
        var host = GameObject.Host;
        host.Unregister(this);
        host.SafeCall(this, static c => c.OnDisable(), "OnDisable");
    }
}

/// <summary>A collision contact as the physics world reports it.</summary>
public sealed class Collision
{
    /// <summary>A contact with <paramref name="collider"/> at <paramref name="point"/>.</summary>
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float impulse)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>Contact point, world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal, world space.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other body relative to this one, in m/s.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Size of the impulse that separated the bodies, N·s.</summary>
    public float Impulse { get; }
}
