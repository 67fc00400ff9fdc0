/*
 * Builds the options overlay in code and runs its opening and closing. Build creates the hierarchy
 * while it is switched off, hands labels, sliders and panels to an Options component, and wires
 * buttons and sliders to that component's methods. After that the active switch drives everything:
 * enabling runs the opening steps in OnEnable, and disabling runs the closing steps and raises
 * Closed in OnDisable. A stand-alone screen handles its own back press in Update, while an
 * embedded one leaves that to its holder.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Controls;
using Crestline.Game.Music;
using static Crestline.Engine.UI.UiBuilder;
using S = Crestline.Game.Options.GameSettings;

namespace Crestline.Game.Options;

/// <summary>Opens the key and pad bindings screen of the platform, where it has one.</summary>
public interface IKeyBindingScreen
{
    /// <summary>
    /// Reached through Services at the moment of use, so a platform that registers no
    /// implementation simply has the button hidden.
    /// </summary>
    void Open();
}

/// <summary>
/// Builds the options screen as an overlay of a scene: the section switcher with its eight
/// sections, a row per setting (Next/Previous or a slider), the layout editor and the key
/// bindings from the controls section, and a back button. Hidden until opened.
/// </summary>
public class OptionsScreen : Component
{
    private static readonly Color Backdrop = new(12, 15, 22);
    private static readonly Color RowColor = new(30, 36, 48);

    /// <summary>
    /// Null until Build fills it in, like the three references below; the lifecycle methods check
    /// for null for that reason.
    /// </summary>
    public Options? options;
    public OptionsMenu? menu;
    /// <summary>
    /// Switched on and off separately from the screen; the garage hub also registers it as a notice
    /// so that its Escape closes it first.
    /// </summary>
    public GameObject? layoutEditor;
    public Button? keyBindings;

    /// <summary>Runs after the screen is closed (the pause menu applies the settings to the car).</summary>
    public event Action? Closed;

    /// <summary>
    /// Frame in which the screen was last disabled. It starts at -1, so HoldsBack does not report a
    /// close before there has been one.
    /// </summary>
    private long closedFrame = -1;

    /// <summary>
    /// Reads the screen's own switch, not its holder's: an embedded screen stays "open" here while
    /// the holder hides it.
    /// </summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Open, or closed by this frame's back press: the menu under it leaves that press alone.</summary>
    public bool HoldsBack => IsOpen || closedFrame == Time.FrameCount;

    /// <summary>
    /// The screen under <paramref name="parent"/>: an overlay of its own, closed, with a back button;
    /// or, <paramref name="embedded"/>, the content of a holder that shows and hides it (the garage
    /// hub, whose top bar keeps the back button), open whenever the holder is.
    /// </summary>
    public static OptionsScreen Build(GameObject parent, bool embedded = false, int order = 6_000)
    {
        // Embedded, the panel starts 100 lower and so leaves room for the holder's top bar.
        var root = Panel(parent, "OptionsScreen", Anchor.Stretch, 0, embedded ? 100 : 0, 0, 0, Backdrop);

        // Built switched off: nothing of it runs (no refresh, no click) until it is shown.
        root.GameObject.SetActive(false);
        root.Order = order;
        var screen = root.GameObject.AddComponent<OptionsScreen>();
        screen.Embedded = embedded;
        var go = root.GameObject;
        var o = go.AddComponent<Options>();
        var source = go.AddComponent<AudioSource>();
        source.Volume = 0.6f;
        o.audioSource = source;
        o.ButtonSound = Synth.Click("OptionClick", 1400f, 0.045f);
        o.Back = Synth.Click("OptionBack", 700f, 0.07f);
        screen.options = o;

        if (!embedded)
        {
            Text(go, "Header", "OPTIONS", Anchor.TopLeft, 60, 30, 600, 80, 60, color: AccentColor);
        }

        // OptionsMenu starts at index 0, so the title and the one visible section built below must
        // both be the first; otherwise the first arrow press would step from a section that was
        // not on show.
        var menu = go.AddComponent<OptionsMenu>();
        screen.menu = menu;
        Button(go, "PreviousSection", "<", Anchor.Top, -420, 40, 90, 80, menu.previous, 44);
        menu.title = Text(go, "SectionTitle", OptionsMenu.Titles[0], Anchor.Top, 0, 40, 700, 80, 48, TextAlign.Center);
        Button(go, "NextSection", ">", Anchor.Top, 420, 40, 90, 80, menu.next, 44);
        // Runs over Titles but writes into Sections, so the two must keep the same length and
        // order. The blocks below address sections by fixed index, so reordering the titles means
        // renumbering those too.
        for (var i = 0; i < OptionsMenu.Titles.Length; i++)
        {
            var section = Panel(go, "Section" + i, Anchor.Top, 0, 160, 1500, 780, Color.Clear).GameObject;
            menu.Sections[i] = section;
            section.SetActive(i == 0);
        }

        var rows = new Rows(o);

        // GRAPHICS
        var g = menu.Sections[0]!;
        // The step methods are passed by name and bound as strings; nameof lets the compiler catch
        // a rename that a plain literal would miss.
        rows.Cycle(g, 0, "QUALITY", S.Quality, nameof(Options.NextQuality), nameof(Options.PreviousQuality));
        rows.Cycle(g, 1, "ANTI-ALIASING", S.Msaa, nameof(Options.NextM), nameof(Options.PreviousM));
        rows.Cycle(g, 2, "SHADOWS", S.Shadow, nameof(Options.NextShadow), nameof(Options.PreviousShadow));
        rows.Cycle(g, 3, "FRAME RATE", S.Fps, nameof(Options.NextFps), nameof(Options.PreviousFps));
        rows.Slider(g, 4, S.RenderScale, o.SetRenderScale, "RENDER SCALE");
        rows.Cycle(g, 5, "DISPLAY", S.Fullscreen, nameof(Options.NextFullscreen), nameof(Options.PreviousFullscreen));
        rows.Cycle(g, 6, "VERTICAL SYNC", S.VSync, nameof(Options.NextVSync), nameof(Options.PreviousVSync));
        // Sits in the slot after rows 0 to 6: 7 * 98 = 686, and with its height of 50 it ends at
        // 736, inside the section's 780.
        Text(g, "FpsHint", "The frame rate changes when the next scene loads. F11 switches full screen.", Anchor.TopLeft, 60, 7 * 98, 1380, 50, 26, color: new Color(170, 176, 190));

        // CONTROLS
        var c = menu.Sections[1]!;
        rows.Cycle(c, 0, "STEERING", S.Control, nameof(Options.NextControl), nameof(Options.PreviousControl));
        rows.Cycle(c, 1, "GRADUAL THROTTLE", S.Gas, nameof(Options.NextGas), nameof(Options.PreviousGas));
        rows.Slider(c, 2, S.GasSensitivity, o.SetGS, "GAS SENSITIVITY");
        rows.Slider(c, 3, S.BrakeSensitivity, o.SetBS, "BRAKE SENSITIVITY");
        // Two buttons share row slot 4 (y = 392). They span 40 to 730 and 770 to 1460, which lines
        // up with the edges of a normal row, 40 + 1420 = 1460.
        Button(c, "EditLayout", "EDIT BUTTON LAYOUT", Anchor.TopLeft, 40, 4 * 98, 690, 88, screen.OpenLayoutEditor, 32);
        screen.keyBindings = Button(c, "KeyBindings", "KEYS AND PAD", Anchor.TopLeft, 770, 4 * 98, 690, 88, screen.OpenKeyBindings, 32);

        // DRIVING ASSISTS
        var a = menu.Sections[2]!;
        rows.Cycle(a, 0, "ABS", S.Abs, nameof(Options.NextABS), nameof(Options.PreviousABS));
        rows.Cycle(a, 1, "STABILITY CONTROL", S.Esp, nameof(Options.NextESP), nameof(Options.PreviousESP));
        rows.Cycle(a, 2, "TRACTION CONTROL", S.Tcs, nameof(Options.NextTCS), nameof(Options.PreviousTCS));
        rows.Slider(a, 3, S.CounterSteer, o.SetCounterSteer, "COUNTER STEERING");
        rows.Slider(a, 4, S.Slip, o.SetSop, "FRONT TIRE SLIP LIMIT");

        // STEERING: one panel per control scheme.
        var st = menu.Sections[3]!;
        // The tilt and button panels fill the same area and both start at row 0, so they overlap
        // if shown together. The two hints are children of the section, not of the panels, so
        // hiding a panel leaves its hint; that is why Options receives all four objects.
        o.tilt = Panel(st, "tilt", Anchor.Stretch, 0, 0, 0, 0, Color.Clear).GameObject;
        rows.Slider(o.tilt, 0, S.TiltSensitivity, o.SetTilt, "TILT SENSITIVITY", valueLabel: false);
        o.emptyTilt = Text(st, "emptyTilt", "Turn the device like a wheel; more sensitivity reaches full lock sooner.", Anchor.TopLeft, 60, 130, 1380, 60, 28, color: new Color(170, 176, 190)).GameObject;
        o.button = Panel(st, "button", Anchor.Stretch, 0, 0, 0, 0, Color.Clear).GameObject;
        rows.Slider(o.button, 0, S.ButtonSensitivity, o.SetButton, "STEERING SPEED", valueLabel: false);
        rows.Slider(o.button, 1, S.SteerCenterRate, o.SetCenterRate, "RETURN TO CENTRE", valueLabel: false);
        o.button1 = Text(st, "button1", "The steering buttons turn the wheel; it returns faster than it turns out.", Anchor.TopLeft, 60, 240, 1380, 60, 28, color: new Color(170, 176, 190)).GameObject;

        // DASHBOARD
        var d = menu.Sections[4]!;
        rows.Cycle(d, 0, "DASHBOARD", S.Dash, nameof(Options.Nextdash), nameof(Options.Previousdash));
        rows.Cycle(d, 1, "UNITS", S.Unit, nameof(Options.NextUnit), nameof(Options.PreviousUnit));
        rows.Cycle(d, 2, "GEARBOX", S.Auto, nameof(Options.NextAuto), nameof(Options.PreviousAuto));

        // CAMERA
        var cam = menu.Sections[5]!;
        rows.Cycle(cam, 0, "CHASE CAMERA", S.Camera, nameof(Options.NextCamera), nameof(Options.PreviousCamera));
        rows.Slider(cam, 1, S.Fov, o.Setf, "FOV");

        // SOUND AND MUSIC
        BuildMusic(menu.Sections[6]!, rows);
        // Row 4 starts at 392, clear of the hand-placed music buttons and the track name, which
        // ends at 320.
        rows.Slider(menu.Sections[6]!, 4, S.SoundVolume, o.SetSoundVolume, "SOUND VOLUME", valueLabel: false);

        // POST PROCESSING
        var p = menu.Sections[7]!;
        rows.Cycle(p, 0, "BLOOM", S.Bloom, nameof(Options.NextBloom), nameof(Options.PreviousBloom));
        rows.Cycle(p, 1, "CHROMATIC ABERRATION", S.Chromatic, nameof(Options.NextChromatic), nameof(Options.PreviousChromatic));
        rows.Cycle(p, 2, "FILM GRAIN", S.Grain, nameof(Options.NextGrain), nameof(Options.PreviousGrain));
        rows.Cycle(p, 3, "COLOUR ADJUSTMENTS", S.Contrast, nameof(Options.NextContrast), nameof(Options.PreviousContrast));
        rows.Cycle(p, 4, "WHITE BALANCE", S.Tone, nameof(Options.NextTone), nameof(Options.PreviousTone));

        // Only a stand-alone screen gets a Back button. Close turns off the screen's own switch,
        // and an embedded screen would then stay hidden even when its holder was shown again.
        if (!embedded)
        {
            Button(go, "Back", "BACK", Anchor.BottomLeft, 60, -50, 320, 90, screen.Close, 36);
        }


        var editor = LayoutEditorScreen.Build(go);
        Button(editor.GameObject, "Done", "DONE", Anchor.Top, 540, 120, 300, 80, screen.CloseLayoutEditor);
        editor.GameObject.SetActive(false);
        screen.layoutEditor = editor.GameObject;

        // Comes last because enabling runs OnEnable, which needs the options, the editor and the
        // bindings button in place. A stand-alone screen stays off until Open.
        go.SetActive(embedded);
        return screen;
    }

    /// <summary>Shown inside a holder that opens and closes it; Back is then the holder's.</summary>
    public bool Embedded { get; private set; }

    /// <summary>
    /// Only flips the switch; OnEnable does the actual opening work.
    /// </summary>
    public void Open() => GameObject.SetActive(true);

    /// <summary>
    /// Closed is raised from OnDisable, so hiding the screen by way of its holder notifies
    /// subscribers just as this does.
    /// </summary>
    public void Close() => GameObject.SetActive(false);

    public void OpenLayoutEditor() => layoutEditor?.SetActive(true);

    public void CloseLayoutEditor() => layoutEditor?.SetActive(false);

    public void OpenKeyBindings()
    {
        if (Services.TryGet<IKeyBindingScreen>() is { } keys)
        {
            keys.Open();
        }
        else
        {
            Log.Warning("No key bindings screen on this platform");
        }
    }

    protected override void OnEnable()
    {
        // The editor keeps its own switch while the screen is hidden, so it is reset here to make
        // each opening start on the sections.
        layoutEditor?.SetActive(false);
        if (keyBindings is not null)
        {
            // Checked at each opening and not once in Build, so a bindings screen registered later
            // still gets its button.
            keyBindings.GameObject.SetActive(Services.TryGet<IKeyBindingScreen>() is not null);
        }

        options?.OpenOptions();
    }

    protected override void OnDisable()
    {
        // Set before Closed is raised, so a subscriber that asks HoldsBack during the same frame
        // already gets true.
        closedFrame = Time.FrameCount;

        // Still shown while it stops: the scene is going away and takes the screen with it, nothing to play or apply.
        if (GameObject.ActiveInHierarchy)
        {
            return;
        }

        options?.BackVoid();
        layoutEditor?.SetActive(false);
        Closed?.Invoke();
    }

    protected override void Update()
    {
        // The holder owns the back press here; acting on it as well would make one press do two
        // things.
        if (Embedded)
        {
            return;
        }

        // Back leaves the layout editor first, then the screen.
        var actions = InputActions.Of(Host);
        if (!actions.Pressed(GameAction.Back))
        {
            return;
        }

        // One press closes one layer: with the editor open the screen stays, and a second press
        // closes it.
        if (layoutEditor is { ActiveSelf: true })
        {
            CloseLayoutEditor();
        }
        else
        {
            Close();
        }
    }

    private static void BuildMusic(GameObject m, Rows rows)
    {
        var volume = m.AddComponent<MusicPlayerChangeVolume>();
        // With bind off the slider is not entered in Options.Sliders; the volume component holds
        // it instead. The handler is attached before this assignment completes, which works
        // because building the row does not fire it.
        volume.slider = rows.Slider(m, 0, S.MusicVolume, volume.ChangeVolume, "MUSIC VOLUME", valueLabel: false, bind: false);
        // The player is looked up at each click, so the buttons follow whichever one is current
        // and do nothing when there is none.
        Button(m, "MusicOn", "ON", Anchor.TopLeft, 60, 130, 300, 90, () => MusicPlayer.Current(m.Host)?.on(), 34);
        Button(m, "MusicOff", "OFF", Anchor.TopLeft, 380, 130, 300, 90, () => MusicPlayer.Current(m.Host)?.off(), 34);
        Button(m, "NextTrack", "NEXT TRACK", Anchor.TopLeft, 700, 130, 420, 90, () => MusicPlayer.Current(m.Host)?.SkipTrack(), 34);
        var now = Text(m, "NowPlaying", string.Empty, Anchor.TopLeft, 60, 260, 1380, 60, 30, color: new Color(170, 176, 190));
        m.AddComponent<NowPlayingLabel>().label = now;
    }

    /// <summary>Lays out the rows of a section: caption, Previous, value, Next; or caption and slider.</summary>
    private sealed class Rows
    {
        /// <summary>
        /// Distance between row tops, not the height of a row: panels are 88 high, leaving a gap of
        /// 10, so row 3 starts at 294. Build repeats the 98 for its hand-placed items, so change
        /// them together.
        /// </summary>
        private const float RowHeight = 98f;
        private readonly Options o;

        public Rows(Options o) => this.o = o;

        public void Cycle(GameObject section, int row, string caption, CycleSetting s, string next, string previous)
        {
            var y = row * RowHeight;
            var bg = Panel(section, "Row" + s.Key, Anchor.TopLeft, 40, y, 1420, 88, RowColor).GameObject;
            Text(bg, "Caption", caption, Anchor.Left, 30, 0, 640, 70, 34);
            Button(bg, "Previous", "<", Anchor.Left, 720, 0, 90, 76, size: 40).Bind(o, previous);
            // Shows the default's text at first; registering the label under the setting's key
            // lets Options replace it. A second row with the same key would take over the entry,
            // leaving the first label out of reach.
            o.Labels[s.Key] = Text(bg, "Value", s.Labels[s.Default], Anchor.Left, 830, 0, 420, 70, 36, TextAlign.Center, AccentColor);
            Button(bg, "Next", ">", Anchor.Left, 1270, 0, 90, 76, size: 40).Bind(o, next);
        }

        public Slider Slider(GameObject section, int row, SliderSetting s, Action<float> handler, string caption, bool valueLabel = true, bool bind = true)
        {
            var y = row * RowHeight;
            var bg = Panel(section, "Row" + s.Key, Anchor.TopLeft, 40, y, 1420, 88, RowColor).GameObject;
            var label = Text(bg, "Caption", caption, Anchor.Left, 30, 0, 660, 70, 34);
            if (valueLabel)
            {
                // Slider rows have no separate value text, so Options gets the caption label
                // itself under the key. With valueLabel off the caption stays as written.
                o.Labels[s.Key] = label;
            }

            var slider = bg.CreateChild("Slider").AddComponent<Slider>();
            slider.Place(Anchor.Left, 720, 0, 640, 56);
            slider.Color = new Color(62, 68, 84);
            slider.Min = s.Min;
            slider.Max = s.Max;
            // The default is set silently and the handler attached only afterwards, so building a
            // row cannot write a default over a saved setting.
            slider.SetWithoutNotify(s.Default);
            slider.ValueChanged += handler;
            if (bind)
            {
                o.Sliders[s.Key] = slider;
            }

            return slider;
        }
    }
}
