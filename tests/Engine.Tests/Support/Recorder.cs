using Crestline.Engine;

namespace Crestline.Engine.Tests.Support;

/// <summary>The shared record of which callback ran on which object, in call order.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);

    public List<string> For(string name) => Calls.Where(c => c.StartsWith(name + ".", StringComparison.Ordinal)).ToList();

    public int Count(string call) => Calls.Count(c => c == call);

    public void Clear() => Calls.Clear();
}

/// <summary>Writes every lifecycle callback it gets as "Name.Callback"; an optional hook runs inside a chosen callback.</summary>
public class Recorder : Component
{
    public Recorder(CallLog log, string? label = null)
    {
        Calls = log;
        Label = label;
    }

    public CallLog Calls { get; }

    public string? Label { get; }

    public string Who => Label ?? Name;

    /// <summary>Runs inside the callback of that name, after it was recorded.</summary>
    public Dictionary<string, Action<Recorder>> Hooks { get; } = new();

    /// <summary>Throws from the callback of that name, after it was recorded.</summary>
    public string? ThrowIn { get; set; }

    protected override void Awake() => Note(nameof(Awake));

    protected override void OnEnable() => Note(nameof(OnEnable));

    protected override void Start() => Note(nameof(Start));

    protected override void FixedUpdate() => Note(nameof(FixedUpdate));

    protected override void Update() => Note(nameof(Update));

    protected override void LateUpdate() => Note(nameof(LateUpdate));

    protected override void OnDisable() => Note(nameof(OnDisable));

    protected override void OnDestroy() => Note(nameof(OnDestroy));

    private void Note(string what)
    {
        Calls.Add($"{Who}.{what}");
        if (Hooks.TryGetValue(what, out var hook))
        {
            hook(this);
        }

        if (ThrowIn == what)
        {
            throw new InvalidOperationException($"{Who} broke in {what}");
        }
    }
}

/// <summary>Counts its every-frame calls and does nothing else.</summary>
public sealed class Counter : Component
{
    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    protected override void Update() => Updates++;

    protected override void FixedUpdate() => FixedUpdates++;
}

/// <summary>A plain component with no callbacks.</summary>
public sealed class Marker : Component
{
}

public static class SceneExtensions
{
    public static Recorder AddRecorder(this GameObject go, CallLog log, string? label = null) => (Recorder)go.AddComponent(new Recorder(log, label));
}
