/*
 * Registers the garage scene and builds its whole interface in code. Build hangs one holder per
 * screen under a shared canvas and adds it to the GarageHub under a name that is also the key of
 * its menu button. The CarSelector gathers the shared state: showroom, wallet labels, notices and
 * loading cover are handed to it while it is switched off, and it wakes at the very end. A screen
 * that has no builder, or whose builder throws, costs only its menu button, which is greyed;
 * OptionsLink can later revive the OPTIONS one.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Events;
using Crestline.Game.Garage;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Content;

/// <summary>
/// The garage scene "tuningscene": the showroom with the shown car, the wallet, and the hub that
/// reaches every garage screen, the race selection, the best-time board, the leaderboards and the
/// account screen.
/// </summary>
public static class GarageScene
{
    /// <summary>
    /// Each of these names serves as holder name, hub screen name and menu button key at once.
    /// HubMenu compares keys ordinally, so a name that differs only in case would count as another
    /// screen.
    /// </summary>
    public const string Cars = "Cars";
    public const string Performance = "Performance";
    public const string Wheel = "Wheel";
    public const string Race = "Race";

    /// <summary>
    /// Shared by the money notice and the quit box. The two error notices pass a dark red of their
    /// own, so a change here does not reach them.
    /// </summary>
    public static readonly Color Notice = new(30, 36, 48, 250);
    public static readonly Color Grey = new(90, 94, 104);
    public static readonly Color Gold = new(236, 190, 50);

    /// <summary>Hub buttons of the screens built elsewhere, in menu order, with their captions.</summary>
    private static readonly (string Name, string Caption)[] Registered =
    {
        (GarageScreens.Parts, "BODY PARTS"),
        (GarageScreens.Paint, "PAINT"),
        (GarageScreens.Chassis, "CHASSIS"),
    };

    /// <summary>
    /// Has to run before the garage is first loaded, because it ties the scene's name and number to
    /// Build. The SceneLoaded handlers are added with +=, so a second call for the same game would
    /// run them twice on each load.
    /// </summary>
    public static void Register(CrestlineGame game)
    {
        game.Host.Scenes.Register(SceneNumbers.GarageName, SceneNumbers.Garage, Build);
        game.Host.Scenes.SceneLoaded += MenuBackKey.AddTo;
        game.Host.Scenes.SceneLoaded += Vehicle.SetOptionsRT.AddTo;
        Vehicle.StartOptions.Register(game);

        // Every drivable car carries the stages bought here.
        Vehicle.PerformanceLoader.Install(game.Host);
    }

    /// <summary>
    /// The order follows who needs whom: the selector and the hub come first because the bar and
    /// the screens take them as arguments, holders exist before they are added to the hub, the menu
    /// is refreshed once the optional screens have been tried, and the selector is switched on
    /// last.
    /// </summary>
    public static void Build(Scene scene)
    {
        var showroom = Showroom.Build(scene);
        var root = Screen(scene, "GarageCanvas");
        var loader = root.GameObject.CreateChild("LoadingScreen").AddComponent<Presentation.LoadingScreen>();

        // The browser is made switched off, so its fields are all wired before it wakes.
        var selectorObject = root.GameObject.CreateChild("CarSelector");
        selectorObject.SetActive(false);
        var selector = selectorObject.AddComponent<CarSelector>();
        selector.showroom = showroom;
        selector.CarHolder = showroom.CarHolder;
        selector.audioSource = selectorObject.AddComponent<AudioSource>();
        var hub = root.GameObject.AddComponent<GarageHub>();
        selector.hub = hub;

        var perfObject = root.GameObject.CreateChild("PerformanceTuning");
        var perf = perfObject.AddComponent<PerformanceTuning>();
        // The tuning component and the selector refer to each other and share one AudioSource.
        // Both directions are set while the selector is still asleep, so it finds the link
        // complete when it wakes.
        perf.carSelector = selector;
        perf.audioSource = selector.audioSource;
        selector.PerformanceScript = perf;
        selector.StartLater(perf);

        var top = TopBar(root.GameObject, selector, perf, hub);

        // Screens: the main menu at the bottom of the stack, the others over it.
        var main = Holder(root.GameObject, GarageHub.MainMenuName);
        selector.MainMenu = main;
        var menu = BuildMainMenu(main, hub, loader);
        var rewarded = main.AddComponent<RewardedMainMenu>();
        rewarded.carSelector = selector;
        var advert = Button(main, "advert", "WATCH AN ADVERT   +100 TOKENS", Anchor.BottomRight, -40, -40, 520, 90, rewarded.WatchAdvert, 26);
        advert.Color = new Color(120, 92, 20);
        // Build never shows this button itself; it starts hidden and the selector gets the object
        // in its advert field.
        advert.GameObject.SetActive(false);
        selector.advert = advert.GameObject;

        var cars = Holder(root.GameObject, Cars);
        selector.CarSelectionMenu = cars;
        CarBrowser.Build(cars, selector, hub);

        var perfScreen = Holder(root.GameObject, Performance);
        PerformanceScreen.Build(perfScreen, perf, selector);

        var wheel = Holder(root.GameObject, Wheel);
        FortuneWheelScreen.Build(wheel, selector);

        var race = Holder(root.GameObject, Race);
        var raceUi = BuildRaceSelection(race, perf);
        var board = raceUi.GameObject.AddComponent<Timing.LapTimeManager>();
        // The lookup relies on RaceSelectionScreen.Build leaving a RaceMenu on the same object as
        // the component it returns; the lap time manager is put there too, so that the board can
        // follow the track chosen in that menu.
        Timing.BestTimeBoard.FollowTracks(raceUi.GetComponent<RaceMenu>()!, board);

        hub.AddScreen(GarageHub.MainMenuName, main);
        hub.AddScreen(Cars, cars, selector.BackFunc);
        hub.AddScreen(Performance, perfScreen);
        hub.AddScreen(Race, race);
        hub.AddScreen(Wheel, wheel);

        foreach (var name in Registered.Select(r => r.Name).Append(GarageScreens.Options).Append(GarageScreens.Rooms))
        {
            // Without a builder the name never reaches the hub. If PAINT has none, for example, no
            // holder is made, and Refresh below finds the name missing and greys its button as
            // "coming soon".
            if (GarageScreens.For(scene.Host).BuilderOf(name) is not { } build)
            {
                continue;
            }

            var holder = Holder(root.GameObject, name);
            // The screen joins the hub before its builder runs. If the builder then throws, the
            // holder stays with whatever was made so far, and the menu button is what keeps the
            // player out of it.
            hub.AddScreen(name, holder);
            try
            {
                build(new GarageScreenContext(name, scene, holder, showroom, selector, hub));
            }
            catch (Exception ex)
            {
                // One broken screen must not take the garage with it.
                scene.Host.Log.Error($"Garage: the screen '{name}' could not be built: {ex.Message}");
                // Disable writes its label only once per button, so "unavailable" stays even if
                // the same button is disabled again with another reason.
                menu.Disable(name, "unavailable");
            }
        }

        // Must come after the loop above: run earlier, it would find the optional screens missing
        // and grey buttons whose screens were about to be added.
        menu.Refresh(hub);

        // An advert on screen keeps the back key to itself.
        hub.BackHolders.Add(() => !SimulatedAdvert.For(scene.Host).IsReady);
        // Taken when no builder supplied an options screen. The button was just greyed by Refresh,
        // and the link gets it so that it can undo that once an OptionsScreen is found.
        if (!hub.Has(GarageScreens.Options))
        {
            var link = root.GameObject.AddComponent<OptionsLink>();
            link.hub = hub;
            link.item = menu.Buttons[GarageScreens.Options];
        }

        Notices(root.GameObject, selector, hub);
        QuitConfirm(root.GameObject, hub, loader);
        LoadingCover(root.GameObject, selector);
        // The bar is created before the screen holders, so it needs an Order to lie over them. The
        // overlays rank above it: notices 20, the quit box 30 and the loading cover 40. A new
        // overlay has to pick its place in that row.
        top.Order = 5;
        // Stays the last step. The notices, the wallet labels and the loading cover are assigned
        // to the selector above, and waking it sooner would let it run with those fields still
        // null.
        selectorObject.SetActive(true);
    }

    /// <summary>A full-screen holder for one screen; the showroom shows through it.</summary>
    private static GameObject Holder(GameObject parent, string name)
    {
        var h = parent.CreateChild(name);
        h.AddComponent<UIElement>().Place(Anchor.Stretch, 0, 0, 0, 0);
        return h;
    }

    /// <summary>
    /// Creates the labels and gives them to the selector and the tuning component, which hold them
    /// from then on. The dashes and empty strings are what the player sees until a real value is
    /// written.
    /// </summary>
    private static Image TopBar(GameObject parent, CarSelector selector, PerformanceTuning perf, GarageHub hub)
    {
        var bar = Panel(parent, "TopBar", Anchor.Top, 0, 0, 1920, 100, new Color(10, 12, 16, 215));
        var back = Button(bar.GameObject, "BackButton", "←  BACK", Anchor.Left, 30, 0, 200, 64, hub.Back, 26);
        // The event only reports changes, so the button is also hidden by hand on the next line
        // for the first view, which is the main menu with nothing to go back to.
        hub.ScreenChanged += s => back.GameObject.SetActive(s != GarageHub.MainMenuName);
        back.GameObject.SetActive(false);

        // The shown car and its class.
        perf.PIpanel = Panel(bar.GameObject, "PIpanel", Anchor.Left, 250, 0, 86, 64, new Color(120, 120, 120));
        perf.PerformanceIndex = Text(perf.PIpanel.GameObject, "PerformanceIndex", string.Empty, Anchor.Stretch, 0, 0, 0, 0, 40, TextAlign.Center, new Color(12, 14, 18));
        selector.carname = Text(bar.GameObject, "CarName", string.Empty, Anchor.Left, 356, 0, 760, 64, 40);
        // The name is shown letter for letter, so characters that look like markup are not
        // interpreted.
        selector.carname.RichText = false;

        // The wallet, always in view.
        var money = Panel(bar.GameObject, "dollarIcon", Anchor.Right, -760, 0, 48, 48, AccentColor);
        Text(money.GameObject, "Sign", "$", Anchor.Stretch, 0, 0, 0, 0, 34, TextAlign.Center, new Color(20, 20, 20));
        // Offsets count from the bar's right edge to the element's right edge. This label covers
        // 750 to 560 from the right, beside the dollar icon that ends at 760; the token label
        // covers 450 to 320, and the spins 310 to 30. Widening one means moving those to its left.
        selector.MoneyText = Text(bar.GameObject, "MoneyText", "-", Anchor.Right, -560, 0, 190, 64, 38);
        var coin = Panel(bar.GameObject, "coinIcon", Anchor.Right, -460, 0, 48, 48, Gold);
        Text(coin.GameObject, "Sign", "T", Anchor.Stretch, 0, 0, 0, 0, 30, TextAlign.Center, new Color(60, 40, 0));
        selector.goldText = Text(bar.GameObject, "goldText", "-", Anchor.Right, -320, 0, 130, 64, 38, color: Gold);
        selector.spinsLeft = Text(bar.GameObject, "spinsLeft", "-", Anchor.Right, -30, 0, 280, 64, 28, TextAlign.Right, new Color(190, 200, 220));
        return bar;
    }

    /// <summary>The hub's buttons; a screen nobody has built yet shows greyed out as coming soon.</summary>
    private static HubMenu BuildMainMenu(GameObject main, GarageHub hub, Presentation.LoadingScreen loader)
    {
        // The height of 940 just fits the present entries: 16 at the top, three headings of 34,
        // fourteen items of 58 and two gaps of 6 bring y to 942, and the last button ends 6 before
        // that, at 936. One more item needs a taller panel or smaller steps.
        var panel = Panel(main, "MenuPanel", Anchor.TopLeft, 30, 120, 440, 940, new Color(10, 12, 16, 200));
        var m = new HubMenu();
        // Running top edge of the next entry, moved on by Section and Item, so the order of the
        // calls below is the order on screen. The first heading sits at 16, CARS at 50 and
        // PERFORMANCE at 108.
        var y = 16f;
        void Section(string caption)
        {
            Text(panel.GameObject, "Section" + caption, caption, Anchor.TopLeft, 24, y, 380, 30, 22, color: AccentColor);
            y += 34;
        }

        void Item(string name, string caption, Action open)
        {
            var b = Button(panel.GameObject, "Open" + name, caption, Anchor.TopLeft, 20, y, 400, 52, open, 26);
            b.Caption!.Align = TextAlign.Left;
            b.Caption.Place(Anchor.Stretch, 24, 0, 0, 0);
            // Kept by name so that Refresh, Disable and OptionsLink can find the button after the
            // menu is built. A repeated name would replace the earlier entry and leave that button
            // out of their reach.
            m.Buttons[name] = b;
            y += 58;
        }

        Section("GARAGE");
        Item(Cars, "CARS", () => hub.Open(Cars));
        Item(Performance, "PERFORMANCE", () => hub.Open(Performance));
        foreach (var (name, caption) in Registered)
        {
            // Each pass of the loop has its own name variable, so every handler opens its own
            // screen and not the last one in the list.
            Item(name, caption, () => hub.Open(name));
        }

        Item(Wheel, "FORTUNE WHEEL", () => hub.Open(Wheel));
        y += 6;
        Section("DRIVE");
        Item(Race, "RACE", () => hub.Open(Race));
        // Entries that go through the loader leave the garage for another scene. They are no hub
        // screens, so Refresh does not check them.
        Item("BestTimes", "BEST TIMES", () => loader.ChangeToScene(Timing.BestTimeBoard.SceneName));
        Item("Leaderboards", "LEADERBOARDS", () => loader.ChangeToScene(Online.OnlineScenes.LeaderboardsName));
        Item(GarageScreens.Rooms, "ONLINE ROOMS", () => hub.Open(GarageScreens.Rooms));
        y += 6;
        Section("GAME");
        Item(GarageScreens.Options, "OPTIONS", () => hub.Open(GarageScreens.Options));
        Item("Account", "ACCOUNT", () => loader.ChangeToScene(Online.OnlineScenes.AccountName));
        Item("Title", "TITLE SCREEN", () => loader.ChangeToScene(SceneNumbers.StartName));
        Item("Quit", "QUIT", hub.AskQuit);
        return m;
    }

    /// <summary>
    /// Makes the three message boxes, hidden, and hands them to the selector, which also gets the
    /// text labels of the two error boxes so that the message can be set when something fails.
    /// </summary>
    private static void Notices(GameObject parent, CarSelector selector, GarageHub hub)
    {
        (GameObject, Label) Box(string name, string header, Color color)
        {
            var box = Panel(parent, name, Anchor.Center, 0, 0, 900, 360, color);
            box.Order = 20;
            Text(box.GameObject, "Header", header, Anchor.Top, 0, 24, 820, 60, 38, TextAlign.Center);
            var text = Text(box.GameObject, name + "Text", string.Empty, Anchor.Top, 0, 96, 820, 140, 26, TextAlign.Center, new Color(220, 226, 236));
            text.RichText = false;
            box.GameObject.SetActive(false);
            // The hub is told of each box as well, so a box built without this helper would be
            // unknown to it.
            hub.AddNotice(box.GameObject);
            return (box.GameObject, text);
        }

        var (notMoney, notMoneyText) = Box("NotMoney", "NOT ENOUGH MONEY", Notice);
        notMoneyText.Text = "Win events or turn the fortune wheel to earn more.";
        // Bound by method name on the selector, unlike the plain handlers of the other boxes;
        // nameof makes a rename of the method carry over to the binding.
        Button(notMoney, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76).Bind(selector, nameof(CarSelector.NotMoneyBack));
        selector.NotMoney = notMoney;

        var (error, errorText) = Box("ErrorPanel", "THE PURCHASE DID NOT GO THROUGH", new Color(70, 24, 24, 250));
        Button(error, "Ok", "OK", Anchor.Bottom, 0, -30, 260, 76, () => error.SetActive(false));
        selector.ErrorPanel = error;
        selector.ErrorText = errorText;

        var (start, startText) = Box("ErrorPanelStart", "YOUR WALLET COULD NOT BE READ", new Color(70, 24, 24, 250));
        Button(start, "LogIn", "LOG IN", Anchor.Bottom, -150, -30, 260, 76, () => Timing.EventHud.Change(parent, SceneNumbers.StartName));
        Button(start, "Close", "CLOSE", Anchor.Bottom, 150, -30, 260, 76, () => start.SetActive(false));
        selector.ErrorPanelStart = start;
        selector.ErrorTextStart = startText;
    }

    private static void QuitConfirm(GameObject parent, GarageHub hub, Presentation.LoadingScreen loader)
    {
        // The cover stretches over the whole canvas and carries the box as its child, so hiding
        // the cover, as STAY does, hides the entire question. It starts hidden and the hub keeps
        // the reference.
        var cover = Panel(parent, "QuitConfirm", Anchor.Stretch, 0, 0, 0, 0, new Color(6, 8, 12, 210));
        cover.Order = 30;
        var box = Panel(cover.GameObject, "Box", Anchor.Center, 0, 0, 860, 320, Notice);
        Text(box.GameObject, "Header", "QUIT CRESTLINE?", Anchor.Top, 0, 30, 800, 70, 44, TextAlign.Center);
        Text(box.GameObject, "Text", "Your cars, stages and results are kept.", Anchor.Top, 0, 110, 800, 50, 28, TextAlign.Center, new Color(200, 206, 218));
        var quit = Button(box.GameObject, "ConfirmQuit", "QUIT", Anchor.Bottom, -210, -36, 240, 80, hub.ConfirmQuit);
        quit.Color = new Color(150, 40, 40);
        Button(box.GameObject, "TitleScreen", "TITLE SCREEN", Anchor.Bottom, 50, -36, 260, 80, () => loader.ChangeToScene(SceneNumbers.StartName), 26);
        Button(box.GameObject, "StayHere", "STAY", Anchor.Bottom, 300, -36, 200, 80, () => cover.GameObject.SetActive(false));
        cover.GameObject.SetActive(false);
        hub.QuitConfirm = cover.GameObject;
    }

    /// <summary>The cover over the garage while it reads the wallet and wakes its screens.</summary>
    private static void LoadingCover(GameObject parent, CarSelector selector)
    {
        var cover = Panel(parent, "BackGround", Anchor.Stretch, 0, 0, 0, 0, new Color(12, 14, 18));
        cover.Order = 40;
        Text(cover.GameObject, "Title", "CRESTLINE", Anchor.Center, 0, -80, 1000, 120, 96, TextAlign.Center, AccentColor);
        Text(cover.GameObject, "Text", "Opening the garage", Anchor.Center, 0, 30, 1000, 60, 32, TextAlign.Center, new Color(190, 198, 212));
        Panel(cover.GameObject, "BarBack", Anchor.Center, 0, 110, 700, 12, new Color(40, 44, 54));
        var bar = Panel(cover.GameObject, "Bar", Anchor.Center, 0, 110, 700, 12, AccentColor);
        // The bright bar has the same place and size as the dark one made just before it, so the
        // fill appears to grow inside a track.
        bar.GameObject.AddComponent<CoverProgress>().bar = bar;
        selector.BackGround = cover.GameObject;
    }

    public static UIRaceselection BuildRaceSelection(GameObject parent, PerformanceTuning perf) => RaceSelectionScreen.Build(parent, perf);

    /// <summary>The hub's buttons by screen name, greyed while their screen is not built.</summary>
    private sealed class HubMenu
    {
        public readonly Dictionary<string, Button> Buttons = new(StringComparer.Ordinal);

        public void Refresh(GarageHub hub)
        {
            // Covers the screens whose builder may be absent, plus the wheel. Cars, Performance
            // and Race are left out because Build adds them without a condition.
            foreach (var name in Registered.Select(r => r.Name).Append(GarageScreens.Options).Append(GarageScreens.Rooms).Append(Wheel))
            {
                if (!hub.Has(name))
                {
                    Disable(name, "coming soon");
                }
            }
        }

        public void Disable(string name, string why)
        {
            // A name without a button is ignored, so callers need not check whether the menu lists
            // the screen.
            if (!Buttons.TryGetValue(name, out var b))
            {
                return;
            }

            b.Interactable = false;
            // The "Soon" child doubles as the mark that the button was greyed before. The first
            // reason therefore stands, and no second label is laid over it.
            if (b.GameObject.Transform.Find("Soon") is null)
            {
                Text(b.GameObject, "Soon", why, Anchor.Right, -14, 0, 160, 40, 18, TextAlign.Right, new Color(170, 176, 190));
                if (b.Caption is not null)
                {
                    b.Caption.Color = new Color(150, 156, 168);
                }
            }
        }
    }

    /// <summary>
    /// The options screen is put into the garage as the scene loads, with a button of its own;
    /// the hub's OPTIONS item opens it instead, and Escape is left to it while it is open.
    /// </summary>
    private sealed class OptionsLink : Component
    {
        public GarageHub? hub;
        public Button? item;

        /// <summary>
        /// The work waits for Start because Build sets hub and item after adding the component. If
        /// no options screen exists, it returns early and the button stays greyed.
        /// </summary>
        protected override void Start()
        {
            var screen = Scenes.FindObjectOfType<Options.OptionsScreen>(includeInactive: true);
            if (screen is null || item is null || hub is null)
            {
                return;
            }

            GameObject.Scene.AllObjects.FirstOrDefault(o => o.Name == Options.OptionsScenes.ButtonName)?.SetActive(false);
            item.Interactable = true;
            // The menu gave this button a handler that opens a hub screen, and here the hub has
            // none by that name. It is removed first, so that a click runs only the screen's own
            // Open.
            item.ClearHandlers();
            item.OnClick(screen.Open, nameof(Options.OptionsScreen.Open));
            if (item.GameObject.Transform.Find("Soon") is { } soon)
            {
                soon.GameObject.SetActive(false);
            }

            if (item.Caption is not null)
            {
                item.Caption.Color = Color.White;
            }

            // Adds a second condition beside the advert's: while it returns true, the back key
            // belongs to the options screen.
            hub.BackHolders.Add(() => screen.HoldsBack);
        }
    }

    /// <summary>Fills the loading cover's bar over the time the garage takes to wake.</summary>
    private sealed class CoverProgress : Component
    {
        public Image? bar;
        private float t;

        protected override void Update()
        {
            t += Time.DeltaTime;
            if (bar is not null)
            {
                // Goes by elapsed time and not by work done: 2.8 seconds give a half-full bar, and
                // from 5.6 seconds on the clamp holds it at 1.
                bar.FillAmount = Math.Clamp(t / 5.6f, 0f, 1f);
            }
        }
    }
}
