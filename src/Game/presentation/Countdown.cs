using System.Collections;
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Presentation;

/// <summary>
/// The pre-start countdown: after its own start delay it shows n, n-1, ... at its own pace on
/// <see cref="countText"/>; on reaching <see cref="finishValue"/> it shows <see cref="finishText"/>
/// and switches on <see cref="timeDisplay"/>, then clears the text a moment later. Runs on game time.
/// </summary>
public sealed class Countdown : Component
{
    /// <summary>The label that shows the count; may be null (the count still runs).</summary>
    public Label? countText;

    /// <summary>The object shown when the count is over (the timer display).</summary>
    public GameObject? timeDisplay;

    /// <summary>Seconds from the start call to the first number.</summary>
    public float startDelay = 1f;

    /// <summary>Seconds each number stays up.</summary>
    public float interval = 1f;

    public int finishValue;

    public string finishText = "GO!";

    /// <summary>Seconds the finish text stays up before the label is cleared.</summary>
    public float finishHold = 1f;

    private Coroutine? running;

    /// <summary>The number on show, or null before the first and after the finish.</summary>
    public int? Current { get; private set; }

    public bool IsRunning => running is { IsFinished: false };

    public bool Finished { get; private set; }

    public event Action? Done;

    /// <summary>Starts counting down from <paramref name="from"/>; a count already running starts over.</summary>
    public void StartCountdown(int from)
    {
        if (running is not null)
        {
            StopCoroutine(running);
        }

        Finished = false;
        Current = null;
        running = StartCoroutine(Count(from));
    }

    private IEnumerator Count(int from)
    {
        if (startDelay > 0)
        {
            yield return new WaitForSeconds(startDelay);
        }

        var step = from >= finishValue ? -1 : 1;
        for (var n = from; n != finishValue; n += step)
        {
            Current = n;
            Show(n.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(Math.Max(0f, interval));
        }

        Current = null;
        Finished = true;
        Show(finishText);
        timeDisplay?.SetActive(true);
        Done?.Invoke();
        if (finishHold > 0)
        {
            yield return new WaitForSeconds(finishHold);
        }

        Show(string.Empty);
    }

    private void Show(string text)
    {
        if (countText is not null)
        {
            countText.Text = text;
        }
    }
}
