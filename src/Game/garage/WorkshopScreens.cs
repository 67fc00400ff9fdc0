/*
 * Builds the garage's body, paint and chassis screens in code and registers a callback for each
 * with the garage's screen registry. A callback gets a GarageScreenContext; for body and paint, a
 * Build method creates the controller component on its own scene object, lays out widgets under
 * ctx.Root and stores them in the controller's fields. Buttons then call the controller by method
 * name, and the controller reaches the showroom through delegates set here. Coming to and leaving
 * a screen is noticed through the hub's ScreenChanged event. The finished controller goes to
 * ctx.StartWithGarage last, once its wiring is complete. The chassis screen is left to
 * ChassisScreen.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Garage;

/// <summary>
/// Puts the body shop ("Parts"), the paint shop ("Paint") and the chassis set-up ("Chassis") into
/// the garage hub: each screen's layout, its component wired to the showroom and the car browser.
/// </summary>
public static class WorkshopScreens
{
    public static readonly Color Dim = new(170, 178, 194);
    /// <summary>
    /// The fourth component is the opacity, 215 of 255, so the showroom stays faintly visible
    /// behind the panels.
    /// </summary>
    public static readonly Color PanelBack = new(10, 12, 16, 215);

    public static void Register(CrestlineGame game) => Register(GarageScreens.For(game.Host));

    public static void Register(GarageScreenRegistry registry)
    {
        // BuildParts(ctx) is an argument, so it runs before OpenOnStart: the screen's widgets
        // exist before the launch setting can ask for it.
        registry.Register(GarageScreens.Parts, ctx => OpenOnStart(ctx, BuildParts(ctx)));
        registry.Register(GarageScreens.Paint, ctx => OpenOnStart(ctx, BuildPaint(ctx)));
        registry.Register(GarageScreens.Chassis, ctx => OpenOnStart(ctx, BuildChassis(ctx)));
    }

    /// <summary>
    /// The launch setting "garagescreen" names a workshop screen to open once the garage has started
    /// its screens: for looking at one screen straight away (and for screenshots of it).
    /// </summary>
    private static void OpenOnStart(GarageScreenContext ctx, Component screen)
    {
        // Without a GameStores service prefs is null, the comparison with ctx.Name fails, and no
        // opener is made.
        var prefs = ctx.Scene.Host.Services.TryGet<Core.GameStores>()?.Prefs;
        if (prefs?.GetString("garagescreen", string.Empty) == ctx.Name)
        {
            var opener = ctx.Root.GetComponent<ScreenOpener>() ?? ctx.Scene.CreateObject("Open" + ctx.Name).AddComponent<ScreenOpener>();
            // Set straight after creation: the opener reads this delegate when its delayed call
            // fires, so it is in place by then.
            opener.Open = () =>
            {
                // A notice of the garage's own (no wallet without a login) would cover the screen.
                ctx.Hub.Escape();
                // Comes after Escape and before Open, so that the quit question does not lie over
                // the screen about to be shown.
                ctx.Hub.QuitConfirm?.SetActive(false);
                ctx.Hub.Open(ctx.Name);
            };
        }
    }

    /// <summary>Opens a screen a little after the garage started its own.</summary>
    private sealed class ScreenOpener : Component
    {
        public Action? Open;

        /// <summary>
        /// OpenNow is found by name, so nameof keeps the two in step when it is renamed. The delay
        /// is a fixed 4.5, not a signal from the garage, so it has to outlast the garage's own
        /// start-up.
        /// </summary>
        protected override void Start() => Invoke(nameof(OpenNow), 4.5f);

        public void OpenNow() => Open?.Invoke();
    }

    /// <summary>Runs <paramref name="closed"/> whenever the hub leaves screen <paramref name="ctx"/>.</summary>
    public static void OnLeave(GarageScreenContext ctx, Action closed)
    {
        // Captured by the handler below, so each OnLeave call has its own flag that lasts between
        // events. For the body shop, the events Parts, Paint, Chassis run closed once, at Paint;
        // at Chassis the flag is already false. Events before the first visit do nothing.
        var open = false;
        ctx.Hub.ScreenChanged += top =>
        {
            if (top == ctx.Name)
            {
                open = true;
            }
            else if (open)
            {
                // Cleared before closed runs, so a screen change raised from inside closed does
                // not run it a second time.
                open = false;
                closed();
            }
        };
    }

    /// <summary>
    /// A negative CarIndex means the showroom has no car to report, and the car browser's selection
    /// is used instead.
    /// </summary>
    public static int ShownCar(GarageScreenContext ctx) => ctx.Showroom.CarIndex >= 0 ? ctx.Showroom.CarIndex : ctx.Selector.CarSelected;

    /// <summary>
    /// The index is checked before CarObject is asked for it. Null, for a number outside the car
    /// list or a car without a CarModel, makes TuningController.Load skip binding the parts to
    /// models.
    /// </summary>
    public static CarModel? ShowroomModel(GarageScreenContext ctx, int car) =>
        car >= 0 && car < CarList.Count ? ctx.Showroom.CarObject(car).GetComponentInChildren<CarModel>(true) : null;

    public static TuningController BuildParts(GarageScreenContext ctx)
    {
        var screen = ctx.Root;
        var t = ctx.Scene.CreateObject("TuningController").AddComponent<TuningController>();
        t.source = t.GameObject.AddComponent<AudioSource>();
        // Delegates rather than values: the controller asks in its Start and again at each Load,
        // and gets the car and model of that moment, not those of build time.
        t.ShownCar = () => ShownCar(ctx);
        t.ShowroomModel = i => ShowroomModel(ctx, i);
        t.MoneyUpdate = ctx.Selector.MoneyUpdate;
        // Lets the car browser pass a change of car on to the controller, which reloads the parts
        // for it.
        ctx.Selector.BodyScript = t;

        // Offsets count from the anchored corner, x to the right and y down, so -30, -30 at the
        // bottom right moves the 760 by 330 panel 30 inwards from both edges.
        var panel = Panel(screen, "PartsPanel", Anchor.BottomRight, -30, -30, 760, 330, PanelBack);
        Text(panel.GameObject, "Header", "BODY PARTS", Anchor.TopLeft, 24, 14, 400, 36, 24, color: AccentColor);
        t.MoneyText = Text(panel.GameObject, "PartsMoney", string.Empty, Anchor.TopRight, -24, 14, 400, 36, 26, TextAlign.Right);

        // Handlers are bound by name. The compiler checks that the name exists but not its
        // signature, so these methods have to stay free of parameters.
        Button(panel.GameObject, "PartsPreviousCategory", "<", Anchor.TopLeft, 20, 60, 70, 90, size: 40).Bind(t, nameof(TuningController.PreviousTuningCategory));
        Button(panel.GameObject, "PartsNextCategory", ">", Anchor.TopRight, -20, 60, 70, 90, size: 40).Bind(t, nameof(TuningController.NextTuningCategory));
        // The three captions are filled by UpdateAllValues, which wraps round the families: at
        // category 0 the left one shows index (0 + 7 - 1) % 7 = 6, WHEELS, and the right one index
        // 1, REAR BUMPER.
        t.PreviuosCategoryImageUI = Text(Panel(panel.GameObject, "PreviuosCategoryImageUI", Anchor.TopLeft, 100, 70, 150, 70, new Color(30, 34, 44)).GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 18, TextAlign.Center, Dim);
        t.CategoryImageUI = Text(Panel(panel.GameObject, "CategoryImageUI", Anchor.Top, 0, 60, 220, 90, new Color(44, 52, 68)).GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 26, TextAlign.Center);
        t.NextCategoryImageUI = Text(Panel(panel.GameObject, "NextCategoryImageUI", Anchor.TopRight, -100, 70, 150, 70, new Color(30, 34, 44)).GameObject, "Text", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 18, TextAlign.Center, Dim);

        Button(panel.GameObject, "PartsPreviousPart", "<", Anchor.TopLeft, 20, 165, 70, 80, size: 40).Bind(t, nameof(TuningController.PreviousTuningPart));
        Button(panel.GameObject, "PartsNextPart", ">", Anchor.TopLeft, 360, 165, 70, 80, size: 40).Bind(t, nameof(TuningController.NextTuningPart));
        // Fills the gap between the arrows: they cover x 20 to 90 and 360 to 430, the name 95 to
        // 355.
        t.PartName = Text(panel.GameObject, "PartName", string.Empty, Anchor.TopLeft, 95, 165, 260, 80, 24, TextAlign.Center);
        t.Locked = Text(panel.GameObject, "Locked", string.Empty, Anchor.TopLeft, 24, 262, 200, 50, 28, color: Dim);
        t.PartPrice = Text(panel.GameObject, "PartPrice", string.Empty, Anchor.TopLeft, 220, 262, 210, 50, 30, TextAlign.Right, AccentColor);

        var buy = Button(panel.GameObject, "PartsBuy", "BUY", Anchor.TopRight, -24, 165, 290, 80, size: 34);
        buy.Color = AccentColor;
        buy.Bind(t, nameof(TuningController.BuyFunctionMoney));
        t.Buy = buy.GameObject;
        // Takes the same rectangle as BUY. UpdateAllValues shows one and hides the other according
        // to ownership, so a change to one position belongs in both.
        var fit = Button(panel.GameObject, "PartsFit", "FIT", Anchor.TopRight, -24, 165, 290, 80, size: 34);
        fit.Color = new Color(40, 120, 70);
        fit.Bind(t, nameof(TuningController.SelectTuningPart));
        t.Fit = fit.GameObject;
        // The price box sits 13 below the BUY button (165 + 80 = 245, box at 258) and is shown and
        // hidden together with it.
        var shop = Panel(panel.GameObject, "openpanel", Anchor.TopRight, -24, 258, 290, 56, new Color(30, 34, 44));
        t.PartPriceinpanel = Text(shop.GameObject, "PartPriceinpanel", string.Empty, Anchor.Stretch, 14, 0, -14, 0, 26, TextAlign.Center, AccentColor);
        t.openpanel = shop.GameObject;

        (t.NotMoney, _) = Notice(ctx, screen, "PartsNotMoney", "NOT ENOUGH MONEY", "Win events or turn the fortune wheel to earn more.", new Color(30, 36, 48, 250), () => t.NotMoneyBack());
        (t.ErrorPanel, t.ErrorText) = Notice(ctx, screen, "PartsErrorPanel", "THE PURCHASE DID NOT GO THROUGH", string.Empty, new Color(70, 24, 24, 250), null);

        // Back reads the save again, so parts that were stepped through but not fitted come off
        // the showroom car when the hub moves on.
        OnLeave(ctx, t.Back);
        // Last, because the controller's Start uses ShownCar and ShowroomModel and fills the
        // labels assigned above.
        ctx.StartWithGarage(t);
        return t;
    }

    public static ChangeColor BuildPaint(GarageScreenContext ctx)
    {
        var screen = ctx.Root;
        var c = ctx.Scene.CreateObject("ChangeColor").AddComponent<ChangeColor>();
        c.AuSource = c.GameObject.AddComponent<AudioSource>();
        c.CarSelectorScript = () => ShownCar(ctx);
        c.ShowroomModel = i => ShowroomModel(ctx, i);
        c.PaintPanel = screen;
        ctx.Selector.ColorScript = c;

        // The spray drifts over the car on the platform.
        var spray = ctx.Scene.CreateObject("PaintParticles");
        // Without a car holder the world origin is used. The offset and StartVelocity point in
        // nearly opposite directions: after one unit of time, leaving out gravity and spread, the
        // spray has gone from (-1.2, 1.3, 1.6) to (0, 0.7, 0.2) relative to the holder.
        spray.Transform.Position = (ctx.Showroom.CarHolder?.Transform.Position ?? Vector3.Zero) + new Vector3(-1.2f, 1.3f, 1.6f);
        var particles = spray.AddComponent<ParticleEmitter>();
        particles.Emitting = false;
        particles.StartVelocity = new Vector3(1.2f, -0.6f, -1.4f);
        particles.Spread = 0.6f;
        particles.StartSize = 0.08f;
        particles.EndSize = 0.6f;
        particles.Lifetime = 1.2f;
        particles.Gravity = new Vector3(0, -0.4f, 0);
        c.PaintParticles = particles;

        var panel = Panel(screen, "PaintPanel", Anchor.TopRight, -30, 120, 640, 940, PanelBack);
        Text(panel.GameObject, "Header", "PAINT", Anchor.TopLeft, 24, 14, 300, 36, 24, color: AccentColor);

        // Family tabs, then within body and rims the colour / finish toggles.
        var families = new[] { ("BODY", "Body"), ("RIMS", "Rim"), ("CALIPERS", "Caliper") };
        // The tab handlers read this list when clicked, not when created, so the first tab also
        // hides the panels that are added after it.
        var familyPanels = new List<GameObject>();
        for (var i = 0; i < families.Length; i++)
        {
            // A copy per turn: the lambda would otherwise share i, which is 3 after the loop, and
            // ShowOnly would then hide all three families.
            var idx = i;
            Button(panel.GameObject, "Tab" + families[i].Item2, families[i].Item1, Anchor.TopLeft, 24 + (i * 200), 60, 190, 64, () => ShowOnly(familyPanels, idx), 26);
            familyPanels.Add(panel.GameObject.CreateChild(families[i].Item2 + "Family"));
        }

        // Pairs each slider with a reader of its current value. SliderRow adds the entries: five
        // for the body, five for the rims and three for the calipers.
        var sliders = new List<(Slider Slider, Func<float> Value)>();
        (c.BodyPaint, c.BodyMaterial, c.BodyPaintPanel, c.BodyMaterialPanel) = ColourAndFinish(familyPanels[0], c, "Body", sliders,
            "color", nameof(ChangeColor.BodyPaintFunction), nameof(ChangeColor.BodyMaterialFunction),
            (nameof(ChangeColor.SetR), () => c.R), (nameof(ChangeColor.SetG), () => c.G), (nameof(ChangeColor.SetB), () => c.B),
            (nameof(ChangeColor.SetGloss), () => c.Glossiness), (nameof(ChangeColor.SetMetal), () => c.Metallic), "material", PaintPalette.Body);
        (c.RimPaint, c.RimMaterial, c.RimPaintPanel, c.RimMaterialPanel) = ColourAndFinish(familyPanels[1], c, "Rim", sliders,
            "RIMcolor", nameof(ChangeColor.RimPaintFunction), nameof(ChangeColor.RimMaterialFunction),
            (nameof(ChangeColor.SetWheelR), () => c.w1R), (nameof(ChangeColor.SetWheelG), () => c.w1G), (nameof(ChangeColor.SetWheelB), () => c.w1B),
            (nameof(ChangeColor.SetWheelgloss), () => c.WG), (nameof(ChangeColor.SetWheelmetal), () => c.WM), "RIMmaterial", PaintPalette.Rim);
        var calipers = familyPanels[2];
        // Calipers have no colour and finish tabs, so the palette starts at 150 instead of 220.
        // Its sixth row ends at 150 + 350 + 62 = 562, just above the sliders at 580.
        Palette(calipers, c, "CALIPERcolor", PaintPalette.Caliper, 150);
        ColourSliders(calipers, c, sliders, 580, (nameof(ChangeColor.SetCaliperR), () => c.CR), (nameof(ChangeColor.SetCaliperG), () => c.CG), (nameof(ChangeColor.SetCaliperB), () => c.CB));

        var confirm = Button(panel.GameObject, "ConfirmColor", "APPLY PAINT", Anchor.BottomLeft, 24, -20, 592, 80, size: 32);
        confirm.Color = new Color(40, 120, 70);
        confirm.Bind(c, nameof(ChangeColor.ConfirmColor));

        // Palette picks and car changes move the sliders along, without running them.
        c.Changed += () =>
        {
            foreach (var (slider, value) in sliders)
            {
                // A notifying set would run the row's handler, which writes to ChangeColor again
                // and plays the paint sound.
                slider.SetWithoutNotify(value());
            }
        };

        ShowOnly(familyPanels, 0);
        OnLeave(ctx, () => c.SetPaintEnabled(0));
        // The counterpart of OnLeave above: painting is switched on first, then PaintStart runs.
        // Both run again at each event that names this screen.
        ctx.Hub.ScreenChanged += top =>
        {
            if (top == ctx.Name)
            {
                c.SetPaintEnabled(1);
                c.PaintStart();
            }
        };
        ctx.StartWithGarage(c);
        return c;
    }

    /// <summary>
    /// Builds the two alternative panels of a family. In each tuple the text is the name of the
    /// slider's handler on ChangeColor and the function reads the value back. The caller stores the
    /// four returned objects in ChangeColor's fields.
    /// </summary>
    private static (Toggle Paint, Toggle Finish, GameObject PaintPanel, GameObject FinishPanel) ColourAndFinish(
        GameObject family, ChangeColor c, string name, List<(Slider, Func<float>)> sliders, string colourPrefix, string paintTab, string finishTab,
        (string, Func<float>) r, (string, Func<float>) g, (string, Func<float>) b, (string, Func<float>) gloss, (string, Func<float>) metal, string finishPrefix, Vector3[] palette)
    {
        var paint = TabToggle(family, name + "PaintTab", "COLOUR", 24, true);
        var finish = TabToggle(family, name + "MaterialTab", "FINISH", 320, false);
        var paintPanel = family.CreateChild(name + "PaintPanel");
        var finishPanel = family.CreateChild(name + "MaterialPanel");
        // The handler is looked up when the toggle changes, and the toggle's new state is not
        // passed on to it.
        paint.ValueChanged += _ => HandlerCache.Resolve(c, paintTab)();
        finish.ValueChanged += _ => HandlerCache.Resolve(c, finishTab)();

        Palette(paintPanel, c, colourPrefix, palette, 220);
        ColourSliders(paintPanel, c, sliders, 650, r, g, b);

        // The order is tied to numbered methods: the third name, SATIN METAL, runs material3 or
        // RIMmaterial3. These names are put together at run time, so the compiler does not notice
        // a missing method.
        var names = new[] { "GLOSS", "HIGH GLOSS", "SATIN METAL", "METALLIC", "FULL METAL", "SATIN", "BRUSHED" };
        for (var i = 0; i < names.Length; i++)
        {
            // Two columns, filled row by row: i = 3 lands at x 324, y 304. The seventh button ends
            // at 472 + 72 = 544, above the first slider at 560.
            var x = 24 + ((i % 2) * 300);
            var y = 220 + ((i / 2) * 84);
            Button(finishPanel, finishPrefix + (i + 1), names[i], Anchor.TopLeft, x, y, 290, 72, size: 24).Bind(c, finishPrefix + (i + 1));
        }

        SliderRow(finishPanel, c, sliders, "SMOOTHNESS", 560, gloss);
        SliderRow(finishPanel, c, sliders, "METALLIC", 630, metal);
        // Matches the toggles' starting state, COLOUR on and FINISH off.
        finishPanel.SetActive(false);
        return (paint, finish, paintPanel, finishPanel);
    }

    private static Toggle TabToggle(GameObject parent, string name, string caption, float x, bool on)
    {
        var t = parent.CreateChild(name).AddComponent<Toggle>();
        t.Place(Anchor.TopLeft, x, 140, 290, 60);
        t.Color = ButtonColor;
        var label = t.GameObject.CreateChild("Text").AddComponent<Label>();
        label.Place(Anchor.Stretch, 0, 0, 0, 0);
        label.Text = caption;
        label.FontSize = 24;
        label.Align = TextAlign.Center;
        t.Caption = label;
        t.SetWithoutNotify(on);
        return t;
    }

    /// <summary>The 36 colour buttons of one family, six by six; each paints, sprays and hisses.</summary>
    private static void Palette(GameObject parent, ChangeColor c, string prefix, Vector3[] colours, float top)
    {
        for (var i = 0; i < colours.Length; i++)
        {
            var col = colours[i];
            // For i = 7 the remainder and quotient by 6 are both 1, so the button is at x 122, one
            // row of 70 below the top.
            var b = Button(parent, prefix + (i + 1), string.Empty, Anchor.TopLeft, 24 + ((i % 6) * 98), top + ((i / 6) * 70), 88, 62);
            b.Color = CarModel.ToColor(col.X, col.Y, col.Z);
            // The palette entry colours the button, while the paint is applied by the method of
            // the same number, such as color8 for i = 7. The array's order therefore has to follow
            // the numbered methods.
            b.Bind(c, prefix + (i + 1));
            b.Bind(c, nameof(ChangeColor.PlayPaintParticles));
            b.Bind(c, nameof(ChangeColor.PlayPaintSound));
        }
    }

    private static void ColourSliders(GameObject parent, ChangeColor c, List<(Slider, Func<float>)> sliders, float top, (string, Func<float>) r, (string, Func<float>) g, (string, Func<float>) b)
    {
        SliderRow(parent, c, sliders, "RED", top, r);
        SliderRow(parent, c, sliders, "GREEN", top + 56, g);
        SliderRow(parent, c, sliders, "BLUE", top + 112, b);
    }

    private static void SliderRow(GameObject parent, ChangeColor c, List<(Slider, Func<float>)> sliders, string caption, float y, (string Handler, Func<float> Value) bind)
    {
        Text(parent, caption + "Caption", caption, Anchor.TopLeft, 24, y, 170, 50, 22, color: Dim);
        var s = parent.CreateChild(bind.Handler).AddComponent<Slider>();
        s.Place(Anchor.TopLeft, 200, y + 4, 410, 42);
        s.Color = new Color(62, 68, 84);
        s.Min = 0f;
        s.Max = 1f;
        // Needs a method of exactly this name on ChangeColor that takes a float and returns
        // nothing; otherwise CreateDelegate throws while the screen is being built.
        var handler = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), c, bind.Handler);
        // Subscribed after Min and Max are set, so setting up the slider cannot run the handler or
        // the sound.
        s.ValueChanged += v =>
        {
            handler(v);
            c.PlayPaintSound();
        };
        sliders.Add((s, bind.Value));
    }

    private static void ShowOnly(List<GameObject> panels, int shown)
    {
        for (var i = 0; i < panels.Count; i++)
        {
            // Shows and hides in one pass; an index outside the list would leave the whole list
            // hidden.
            panels[i].SetActive(i == shown);
        }
    }

    /// <summary>A notice over the screen with a header, a text and an OK button; Escape closes it too.</summary>
    internal static (GameObject Panel, Label Text) Notice(GarageScreenContext ctx, GameObject screen, string name, string header, string text, Color colour, Action? ok)
    {
        var notice = Panel(screen, name, Anchor.Center, 0, 0, 860, 320, colour);
        notice.Order = 20;
        Text(notice.GameObject, "Header", header, Anchor.Top, 0, 30, 800, 60, 36, TextAlign.Center);
        var body = Text(notice.GameObject, "Text", text, Anchor.Top, 0, 100, 800, 110, 26, TextAlign.Center, Dim);
        // The error notice's text is replaced by the backend's report, which is to appear as
        // written and not be read as markup.
        body.RichText = false;
        // A given action replaces the default, so it has to hide the notice itself, as
        // NotMoneyBack does.
        Button(notice.GameObject, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76, ok ?? (() => notice.GameObject.SetActive(false)));
        notice.GameObject.SetActive(false);
        ctx.Hub.AddNotice(notice.GameObject);
        return (notice.GameObject, body);
    }

    public static DetailsTuning1 BuildChassis(GarageScreenContext ctx) => ChassisScreen.Build(ctx);
}
