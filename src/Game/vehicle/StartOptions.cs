/*
 * Builds the first-run screen and the key card of the test drive that follows it. Register makes
 * the scene known and hooks the card to scene loading. Build lays out the screen and records each
 * option button in Choices; StartOptions writes the starting values and, on a click, stores the
 * choice and recolours the buttons. The screen and the later drive are linked only through stored
 * values: "test" set to 1 here is what makes FirstRunControls.AddTo show its card.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Core;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Vehicle;

/// <summary>
/// The first-run screen: writes a brand-new player's defaults, offers the control scheme, gearbox
/// mode and driving assists, and starts the test drive.
/// </summary>
public class StartOptions : Component
{
    public const string SceneName = "FirstRun";
    public const int SceneNumber = 52;

    /// <summary>Shows the current choice of each pair.</summary>
    public readonly List<(Button Button, string Key, int Value)> Choices = new();

    private Prefs Prefs => Services.Get<Prefs>();

    private SaveData Save => Services.Get<GameStores>().SaveFile;

    /// <summary>
    /// Writes these values each time the screen starts, replacing what was stored. The options
    /// offered on the screen are not written here, so an earlier choice stays.
    /// </summary>
    protected override void Start()
    {
        Prefs.SetInt("SCOTLAND", -1);
        Prefs.SetFloat("20RedMat", 0.9f);
        Prefs.SetFloat("20GreenMat", 0.7725491f);
        Prefs.SetFloat("20BlueMat", 0f);
        Save.Save("CarResourceName", "LFA");
        // SetOptionsRT reads this key when it wakes; 0 gives the offline screen, where a pause
        // stops time.
        Save.Save("online_1on", 0);
        // DetailsLoader looks for this key when the car's name is "LFA". Because the key exists,
        // the rate of 55000 is sent to all four wheels instead of leaving the built springs alone.
        Prefs.SetFloat("LFA_knm", 55000f);
        Save.Save("test", 1);
        ShowChoices();
    }

    public void GyroOn() => Set("Control", 0);

    public void ButtonsOn() => Set("Control", 1);

    /// <summary>
    /// DetailsLoader reads "auto" when the car starts. Its third mode, 2, is not offered on this
    /// screen.
    /// </summary>
    public void AutomaticOn() => Set("auto", 0);

    public void ManualOn() => Set("auto", 1);

    public void ABSon() => Set("ABS", 1);

    public void ABSoff() => Set("ABS", 0);

    public void TCSon() => Set("TCS", 1);

    public void TCSOnff() => Set("TCS", 0);

    public void ESCon() => Set("ESP", 1);

    public void ESCoff() => Set("ESP", 0);

    public void tutoEND() => Save.Save("tuto", 1);

    /// <summary>
    /// Stores first and redraws second, since ShowChoices reads the stored value back to pick the
    /// highlighted button.
    /// </summary>
    private void Set(string key, int value)
    {
        Prefs.SetInt(key, value);
        ShowChoices();
    }

    private void ShowChoices()
    {
        foreach (var (b, key, value) in Choices)
        {
            // These defaults match the ones DetailsLoader uses for the assists and gearbox, so the
            // screen highlights what the car will really do before anything is chosen.
            var fallback = key is "ABS" or "TCS" or "ESP" ? 1 : 0;
            b.Color = Prefs.GetInt(key, fallback) == value ? AccentColor : ButtonColor;
        }
    }

    public static void Register(CrestlineGame game)
    {
        game.Host.Scenes.Register(SceneName, SceneNumber, s => Build(s));
        // The handler is called for other scenes too, so AddTo itself decides whether the card
        // belongs there.
        game.Host.Scenes.SceneLoaded += FirstRunControls.AddTo;
    }

    public static StartOptions Build(Scene scene)
    {
        var root = Screen(scene, "StartOptionsCanvas", new Color(14, 17, 23));
        var loader = root.GameObject.CreateChild("LoadingScreen").AddComponent<Presentation.LoadingScreen>();
        var holder = root.GameObject.CreateChild("StartOptions");
        // Has to exist before Pair runs, which binds buttons to it and fills its Choices.
        var s = holder.AddComponent<StartOptions>();
        Text(root.GameObject, "Title", "WELCOME TO CRESTLINE", Anchor.Top, 0, 50, 1400, 90, 72, TextAlign.Center, AccentColor);
        Text(root.GameObject, "Intro", "Choose how you drive. Your first drive is a 99-second test drive on the Scotland road; everything here can be changed later in Options.", Anchor.Top, 0, 150, 1400, 80, 28, TextAlign.Center, new Color(196, 204, 218));

        // Shared by the calls to Pair, each of which moves it down by 110: the rows start at 270,
        // 380, 490, 600 and 710. The order of the calls is therefore the order on the screen.
        var y = 270f;
        void Pair(string header, (string Caption, string Handler, string Key, int Value)[] options)
        {
            Text(root.GameObject, "Header" + header, header, Anchor.TopLeft, 120, y + 14, 360, 50, 32, color: new Color(220, 226, 236));
            for (var i = 0; i < options.Length; i++)
            {
                var (caption, handler, key, value) = options[i];
                // The handler name doubles as the button's object name. Columns start at 480 and
                // 850; with a width of 350 that leaves a gap of 20.
                var b = Button(root.GameObject, handler, caption, Anchor.TopLeft, 480 + (i * 370), y, 350, 80, size: 26);
                b.Bind(s, handler);
                s.Choices.Add((b, key, value));
            }

            y += 110;
        }

        Pair("CONTROLS", new[] { ("TILT (STEERING KEYS)", nameof(GyroOn), "Control", 0), ("ON-SCREEN BUTTONS", nameof(ButtonsOn), "Control", 1) });
        Pair("GEARBOX", new[] { ("AUTOMATIC", nameof(AutomaticOn), "auto", 0), ("MANUAL", nameof(ManualOn), "auto", 1) });
        Pair("ABS", new[] { ("ON", nameof(ABSon), "ABS", 1), ("OFF", nameof(ABSoff), "ABS", 0) });
        Pair("TRACTION CONTROL", new[] { ("ON", nameof(TCSon), "TCS", 1), ("OFF", nameof(TCSOnff), "TCS", 0) });
        Pair("STABILITY CONTROL", new[] { ("ON", nameof(ESCon), "ESP", 1), ("OFF", nameof(ESCoff), "ESP", 0) });

        // The keys, as the test drive will show them.
        var keys = Panel(root.GameObject, "KeysCard", Anchor.TopRight, -120, 270, 440, 70 + (FirstRunControls.Rows.Length * 44), new Color(24, 28, 38));
        Text(keys.GameObject, "Header", "KEYBOARD", Anchor.TopLeft, 24, 16, 380, 40, 28, color: AccentColor);
        // Seven rows make the panel 378 high; the last text starts at 328 and ends at 368, so it
        // still fits.
        for (var i = 0; i < FirstRunControls.Rows.Length; i++)
        {
            var (action, key) = FirstRunControls.Rows[i];
            Text(keys.GameObject, "Action" + i, action, Anchor.TopLeft, 24, 64 + (i * 44), 190, 40, 24, color: new Color(200, 206, 218));
            Text(keys.GameObject, "Keys" + i, key, Anchor.TopLeft, 214, 64 + (i * 44), 210, 40, 24);
        }

        var start = Button(root.GameObject, "StartTestDrive", "START THE TEST DRIVE", Anchor.Bottom, 0, -70, 640, 110, size: 40);
        start.Color = AccentColor;
        // A click does two things: tutoEND records "tuto" in the save, and the loading screen
        // changes to the Scotland scene.
        start.Bind(s, nameof(tutoEND)).OnClick(() => loader.ChangeToScene(SceneNumbers.ScotlandName), "TestDrive");
        return s;
    }
}

/// <summary>The keys of the driving controls, shown on the screen through the whole test drive.</summary>
public sealed class FirstRunControls : Component
{
    /// <summary>
    /// Feeds both the first-run screen and the card in the drive, whose heights follow its length.
    /// It is display text only; editing it does not change which keys work.
    /// </summary>
    public static readonly (string Action, string Keys)[] Rows =
    {
        ("Throttle", "Up / W"),
        ("Brake", "Down / S"),
        ("Steer", "Left, Right / A, D"),
        ("Handbrake", "Space"),
        ("Gear up / down", "E / Q"),
        ("Camera", "C"),
        ("Pause", "P or Escape"),
    };

    /// <summary>Adds the card to the test drive (the driving scene while "test" is 1).</summary>
    public static void AddTo(Scene scene)
    {
        var save = scene.Host.Services.TryGet<GameStores>()?.SaveFile;
        // The scene name alone is not enough, as the same road can be driven outside the test.
        // With no save at hand the card is left out.
        if (scene.Name != SceneNumbers.ScotlandName || save is null || save.LoadInt("test", 0) != 1)
        {
            return;
        }

        var root = Screen(scene, "FirstRunControls");
        // Lets clicks and touches pass through to the driving screen below; the card's panel needs
        // the same setting.
        root.RaycastTarget = false;
        root.Order = 3_000;
        root.GameObject.AddComponent<FirstRunControls>();
        var card = Panel(root.GameObject, "ControlsCard", Anchor.TopLeft, 30, 30, 440, 60 + (Rows.Length * 40), new Color(10, 12, 16, 190));
        card.RaycastTarget = false;
        Text(card.GameObject, "Header", "TEST DRIVE · CONTROLS", Anchor.TopLeft, 20, 12, 400, 36, 24, color: AccentColor);
        // Rows are 40 apart: with seven, the last starts at 294 and ends at 330 inside a card 340
        // high.
        for (var i = 0; i < Rows.Length; i++)
        {
            Text(card.GameObject, "Action" + i, Rows[i].Action, Anchor.TopLeft, 20, 54 + (i * 40), 190, 36, 22, color: new Color(200, 206, 218));
            Text(card.GameObject, "Keys" + i, Rows[i].Keys, Anchor.TopLeft, 210, 54 + (i * 40), 220, 36, 22);
        }
    }
}
