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

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not on an object");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public GameHost Host => GameObject.Host;

    public GameTime Time => Host.Time;

    public EngineLog Log => Host.Log;

    public Services Services => Host.Services;

    public SceneManager Scenes => Host.Scenes;

    public InputState Input => Host.Input;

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

    public bool IsActiveAndEnabled => Running;

    // Lifecycle -------------------------------------------------------------
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    // Contacts, dispatched by the physics world -----------------------------
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    // Look-ups ---------------------------------------------------------------
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // Delayed calls and routines ---------------------------------------------

    /// <summary>Runs the public or private parameterless method <paramref name="methodName"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Host.Scheduler.AddInvoke(this, methodName, HandlerCache.Resolve(this, methodName), seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        Host.Scheduler.AddInvoke(this, methodName, HandlerCache.Resolve(this, methodName), seconds, repeatRate > 0 ? repeatRate : throw new ArgumentOutOfRangeException(nameof(repeatRate)));

    public void Invoke(Action action, float seconds) => Host.Scheduler.AddInvoke(this, action.Method.Name, action, seconds, -1f);

    public bool IsInvoking(string methodName) => Host.Scheduler.IsInvoking(this, methodName);

    public bool IsInvoking() => Host.Scheduler.IsInvoking(this, null);

    public void CancelInvoke(string methodName) => Host.Scheduler.CancelInvokes(this, methodName);

    public void CancelInvoke() => Host.Scheduler.CancelInvokes(this, null);

    /// <summary>Starts a waiting routine; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Host.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => routine.Stop();

    public void StopAllCoroutines() => Host.Scheduler.StopAll(this);

    // Objects ---------------------------------------------------------------
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = GameObject.Scene.CreateObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        return go;
    }

    public void Destroy(GameObject target, float delaySeconds = 0f) => Host.Destroy(target, delaySeconds);

    public void Destroy(Component target) => Host.Destroy(target);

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

    public GameObject GameObject => Collider.GameObject;

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    /// <summary>Velocity of the other body relative to this one, in m/s.</summary>
    public Vector3 RelativeVelocity { get; }

    public float Impulse { get; }
}
