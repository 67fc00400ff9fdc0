/*
 * Builds the three online menu scenes from code: title, leaderboards and account. Register hands
 * the scene registry a builder for each of them. A builder creates the controls, stores references
 * to them in the component that runs the screen, and binds buttons to that component's methods by
 * name; the component can then show, hide and fill what it was given. The main component's object
 * stays inactive while it is wired and is switched on near the end, so a new control it needs has
 * to be created and assigned before that step.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Events;
using Crestline.Game.Presentation;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Online;

/// <summary>
/// The online menu scenes: the title scene "Start" with registration, login, display name and
/// recovery; the leaderboard screen; the account screen with deletion.
/// </summary>
public static class OnlineScenes
{
    public const string LeaderboardsName = "Leaderboards";
    public const int LeaderboardsNumber = 46;
    public const string AccountName = "Account";
    public const int AccountNumber = 47;

    /// <summary>Longest name the name-entry panel takes: it has to fit the tag above a car.</summary>
    public const int PlayerNameLimit = 16;

    /// <summary>Where the title scene's skip and tutorial buttons lead: the first (test) drive.</summary>
    public const string FirstDriveScene = SceneNumbers.ScotlandName;

    public static void Register(CrestlineGame game)
    {
        // Adds the name tag to the parts that networked cars are built with. It needs the host and
        // not a scene, so it stands with the registrations instead of inside a builder.
        NameTags.Install(game.Host);
        var scenes = game.Host.Scenes;
        // The builders are passed as lambdas, so registering creates no objects yet. The manager
        // that BuildStart returns is dropped here, as the scene's own objects already hold it.
        scenes.Register(SceneNumbers.StartName, SceneNumbers.Start, scene => BuildStart(scene));
        scenes.Register(LeaderboardsName, LeaderboardsNumber, scene =>
        {
            var root = Screen(scene, "LeaderboardCanvas", new Color(24, 28, 36));
            BuildLeaderboards(root.GameObject);
        });
        scenes.Register(AccountName, AccountNumber, scene =>
        {
            var root = Screen(scene, "AccountCanvas", new Color(24, 28, 36));
            BuildAccount(root.GameObject);
        });
    }

    /// <summary>The title scene.</summary>
    public static AccountManiger BuildStart(Scene scene)
    {
        // The player's car turns in the showroom behind the title; dark bands keep the words readable.
        var backdrop = scene.Create<TitleBackdrop>("TitleBackdrop");
        // The backdrop keeps the showroom it is given, so the car, its stage and the later
        // Balances label are reached through one component.
        backdrop.showroom = Garage.Showroom.Build(scene);
        backdrop.showroom.SideShift = 0f; // nothing beside the car here: frame it in the middle
        // No background colour is passed here, unlike the other two scenes, because an opaque one
        // would cover the showroom.
        var root = Screen(scene, "StartCanvas");
        Panel(root.GameObject, "TitleBand", Anchor.Top, 0, 0, 1920, 230, new Color(10, 12, 16, 205));
        // A 4-unit accent line at 226, so it ends at 230 together with the band above and reads as
        // the band's lower edge.
        Panel(root.GameObject, "TitleRule", Anchor.Top, 0, 226, 1920, 4, AccentColor);
        Panel(root.GameObject, "ButtonBand", Anchor.Bottom, 0, 0, 1920, 190, new Color(10, 12, 16, 215));
        Text(root.GameObject, "Title", "CRESTLINE", Anchor.Top, 0, 40, 900, 110, 96, TextAlign.Center, AccentColor);
        Text(root.GameObject, "Tagline", "MOUNTAIN ROADS  \u2022  TIME ATTACK  \u2022  DRIFT", Anchor.Top, 0, 150, 900, 44, 26, TextAlign.Center, new Color(190, 198, 212));
        // Created before the buttons because their click lambdas capture this one loader; the
        // start, tutorial, garage, skip and offline buttons share it for their scene changes.
        var loader = root.GameObject.CreateChild("LoadingScreen").AddComponent<LoadingScreen>();

        // Created inactive-first so Awake sees every wired reference.
        var managerObject = root.GameObject.CreateChild("AccountManiger");
        // From here until the SetActive(true) at the end of the method, the manager gains its
        // references. Controls are children of the canvas or its panels, not of this object, so
        // they can be active while it is not.
        managerObject.SetActive(false);
        var m = managerObject.AddComponent<AccountManiger>();
        // Sits on the same inactive object, so it wakes together with the manager that holds it.
        m.onlineScoreTimeData = managerObject.AddComponent<OnlineScoreTimeData>();
        m.UserName = Text(root.GameObject, "UserName", string.Empty, Anchor.TopRight, -40, 40, 500, 50, 32, TextAlign.Right);
        backdrop.Balances = Text(root.GameObject, "Balances", string.Empty, Anchor.TopRight, -40, 96, 500, 44, 28, TextAlign.Right);
        // Starts hidden and empty. The label belongs to the backdrop and not to the account
        // manager, so look there for what fills it.
        backdrop.Balances.GameObject.SetActive(false);

        // Parent of the register, login and display-name panels. Hiding it hides the three
        // together, while their own active flags still decide which one appears when it is shown
        // again.
        var combined = Panel(root.GameObject, "CombinedPanel", Anchor.Center, 0, 60, 900, 640);
        m.CombinedPanel = combined.GameObject;

        // Registration.
        var reg = Panel(combined.GameObject, "RegisterPanel", Anchor.Stretch, 0, 0, 0, 0);
        // Left active, while the login and display-name panels are switched off below. The three
        // stretch over the same area, so exactly one is visible when the scene opens.
        m.RegisterPanel = reg.GameObject;
        Text(reg.GameObject, "Header", "CREATE AN ACCOUNT", Anchor.Top, 0, 20, 800, 60, 40, TextAlign.Center);
        // The e-mail field itself is not kept: its text reaches the manager through Set_email
        // alone. The password and account-name fields are stored as well, so the manager can also
        // work on the controls.
        Bind(Input(reg.GameObject, "email", "E-mail", Anchor.Top, 0, 100, 700, 64, InputContent.Email), m.Set_email);
        m.password_r = Bind(Input(reg.GameObject, "password_r", "Password", Anchor.Top, 0, 180, 700, 64, InputContent.Password), m.Set_password);
        m.username_ID = Bind(Input(reg.GameObject, "username_ID", "Account name", Anchor.Top, 0, 260, 700, 64), m.Set_usernameID);
        Button(reg.GameObject, "RegisterButton", "REGISTER", Anchor.Top, -180, 350, 320, 76, size: 32).Bind(m, nameof(AccountManiger.OnClickRegister));
        // The lambda reads both panels through m at the time of the click. LogInPanel is still
        // unassigned when this line runs and is set further down, so copying it into a local here
        // would capture null.
        Button(reg.GameObject, "HaveAccount", "I HAVE AN ACCOUNT", Anchor.Top, 180, 350, 320, 76, size: 26).OnClick(() =>
        {
            m.RegisterPanel!.SetActive(false);
            m.LogInPanel!.SetActive(true);
        }, "ShowLogIn");
        (m.REGISTERERROR, m.REGISTERERROR_text) = Notice(reg.GameObject, "REGISTERERROR", 450);

        // Login and recovery.
        var login = Panel(combined.GameObject, "LogInPanel", Anchor.Stretch, 0, 0, 0, 0);
        m.LogInPanel = login.GameObject;
        Text(login.GameObject, "Header", "LOG IN", Anchor.Top, 0, 20, 800, 60, 40, TextAlign.Center);
        m.emailLOGinField = Bind(Input(login.GameObject, "emailLOGin", "E-mail", Anchor.Top, 0, 100, 700, 64, InputContent.Email), m.Set_emailLOGin);
        m.password_l = Bind(Input(login.GameObject, "password_l", "Password", Anchor.Top, 0, 180, 700, 64, InputContent.Password), m.Set_passwordLOGin);
        Button(login.GameObject, "LogInButton", "LOG IN", Anchor.Top, -180, 260, 320, 76, size: 32).Bind(m, nameof(AccountManiger.OnClickLogIn));
        // The mirror image of HaveAccount: one panel goes off and the other on, so the two never
        // overlap after a switch.
        Button(login.GameObject, "NewAccount", "NEW ACCOUNT", Anchor.Top, 180, 260, 320, 76, size: 26).OnClick(() =>
        {
            m.LogInPanel!.SetActive(false);
            m.RegisterPanel!.SetActive(true);
        }, "ShowRegister");
        // Two separate steps: RESET_PASSWORD is subscribed to the field and receives its text as
        // it changes, while resetPassword is what the SEND MAIL button runs.
        Bind(Input(login.GameObject, "emailRESET", "E-mail for a new password", Anchor.Top, -110, 360, 480, 60, InputContent.Email), m.RESET_PASSWORD);
        Button(login.GameObject, "ResetButton", "SEND MAIL", Anchor.Top, 260, 360, 220, 60, size: 24).Bind(m, nameof(AccountManiger.resetPassword));
        m.ResetPassword_text = Text(login.GameObject, "ResetPassword_text", string.Empty, Anchor.Top, 0, 430, 800, 50, 24, TextAlign.Center, new Color(255, 200, 120));
        (m.LOGINERROR, m.LOGINERROR_text) = Notice(login.GameObject, "LOGINERROR", 490);
        login.GameObject.SetActive(false);
        // Built under the canvas root and not under CombinedPanel, so it can stay on screen while
        // the account panels are hidden.
        m.RecoveryCode = RecoveryCodePanel.Build(root.GameObject);

        // Display name.
        var name = Panel(combined.GameObject, "UsernamePanel", Anchor.Stretch, 0, 0, 0, 0);
        m.UsernamePanel = name.GameObject;
        Text(name.GameObject, "Header", "CHOOSE YOUR DISPLAY NAME", Anchor.Top, 0, 20, 800, 60, 40, TextAlign.Center);
        m.username_r = Bind(Input(name.GameObject, "username_r", "Display name", Anchor.Top, 0, 120, 700, 64), m.Set_username);
        Button(name.GameObject, "SetDisplayName", "OK", Anchor.Top, 0, 210, 320, 76, size: 32).Bind(m, nameof(AccountManiger.SetDisplayName));
        (m.usernameERROR_other, m.usernameERROR_text) = Notice(name.GameObject, "usernameERROR_other", 310);
        // Hidden at first like the login panel; the manager got the reference above and can bring
        // it up when a display name has to be chosen.
        name.GameObject.SetActive(false);

        // Entering the game.
        var start = Button(root.GameObject, "StartButton", "START", Anchor.Bottom, 0, -60, 420, 90, () => loader.ChangeToScene(SceneNumbers.GarageName), 40);
        start.Color = AccentColor;
        m.StartButton = start.GameObject;
        // Goes to the scene named by StartOptions, not to FirstDriveScene, which is where the skip
        // buttons lead.
        var tutorial = Button(root.GameObject, "StartTutorial", "TUTORIAL", Anchor.Bottom, -230, -60, 420, 90, () => loader.ChangeToScene(Vehicle.StartOptions.SceneName), 40);
        tutorial.Color = AccentColor;
        m.StartTutorial = tutorial.GameObject;
        tutorial.GameObject.SetActive(false);
        var garage = Button(root.GameObject, "GarageButton", "GARAGE", Anchor.Bottom, 230, -60, 420, 90, () => loader.ChangeToScene(SceneNumbers.GarageName), 40);
        m.GarageButton = garage.GameObject;
        garage.GameObject.SetActive(false);
        Button(root.GameObject, "ResetTutorial", "REPLAY TUTORIAL", Anchor.BottomRight, -40, -60, 320, 70, size: 24).Bind(m, nameof(AccountManiger.tutores));
        var skip = Button(root.GameObject, "SkipButton", "PLAY WITHOUT ACCOUNT", Anchor.BottomLeft, 40, -60, 380, 70, size: 24);
        // Two actions hang on one press: SKIP on the manager, found by name, and the scene change.
        // Bind returns the button, which is what lets OnClick be chained to it.
        skip.Bind(m, nameof(AccountManiger.SKIP)).OnClick(() => loader.ChangeToScene(FirstDriveScene), "EnterGame");
        m.SkipButton = skip.GameObject;
        // Has the same rectangle and the same two actions as SkipButton and differs in caption.
        // The manager gets a separate reference to each, so a change to the skip behaviour has to
        // be made in both places, and in PlayOffline too.
        var skip2 = Button(root.GameObject, "SkipButton2x", "SKIP", Anchor.BottomLeft, 40, -60, 380, 70, size: 24);
        skip2.Bind(m, nameof(AccountManiger.SKIP)).OnClick(() => loader.ChangeToScene(FirstDriveScene), "EnterGame");
        m.SkipButton2x = skip2.GameObject;

        // Automatic-login failure: try again, or log in, register or play offline instead, so a
        // changed password or a server that is down never leaves the player locked out.
        var error = Panel(root.GameObject, "ErrorPanel", Anchor.Center, 0, 0, 1000, 420, new Color(60, 20, 20, 240));
        m.ErrorPanel = error.GameObject;
        Text(error.GameObject, "Header", "AUTOMATIC LOGIN FAILED", Anchor.Top, 0, 24, 900, 56, 36, TextAlign.Center);
        m.ErrorPanel_text = Text(error.GameObject, "ErrorPanel_text", string.Empty, Anchor.Top, 0, 90, 920, 170, 28, TextAlign.Center);
        // The text is filled in at run time, so markup is turned off and angle brackets in a
        // message appear as characters.
        m.ErrorPanel_text.RichText = false;
        // The four buttons are 220 wide and start at 30, 270, 510 and 750, a step of 240 that
        // leaves gaps of 20. The last ends at 970, which leaves 30 at the right of the 1000-wide
        // panel; a fifth would not fit.
        Button(error.GameObject, "TryAgain", "TRY AGAIN", Anchor.BottomLeft, 30, -30, 220, 76, size: 26).Bind(m, nameof(AccountManiger.OnClickLogInTRY_AGAIN));
        Button(error.GameObject, "LogInAgain", "LOG IN", Anchor.BottomLeft, 270, -30, 220, 76, size: 26).Bind(m, nameof(AccountManiger.LogInAgain));
        Button(error.GameObject, "RegisterInstead", "REGISTER", Anchor.BottomLeft, 510, -30, 220, 76, size: 26).Bind(m, nameof(AccountManiger.RegisterInstead));
        var offline = Button(error.GameObject, "PlayOffline", "PLAY OFFLINE", Anchor.BottomLeft, 750, -30, 220, 76, size: 26);
        offline.Bind(m, nameof(AccountManiger.SKIP)).OnClick(() => loader.ChangeToScene(FirstDriveScene), "EnterGame");
        error.GameObject.SetActive(false);

        // The returned component is not needed: the notice runs its own check and its own button,
        // without the account manager.
        BuildNoInternet(root.GameObject);

        // A second canvas, opaque black, with Order 100 to lie above the title canvas. It is left
        // active, so the scene opens black until the fade is taken away through the manager's
        // reference.
        var fade = Screen(scene, "blackfade", Color.Black);
        fade.Order = 100;
        m.blackfade = fade.GameObject;

        // Has to come after the last assignment to m. Activated earlier, the manager would wake
        // with some of its panels and labels still null.
        managerObject.SetActive(true);
        return m;
    }

    /// <summary>
    /// The no-connection notice: a strip between the title and the account panels, so the skip and
    /// start buttons stay free and the game can be played offline. Checked once when the scene opens.
    /// </summary>
    public static nointernet BuildNoInternet(GameObject parent)
    {
        // The component sits on its own child and not on the panel, so hiding the panel does not
        // switch off the object that does the checking.
        var check = parent.CreateChild("nointernet").AddComponent<nointernet>();
        check.checkOnOpen = true;
        // Covers 158 to 266 from the top, overlapping the lower part of the 230-high title band. A
        // taller strip would run into the account panels below it.
        var panel = Panel(parent, "NoInternetPanel", Anchor.Top, 0, 158, 1400, 108, new Color(78, 52, 18, 240));
        Text(panel.GameObject, "Header", "NO INTERNET CONNECTION", Anchor.TopLeft, 30, 10, 1050, 40, 30, color: new Color(255, 200, 120));
        Text(panel.GameObject, "Text", "Leaderboards, your account and online rooms need a connection. You can still play without one.", Anchor.TopLeft, 30, 50, 1050, 48, 24);
        Button(panel.GameObject, "CheckConnection", "TRY AGAIN", Anchor.Right, -24, 0, 260, 72, size: 28).Bind(check, nameof(nointernet.internet));
        check.panel = panel.GameObject;

        // Hidden until a check fails, so a working connection never flashes the notice.
        panel.GameObject.SetActive(false);
        return check;
    }

    /// <summary>Behind the rows of a leaderboard page: the screen's dark theme, not the views' default white.</summary>
    public static readonly Color ListBackground = new(20, 24, 32);

    /// <summary>The leaderboard screen: one button per event, the two pages and the close control.</summary>
    public static OnlineStats BuildLeaderboards(GameObject parent)
    {
        var screen = parent.CreateChild("OnlineStats");
        // Kept inactive until the method's end, as in the title scene, so OnlineStats wakes with
        // its pages, notices and containers assigned.
        screen.SetActive(false);
        var stats = screen.AddComponent<OnlineStats>();
        Text(parent, "Header", "LEADERBOARDS", Anchor.TopLeft, 40, 24, 600, 70, 56, color: AccentColor);
        var back = Button(parent, "backoff", "GARAGE", Anchor.TopRight, -40, 24, 260, 70, () => Timing.EventHud.Change(parent, SceneNumbers.GarageName));
        stats.backoff = back.GameObject;

        // The events a track at a time, in the interface's body size: 56 buttons at once would
        // need a type too small to read in a 1280x720 window.
        var list = Panel(parent, "LeaderBoardPanel", Anchor.TopLeft, 40, 110, 900, 940);
        stats.LeaderBoardPanel = list.GameObject;
        var groups = new Dictionary<string, GameObject>();
        var tabs = new Dictionary<string, Button>();
        // Makes one track's events visible and marks its tab. It walks groups but also indexes
        // tabs, so both dictionaries need the same keys; the loop below fills them in the same
        // pass. An unknown code would hide every group.
        void ShowTrack(string code)
        {
            foreach (var (c, g) in groups)
            {
                g.SetActive(c == code);
                tabs[c].Color = c == code ? AccentColor : ButtonColor;
            }
        }

        for (var t = 0; t < EventCatalogue.Tracks.Count; t++)
        {
            // Declared inside the loop so that each button's lambda keeps its own track. A lambda
            // using t would see the value left after the loop, because a for loop has one shared
            // variable.
            var track = EventCatalogue.Tracks[t];
            // Tabs are 74 high on a step of 84, which leaves gaps of 10: the third track, t = 2,
            // starts at 16 + 168 = 184.
            tabs[track.Code] = Button(list.GameObject, "Board" + track.Code, track.Name, Anchor.TopLeft, 16, 16 + (t * 84), 300, 74, () => ShowTrack(track.Code), 24);
            var group = list.GameObject.CreateChild("Events" + track.Code);
            group.AddComponent<UIElement>().Place(Anchor.TopLeft, 332, 16, 552, 900);
            groups[track.Code] = group;
            // Lists this track's events in the order they first appear among the statistics; an
            // event's index here is its row on screen.
            var rows = new List<RaceEvent>();
            foreach (var s in EventCatalogue.Statistics.Where(s => s.Slot.Track == track.Code))
            {
                var row = rows.IndexOf(s.Slot.Event);
                // An event can appear in several statistics, one per class group. The first one
                // met adds the row and its caption, and later ones find the row by IndexOf and add
                // just a button.
                if (row < 0)
                {
                    row = rows.Count;
                    rows.Add(s.Slot.Event);
                    // Shortens the title to the part in brackets, as the tab already names the
                    // track: "Somewhere (Drift)" gives "Drift". A title without a bracket is used
                    // whole.
                    var open = s.Slot.Event.Title.IndexOf('(', StringComparison.Ordinal);
                    var kind = open >= 0 ? s.Slot.Event.Title[(open + 1)..].TrimEnd(')') : s.Slot.Event.Title;
                    Text(group, "Kind" + s.Slot.Index, kind, Anchor.TopLeft, 0, row * 84, 250, 74, 24);
                }

                var caption = s.Slot.ClassGroup == 1 ? "A-X" : "D-B";
                // The statistic's SetHandler is both the button's name and the method looked up on
                // OnlineStats, so a catalogue entry needs a method of exactly that name there,
                // which the compiler cannot check. Class group 0 starts at 260 and group 1 at 408;
                // the latter ends at 548, inside the group's width of 552.
                Button(group, s.SetHandler, caption, Anchor.TopLeft, 260 + (s.Slot.ClassGroup * 148), row * 84, 140, 74, size: 26).Bind(stats, s.SetHandler);
            }
        }

        // The groups were created active on top of one another, so this call is what leaves one
        // visible. It must follow the loop, and the catalogue must hold at least one track.
        ShowTrack(EventCatalogue.Tracks[0].Code);

        // Without an account: why there is nothing here, and the way to an account.
        var loginNotice = Panel(parent, "LoginNotice", Anchor.TopLeft, 40, 110, 900, 300, new Color(30, 36, 48));
        Text(loginNotice.GameObject, "Text", "Log in to see the leaderboards.", Anchor.Top, 0, 40, 840, 60, 36, TextAlign.Center);
        Text(loginNotice.GameObject, "Hint", "Your best times are kept on this device either way.", Anchor.Top, 0, 110, 840, 44, 26, TextAlign.Center, new Color(190, 198, 212));
        Button(loginNotice.GameObject, "LogIn", "LOG IN", Anchor.Bottom, 0, -30, 320, 76, () => Timing.EventHud.Change(parent, SceneNumbers.StartName), 30).Color = AccentColor;
        loginNotice.GameObject.SetActive(false);
        stats.loginNotice = loginNotice.GameObject;

        // The event list again, should it have been closed by an error notice.
        Button(parent, "Events", "EVENTS", Anchor.TopRight, -320, 24, 260, 70, () => stats.LeaderBoardPanel!.SetActive(true));

        // Starts at 960, 20 to the right of the event list, which ends at 940; list and page can
        // therefore be open side by side.
        var page = Panel(parent, "StartPanel", Anchor.TopLeft, 960, 110, 920, 940, new Color(30, 36, 48));
        stats.StartPanel = page.GameObject;
        stats.boardTitle = Text(page.GameObject, "BoardTitle", string.Empty, Anchor.TopLeft, 20, 10, 880, 44, 30, color: AccentColor);
        Text(page.GameObject, "TopHeader", "TOP 15", Anchor.TopLeft, 20, 60, 400, 40, 28);
        var top = page.GameObject.CreateChild("ListingContainer");
        var topView = top.AddComponent<ScrollView>();
        // Rows are 50 high on a step of 54, so fifteen need 14 × 54 + 50 = 806 units. The view has
        // 456, enough for eight full rows, and the rest is reached by scrolling.
        topView.Place(Anchor.TopLeft, 20, 104, 880, 456);
        topView.Color = ListBackground;
        stats.ListingContainer = top;
        // Lies over the middle of the top list, so it is kept hidden while there are rows to read.
        stats.emptyNotice = Text(page.GameObject, "EmptyNotice", string.Empty, Anchor.TopLeft, 40, 280, 840, 60, 32, TextAlign.Center, new Color(190, 198, 212));
        stats.emptyNotice.GameObject.SetActive(false);
        Text(page.GameObject, "MeHeader", "AROUND YOU", Anchor.TopLeft, 20, 570, 400, 40, 30);
        var me = page.GameObject.CreateChild("ListingContainerAroundMe");
        var meView = me.AddComponent<ScrollView>();
        // Room for four full rows, 3 × 54 + 50 = 212 of 240. It ends at 860, exactly where the
        // 60-high CLOSE button begins, 20 above the page's bottom edge of 940.
        meView.Place(Anchor.TopLeft, 20, 620, 880, 240);
        meView.Color = ListBackground;
        stats.ListingContainerAroundMe = me;
        Button(page.GameObject, "Close", "CLOSE", Anchor.BottomRight, -20, -20, 220, 60).Bind(stats, nameof(OnlineStats.Destroy_LeaderBoard));
        page.GameObject.SetActive(false);

        var perror = Panel(parent, "Perror", Anchor.Center, 0, 0, 700, 200, new Color(60, 20, 20, 240));
        Text(perror.GameObject, "Text", "The leaderboard could not be loaded.", Anchor.Center, 0, -20, 640, 60, 30, TextAlign.Center);
        // Runs the same method as the page's CLOSE button, so that method has to cope with being
        // called from either place.
        Button(perror.GameObject, "Close", "CLOSE", Anchor.Bottom, 0, -20, 220, 60).Bind(stats, nameof(OnlineStats.Destroy_LeaderBoard));
        stats.Perror = perror.GameObject;
        perror.GameObject.SetActive(false);

        screen.SetActive(true);
        return stats;
    }

    /// <summary>The account screen: joined date, name and the delete button.</summary>
    public static AccountData BuildAccount(GameObject parent)
    {
        var holder = parent.CreateChild("AccountData");
        // AccountData is wired while inactive and switched on after the name controls have been
        // built too.
        holder.SetActive(false);
        var data = holder.AddComponent<AccountData>();
        Text(parent, "Header", "ACCOUNT", Anchor.TopLeft, 40, 24, 600, 70, 56, color: AccentColor);
        Button(parent, "Back", "GARAGE", Anchor.TopRight, -40, 24, 260, 70, () => Timing.EventHud.Change(parent, SceneNumbers.GarageName));
        data.date = Text(parent, "date", string.Empty, Anchor.TopLeft, 60, 160, 900, 50, 34);
        data.Nick = Text(parent, "Nick", string.Empty, Anchor.TopLeft, 60, 230, 900, 50, 34);
        // The account name is shown as typed, so a name containing tags cannot restyle the screen;
        // the error label below follows the same rule.
        data.Nick.RichText = false;
        data.errorr = Text(parent, "errorr", string.Empty, Anchor.TopLeft, 60, 420, 1200, 120, 28, color: new Color(255, 138, 128));
        data.errorr.RichText = false;
        var delete = Button(parent, "DeletePlayer", "DELETE ACCOUNT", Anchor.TopLeft, 60, 320, 380, 76, size: 28);
        delete.Color = new Color(150, 40, 40);
        delete.Bind(data, nameof(AccountData.DeletePlayer));
        data.deleteButton = delete.GameObject;
        var logOut = Button(parent, "LogOut", "LOG OUT", Anchor.TopLeft, 460, 320, 260, 76, size: 28);
        logOut.Bind(data, nameof(AccountData.LogOut));
        data.logOutButton = logOut.GameObject;
        // Covers 60 to 920 from the same top edge as DELETE ACCOUNT and LOG OUT, which end at 720.
        // It would hide them, so AccountData holds references to the notice and to both buttons.
        var notice = Panel(parent, "LoginNotice", Anchor.TopLeft, 60, 320, 860, 90, new Color(30, 36, 48));
        Text(notice.GameObject, "Text", "Log in to keep an account.", Anchor.Left, 20, 0, 500, 60, 30);
        Button(notice.GameObject, "LogIn", "LOG IN", Anchor.Right, -15, 0, 260, 70, () => Timing.EventHud.Change(parent, SceneNumbers.StartName), 28).Color = AccentColor;
        notice.GameObject.SetActive(false);
        data.loginNotice = notice.GameObject;
        // Works from the preferences on the device and not from the account, so it is built
        // whether or not anyone is logged in.
        BuildPlayerName(parent);
        holder.SetActive(true);
        return data;
    }

    /// <summary>
    /// The name other drivers see above the player's car: the stored name beside the account's own
    /// rows, and a name-entry panel over the screen, opened pre-filled with the stored name.
    /// </summary>
    public static nickname BuildPlayerName(GameObject parent)
    {
        // The service is optional. Without it Stored returns an empty string and the label reads
        // "not set", so the screen can still be built.
        var prefs = parent.Host.Services.TryGet<Core.Prefs>();
        // A local function and not a value, because the name can change while the screen is open;
        // every use reads the preferences again.
        string Stored() => prefs?.GetString(nickname.PlayerNameKey, string.Empty) ?? string.Empty;
        string Shown() => Stored() is { Length: > 0 } n ? n : "not set";

        Text(parent, "PlayerNameHeader", "Name in online rooms:", Anchor.TopLeft, 1000, 160, 860, 50, 34);
        var current = Text(parent, "PlayerName", Shown(), Anchor.TopLeft, 1000, 230, 860, 50, 34, color: AccentColor);
        current.RichText = false;

        var holder = parent.CreateChild("nickname");
        holder.SetActive(false);
        var n = holder.AddComponent<nickname>();

        // Over the whole screen, so the controls under it wait until the panel is closed.
        var cover = Panel(parent, "nick", Anchor.Stretch, 0, 0, 0, 0, new Color(8, 10, 14, 200));
        // Raises the cover above its siblings. CHANGE NAME is created after it and would otherwise
        // lie on top.
        cover.Order = 10;
        n.nick = cover.GameObject;
        var box = Panel(cover.GameObject, "Box", Anchor.Center, 0, 70, 900, 380, new Color(30, 36, 48));
        Text(box.GameObject, "Header", "YOUR NAME IN ONLINE ROOMS", Anchor.Top, 0, 24, 820, 60, 40, TextAlign.Center);
        Text(box.GameObject, "Hint", "Kept on this device for the online rooms.", Anchor.Top, 0, 90, 820, 40, 26, TextAlign.Center, new Color(190, 198, 212));
        // At the limit of 16 characters a full-size tag is 16 × 30 × 0.7 + 28 = 364 units wide in
        // NameTagFollow; raising the limit widens the plate above the car.
        n.PlayerNameInput = Input(box.GameObject, "PlayerNameInput", "Name", Anchor.Top, 0, 160, 700, 64, limit: PlayerNameLimit);
        var set = Button(box.GameObject, "setbutton", "SET", Anchor.Bottom, -180, -36, 320, 76, size: 32);
        set.Color = AccentColor;
        // The label is refreshed from the preferences and not from the input field, so it shows
        // what was really stored. That requires nickname.set to have run first: keep Bind ahead of
        // OnClick.
        set.Bind(n, nameof(nickname.set)).OnClick(() => current.Text = Shown(), "ShowPlayerName");
        n.setbutton = set.GameObject;
        // Closes the panel without touching the preferences; the abandoned text is replaced the
        // next time the panel opens.
        Button(box.GameObject, "CancelPlayerName", "CANCEL", Anchor.Bottom, 180, -36, 320, 76, () => cover.GameObject.SetActive(false), 28);
        cover.GameObject.SetActive(false);

        Button(parent, "ChangePlayerName", "CHANGE NAME", Anchor.TopLeft, 1000, 320, 380, 76, () =>
        {
            // Opened fresh each time: what was typed and cancelled is not kept.
            n.PlayerNameInput.Text = Stored();
            cover.GameObject.SetActive(true);
        }, 28);

        // No change handler is attached to this input, unlike the title scene's fields, so the
        // component's name and the field's text are both given their starting value here.
        n.PlayerName = Stored();
        n.PlayerNameInput.Text = n.PlayerName;
        holder.SetActive(true);
        return n;
    }

    /// <summary>
    /// Subscribes the handler and returns the same field, so a field can be created, bound and
    /// assigned in one expression. The handler runs on later changes; the field's starting text is
    /// not passed to it.
    /// </summary>
    private static InputField Bind(InputField field, Action<string> handler)
    {
        field.ValueChanged += handler;
        return field;
    }

    /// <summary>
    /// Builds a hidden error box and returns it with its label, in the order the callers' tuple
    /// assignments expect. The box is 120 high: at y = 490 on the login panel it ends at 610,
    /// inside the 640-high parent, so a lower position has little room left.
    /// </summary>
    private static (GameObject, Label) Notice(GameObject parent, string name, float y)
    {
        var box = Panel(parent, name, Anchor.Top, 0, y, 820, 120, new Color(60, 20, 20, 220));
        var text = Text(box.GameObject, name + "_text", string.Empty, Anchor.Stretch, 10, 10, 10, 10, 24, TextAlign.Center);
        text.RichText = false; // error reports are shown as sent, not as markup
        box.GameObject.SetActive(false);
        return (box.GameObject, text);
    }
}
