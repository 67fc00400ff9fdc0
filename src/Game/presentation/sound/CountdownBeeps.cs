using Crestline.Engine;

namespace Crestline.Game.Presentation.Sound;

/// <summary>Beeps each number of the <see cref="Countdown"/> beside it, and a higher tone at the start.</summary>
public sealed class CountdownBeeps : Component
{
    private Countdown? countdown;
    private int? shown;
    private bool wasFinished;

    /// <summary>Gives every countdown of a freshly loaded scene its beeps.</summary>
    public static void AddTo(Scene scene)
    {
        // The driving scene's own countdowns, from its context rather than a search of every scene.
        foreach (var c in Events.DrivingContext.Of(scene)?.Countdowns ?? new List<Countdown>())
        {
            if (!c.IsDestroyed && c.GetComponent<CountdownBeeps>() is null)
            {
                c.GameObject.AddComponent<CountdownBeeps>();
            }
        }
    }

    protected override void Start() => countdown = GetComponent<Countdown>();

    protected override void Update()
    {
        if (countdown is null)
        {
            return;
        }

        if (countdown.Current is { } n && n != shown)
        {
            Sounds.Play(this, "beep");
        }

        if (countdown.Finished && !wasFinished)
        {
            Sounds.Play(this, "go");
        }

        shown = countdown.Current;
        wasFinished = countdown.Finished;
    }
}
