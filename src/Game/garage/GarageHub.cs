using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Garage;

/// <summary>
/// The garage's screen stack: the main menu at the bottom, one screen open over it at a time.
/// Escape or the pad's back button closes the top notice, else goes back one screen; on the
/// main menu it asks whether to quit.
/// </summary>
public sealed class GarageHub : Component
{
    public const string MainMenuName = "MainMenu";

    private readonly Dictionary<string, GameObject> screens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> onBack = new(StringComparer.Ordinal);
    private readonly List<GameObject> notices = new();
    private readonly Stack<string> stack = new();

    /// <summary>Screens that take the back key themselves while open (the options screen): the hub leaves it to them.</summary>
    public readonly List<Func<bool>> BackHolders = new();

    /// <summary>The quit confirmation.</summary>
    public GameObject? QuitConfirm;

    /// <summary>The screen on top.</summary>
    public string Current => stack.Count > 0 ? stack.Peek() : MainMenuName;

    /// <summary>Raised after a screen opens or closes, with the screen now on top.</summary>
    public event Action<string>? ScreenChanged;

    /// <summary>Adds a screen holder under <paramref name="name"/>; <paramref name="back"/> runs when the player leaves it.</summary>
    public void AddScreen(string name, GameObject root, Action? back = null)
    {
        screens[name] = root;
        if (back is not null)
        {
            onBack[name] = back;
        }

        root.SetActive(name == Current);
    }

    /// <summary>A panel over the screens (a notice, an error) that Escape closes first.</summary>
    public void AddNotice(GameObject notice) => notices.Add(notice);

    public bool Has(string name) => screens.ContainsKey(name);

    /// <summary>Opens screen <paramref name="name"/> over the main menu (another open screen is closed first).</summary>
    public void Open(string name)
    {
        if (!screens.ContainsKey(name))
        {
            Log.Warning($"Garage: there is no screen '{name}'");
            return;
        }

        if (name == Current)
        {
            return;
        }

        while (stack.Count > 0)
        {
            stack.Pop();
        }

        if (name != MainMenuName)
        {
            stack.Push(name);
        }

        Show();
    }

    /// <summary>Leaves the top screen for the one under it.</summary>
    public void Back()
    {
        if (stack.Count == 0)
        {
            return;
        }

        var leaving = stack.Pop();
        Show();
        if (onBack.TryGetValue(leaving, out var back))
        {
            back();
        }
    }

    /// <summary>What Escape does: close a notice, else go back, else ask to quit.</summary>
    public void Escape()
    {
        if (QuitConfirm is { ActiveSelf: true })
        {
            QuitConfirm.SetActive(false);
            return;
        }

        var open = notices.LastOrDefault(n => !n.IsDestroyed && n.ActiveInHierarchy);
        if (open is not null)
        {
            open.SetActive(false);
            return;
        }

        if (stack.Count > 0)
        {
            Back();
            return;
        }

        QuitConfirm?.SetActive(true);
    }

    public void AskQuit() => QuitConfirm?.SetActive(true);

    public void ConfirmQuit()
    {
        Log.Info("Garage: quit");
        Host.Quit();
    }

    protected override void Update()
    {
        if (InputActions.Of(Host).Pressed(GameAction.Back) && !BackHolders.Any(h => h()))
        {
            Escape();
        }
    }

    private void Show()
    {
        var top = Current;
        foreach (var (name, root) in screens)
        {
            root.SetActive(name == top);
        }

        ScreenChanged?.Invoke(top);
    }
}
