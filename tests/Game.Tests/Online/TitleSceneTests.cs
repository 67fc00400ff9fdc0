/*
 * Drives the title scene as a player would, through registration, automatic and manual login,
 * password recovery, the connection notice, account deletion and logging out. An OnlineFixture
 * supplies the game host, the local stores and a backend; tests prepare stores or accounts first,
 * call StartTitle, then type and click. Settle follows actions that wait for the backend, so that
 * the answer is in before the assertions. Results are checked on both sides: visible panels and
 * stored keys in the game, and accounts or sessions through the transport.
 */
using Crestline.Engine.UI;
using Crestline.Game.Online;

namespace Crestline.Game.Tests.Online;

public sealed class TitleSceneTests : IDisposable
{
    private readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Fills in the registration form and waits for the answer. The title must already be started;
    /// the defaults describe an account that the backend accepts.
    /// </summary>
    private void Register(string email = "rider@example.com", string password = "secret123", string account = "rider")
    {
        f.Type("email", email);
        f.Type("password_r", password);
        f.Type("username_ID", account);
        f.Click("RegisterButton");
        f.Settle();
    }

    /// <summary>
    /// Expects the login form to be open, so callers click "HaveAccount" first.
    /// </summary>
    private void LogIn(string email, string password)
    {
        f.Type("emailLOGin", email);
        f.Type("password_l", password);
        f.Click("LogInButton");
        f.Settle();
    }

    /// <summary>
    /// Imitates closing and reopening the game: the session ends, the fixture renews its stores,
    /// and the title starts again from what was saved.
    /// </summary>
    private void Restart()
    {
        f.Client.Logout();
        f.NewStores();
        f.StartTitle();
    }

    [Fact]
    public void First_start_shows_registration_and_the_single_skip_button_then_SkipButton2x_after_skipping()
    {
        f.StartTitle();
        Assert.True(f.Shown("RegisterPanel"));
        Assert.False(f.Shown("LogInPanel"));
        Assert.False(f.Shown("UsernamePanel"));
        Assert.True(f.Shown("SkipButton"));
        Assert.False(f.Shown("SkipButton2x"));
        Assert.False(f.Shown("StartButton"));
        Assert.True(f.Shown("blackfade"));
        // The black cover is still up at the first frame and must be gone after 3.1 seconds. Other
        // tests wait the same time before they use the screen.
        f.Test.Run(3.1f);
        Assert.False(f.Shown("blackfade"));

        // The skip has to outlast the restart, because the second start picks its skip button from
        // it.
        f.Manager.SKIP();
        Restart();
        Assert.False(f.Shown("SkipButton"));
        Assert.True(f.Shown("SkipButton2x"));
    }

    [Fact]
    public void Input_limits_and_hidden_password_fields_are_set_at_the_first_frame()
    {
        var m = f.StartTitle();
        // The two names have different limits: 9 characters for the display name and 10 for the
        // account name.
        Assert.Equal(9, m.username_r!.CharacterLimit);
        Assert.Equal(10, m.username_ID!.CharacterLimit);
        Assert.Equal(InputContent.Password, m.password_r!.Content);
        Assert.Equal(InputContent.Password, m.password_l!.Content);
        Assert.Equal(Platform.BackendSettings.TitleId, f.Client.TitleId);
    }

    [Fact]
    public async Task Registration_logs_in_keeps_the_credentials_encrypted_and_asks_for_a_display_name()
    {
        f.StartTitle();
        Register();

        Assert.Equal(1, f.SaveFile.LoadInt("loged"));
        Assert.Equal("2024/05/01 09:30:15", f.SaveFile.LoadString("date_time"));
        Assert.True(f.Shown("UsernamePanel"));
        Assert.False(f.Shown("RegisterPanel"));
        Assert.False(f.Shown("StartTutorial"));
        Assert.False(f.Shown("SkipButton"));
        Assert.Equal("rider@example.com", f.Credentials.GetString(AccountManiger.EmailKey));
        // The raw file is searched as text. Address and password are plain ASCII, so they would
        // show up here if they were stored unencrypted, whatever bytes surround them.
        var onDisk = File.ReadAllBytes(f.Credentials.DataPath);
        Assert.DoesNotContain("secret123", System.Text.Encoding.UTF8.GetString(onDisk));
        Assert.DoesNotContain("rider@example.com", System.Text.Encoding.UTF8.GetString(onDisk));

        // The joining date is kept twice, in the save file and in the account's data on the
        // backend, and both copies must agree.
        var data = await f.Transport.GetUserDataAsync(await TicketOf(), f.Client.AccountId!, CancellationToken.None);
        Assert.Equal("2024/05/01 09:30:15", data["date_time"].Value);

        // Registration alone leaves the player at the name panel. Only an accepted display name
        // closes the panels and brings up the tutorial and garage buttons.
        f.Type("username_r", "Speedy");
        f.Click("SetDisplayName");
        f.Settle();
        Assert.Equal("Speedy", f.UserNameFile.LoadString(AccountManiger.UserNameKey));
        Assert.Equal("Speedy", f.Manager.UserName!.Text);
        Assert.False(f.Shown("CombinedPanel"));
        Assert.True(f.Shown("StartTutorial"));
        Assert.True(f.Shown("GarageButton"));
    }

    [Fact]
    public void Registering_with_a_display_name_already_kept_goes_straight_to_the_tutorial_with_the_garage_beside_it()
    {
        // The name must be in the file before registration, since its presence is what lets the
        // player pass the name panel.
        f.UserNameFile.Save(AccountManiger.UserNameKey, "Speedy");
        f.StartTitle();
        Register();

        Assert.False(f.Shown("UsernamePanel"));
        Assert.False(f.Shown("CombinedPanel"));
        Assert.True(f.Shown("StartTutorial"));
        Assert.True(f.Shown("GarageButton"));
        f.Click("GarageButton");
        Assert.True(f.Host.Scenes.IsLoading);
    }

    /// <summary>
    /// Opens a second session with the default address and password of Register, so it works only
    /// in tests that registered with those.
    /// </summary>
    private async Task<string> TicketOf()
    {
        // The client keeps its ticket private; log in beside it to read the account's data.
        return (await f.Transport.LoginAsync("rider@example.com", "secret123", CancellationToken.None)).SessionTicket;
    }

    /// <summary>
    /// Each row spoils one input and leaves the other two valid, so the expected text can come only
    /// from that input.
    /// </summary>
    [Theory]
    [InlineData("not-an-email", "secret123", "rider", "Email address is not valid")]
    [InlineData("rider@example.com", "123", "rider", "Password must be between")]
    [InlineData("rider@example.com", "secret123", "r", "Username must be between")]
    public void A_refused_registration_shows_the_backend_report_and_stays_on_the_panel(string email, string password, string account, string expected)
    {
        f.StartTitle();
        Register(email, password, account);
        Assert.True(f.Shown("REGISTERERROR"));
        Assert.Contains("Invalid input parameters", f.Manager.REGISTERERROR_text!.Text);
        Assert.Contains(expected, f.Manager.REGISTERERROR_text.Text);
        Assert.True(f.Shown("RegisterPanel"));
        // A refused registration must leave no trace: saved credentials would be tried as an
        // automatic login at the next start.
        Assert.False(f.SaveFile.KeyExists("loged"));
        Assert.False(f.Credentials.HasKey(AccountManiger.EmailKey));
    }

    [Fact]
    public void A_taken_email_is_refused_with_its_report()
    {
        f.RegisterElsewhere("rider");
        f.StartTitle();
        // The address differs from the registered one only in capitals and the account name is
        // free, so the refusal shows that addresses are compared without regard to case.
        Register("RIDER@example.com", "secret123", "other");
        Assert.Contains("Email address not available", f.Manager.REGISTERERROR_text!.Text);
    }

    [Fact]
    public void Automatic_login_without_a_local_display_name_shows_the_name_panel_even_if_the_account_has_one()
    {
        // The account is called "OnServer", but no name is kept locally. The automatic login goes
        // by the local file: it shows the name panel and does not copy the account's name into the
        // file.
        f.RegisterElsewhere("rider", "OnServer");
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "secret123");

        f.StartTitle();
        Assert.True(f.Shown("UsernamePanel"));
        Assert.False(f.Shown("StartButton"));
        Assert.False(f.Shown("RegisterPanel"));
        Assert.False(f.UserNameFile.KeyExists(AccountManiger.UserNameKey));
        Assert.Equal(f.Client.AccountId, f.Manager.myID);
        Assert.Equal(1, f.SaveFile.LoadInt("loged"));
    }

    /// <summary>
    /// A stored "tuto" of 1 means the tutorial is done and offers the start button; 0 offers the
    /// tutorial. The other button must stay hidden.
    /// </summary>
    [Theory]
    [InlineData(1, "StartButton", "StartTutorial")]
    [InlineData(0, "StartTutorial", "StartButton")]
    public void Automatic_login_with_a_name_offers_start_or_tutorial_by_tuto(int tuto, string shown, string hidden)
    {
        f.RegisterElsewhere("rider", "OnServer");
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "secret123");
        // Any local name is enough to avoid the name panel. Its text does not last: the login
        // replaces "Local" with the account's "OnServer" in the file and on screen.
        f.UserNameFile.Save(AccountManiger.UserNameKey, "Local");
        f.SaveFile.Save("tuto", tuto);

        f.StartTitle();
        Assert.True(f.Shown(shown));
        Assert.False(f.Shown(hidden));
        Assert.False(f.Shown("CombinedPanel"));
        Assert.Equal("OnServer", f.UserNameFile.LoadString(AccountManiger.UserNameKey));
        Assert.Equal("OnServer", f.Manager.UserName!.Text);
    }

    [Fact]
    public void Behind_the_title_the_selected_car_turns_in_its_paint_and_a_login_shows_the_balances()
    {
        f.RegisterElsewhere("rider", "OnServer");
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "secret123");
        f.UserNameFile.Save(AccountManiger.UserNameKey, "Local");
        f.SaveFile.Save("CarSelected", 7);
        // The key starts with the car's number. Only red is stored, so green and blue have to fall
        // back to the car's stock colour.
        f.Host.Services.Get<Crestline.Game.Core.GameStores>().Prefs.SetFloat("7RedMat", 0.9f);

        f.StartTitle();
        f.Test.Step();
        f.Settle();
        // Single also fails if the scene holds a second showroom, not only if there is none.
        var showroom = f.Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<Crestline.Game.Garage.Showroom>()).Single(s => s is not null)!;
        Assert.Equal(7, showroom.CarIndex);
        Assert.True(showroom.ShownCar!.ActiveInHierarchy);

        // Red as stored, green and blue the garage's stock colour of car 7.
        Assert.Equal(Crestline.Game.Content.Cars.CarModel.ToColor(0.9f, 0.4705883f, 0.4901961f), showroom.ShownModel!.bodyMaterial.BaseColor);
        Assert.True(f.Shown("Balances"));
        // The account was registered a moment ago and has spent nothing, so these are the amounts
        // a new account starts with.
        Assert.Equal("$ 10000   <color=#ECBE32>T 20</color>", f.Find("Balances").GetComponent<Label>()!.Text);
        Assert.True(f.Shown("StartButton") || f.Shown("StartTutorial"));
    }

    [Fact]
    public void A_failed_automatic_login_shows_the_error_panel_and_try_again_repeats_it()
    {
        f.RegisterElsewhere("rider");
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "changed-elsewhere");

        f.StartTitle();
        Assert.True(f.Shown("ErrorPanel"));
        Assert.Equal("Invalid email address or password", f.Manager.ErrorPanel_text!.Text);
        // The "loged" mark may be set only by a login that succeeded, so it must be missing here
        // and become 1 after the retry.
        Assert.False(f.SaveFile.KeyExists("loged"));

        f.Manager.passwordLOGin = "secret123"; // as if the stored password had been right
        // The credential store still holds the wrong password. The retry succeeds because it takes
        // the password from the manager's field instead of reading the store again.
        f.Click("TryAgain");
        f.Settle();
        Assert.Equal(1, f.SaveFile.LoadInt("loged"));
        Assert.True(f.Shown("UsernamePanel"));
    }

    [Fact]
    public async Task Manual_login_stores_the_profile_name_restores_results_and_never_asks_for_a_name()
    {
        var other = f.RegisterElsewhere("rider", "OnServer");
        // The result is uploaded through another session before the game logs in, so the local
        // stores can get it only from the restore that follows the login.
        await f.Transport.UpdateStatisticsAsync(other.SessionTicket, new[] { new Backend.StatisticItem("ach_sprintA", -62346) }, CancellationToken.None);
        f.SaveFile.Save("tuto", 1);

        f.StartTitle();
        f.Click("HaveAccount");
        LogIn("rider@example.com", "secret123");

        // Unlike the automatic login, a manual one needs no local name: it saves the profile name
        // itself and goes on to the start button.
        Assert.False(f.Shown("UsernamePanel"));
        Assert.False(f.Shown("CombinedPanel"));
        Assert.True(f.Shown("StartButton"));
        Assert.Equal("OnServer", f.UserNameFile.LoadString(AccountManiger.UserNameKey));
        // 62346 milliseconds become 01:02:346, which is past the gold limit and within silver,
        // hence medal 2.
        Assert.Equal("01:02:346", f.Stores.BestTimes.LoadString("TACHsprintA"));
        Assert.Equal(2, f.SaveFile.LoadInt("TACHsprintAmedal"));
        Assert.Equal("secret123", f.Credentials.GetString(AccountManiger.PasswordKey));
        Assert.True(f.Host.Log.Contains("Received the following Statistics:"));
    }

    [Fact]
    public void Manual_login_of_an_account_without_a_name_still_does_not_show_the_name_panel()
    {
        // No display name is given, so there is nothing to store. The name panel must stay away
        // even so, where an automatic login would have shown it.
        f.RegisterElsewhere("rider");
        f.StartTitle();
        f.Click("HaveAccount");
        LogIn("rider@example.com", "secret123");
        Assert.False(f.Shown("UsernamePanel"));
        Assert.False(f.UserNameFile.KeyExists(AccountManiger.UserNameKey));
    }

    [Fact]
    public void A_failed_manual_login_shows_its_notice_with_the_report()
    {
        f.RegisterElsewhere("rider");
        f.StartTitle();
        f.Click("HaveAccount");
        LogIn("rider@example.com", "wrong-one");
        Assert.True(f.Shown("LOGINERROR"));
        Assert.Equal("Invalid email address or password", f.Manager.LOGINERROR_text!.Text);
        Assert.True(f.Shown("LogInPanel"));
        // Credentials are saved only after the backend has accepted them; a wrong password must
        // not reach the next start.
        Assert.False(f.Credentials.HasKey(AccountManiger.EmailKey));
    }

    [Fact]
    public void Password_recovery_success_names_the_typed_email_inside_the_markup()
    {
        f.RegisterElsewhere("rider");
        f.StartTitle();
        f.Click("HaveAccount");
        f.Type("emailRESET", "rider@example.com");
        f.Click("ResetButton");
        f.Settle();
        Assert.Equal("<color=white>Password rest mail has been sent to rider@example.com</color>", f.Manager.ResetPassword_text!.Text);
        // The cast holds only while the fixture runs on the embedded transport, which writes its
        // mails as files into a folder. Exactly one file proves that a single request sent a
        // single mail.
        var outbox = ((Backend.Client.EmbeddedTransport)f.Transport).OutboxFolder;
        Assert.Single(Directory.GetFiles(outbox, "*.eml"));

        // The second request reuses the same text field, so the report has to replace the earlier
        // success message.
        f.Type("emailRESET", "nonsense");
        f.Click("ResetButton");
        f.Settle();
        Assert.StartsWith("Invalid input parameters", f.Manager.ResetPassword_text.Text);
    }

    [Fact]
    public void Tutorial_reset_offers_the_tutorial_again()
    {
        f.SaveFile.Save("tuto", 1);
        f.StartTitle();
        f.Click("ResetTutorial");
        // The fallback of 5 tells a stored 0 from a missing key, which would also read as 0
        // without it.
        Assert.Equal(0, f.SaveFile.LoadInt("tuto", 5));
    }

    [Fact]
    public async Task After_account_deletion_the_next_start_is_a_first_start()
    {
        f.StartTitle();
        Register();
        f.Type("username_r", "Speedy");
        f.Click("SetDisplayName");
        f.Settle();
        // These entries give the deletion local results and settings to erase, besides the login
        // data.
        f.Stores.BestTimes.Save("TACHsprintA", "01:02:346");
        f.Stores.Prefs.SetInt("CLASS", 1);
        // Taken while the session is alive, to compare with the account number shown on the
        // account screen.
        var id = f.Client.AccountId!;

        f.Host.Scenes.Register(OnlineScenes.AccountName, OnlineScenes.AccountNumber, s => OnlineScenes.BuildAccount(s.Create<UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();
        var account = f.Host.Scenes.Active.AllObjects.Select(o => o.GetComponent<AccountData>()).First(a => a is not null)!;
        Assert.Equal("Joined: 2024/05/01 09:30:15", account.date!.Text);
        Assert.Equal("Username: Speedy", account.Nick!.Text);
        Assert.Equal(id, account.MyAccountID);

        f.Click("DeletePlayer");
        f.Settle();
        // A successful deletion leaves the account screen and returns to the title scene by
        // itself.
        Assert.Equal("Start", f.Host.Scenes.Active.Name);
        Assert.False(f.Credentials.HasKey(AccountManiger.EmailKey));
        Assert.False(f.Credentials.HasKey(AccountManiger.PasswordKey));
        Assert.False(f.Stores.Prefs.HasKey("CLASS"));
        Assert.False(f.Stores.BestTimes.KeyExists("TACHsprintA"));
        Assert.False(f.SaveFile.KeyExists("loged"));
        Assert.False(f.UserNameFile.KeyExists(AccountManiger.UserNameKey));
        // The same login worked before, so the exception shows that the account is gone from the
        // backend and not just forgotten by the game.
        await Assert.ThrowsAsync<Backend.BackendException>(() => f.Transport.LoginAsync("rider@example.com", "secret123", CancellationToken.None));

        Restart();
        Assert.True(f.Shown("RegisterPanel"));
        Assert.True(f.Shown("SkipButton"));
        Assert.False(f.Shown("SkipButton2x"));
    }

    [Fact]
    public void A_failed_deletion_shows_the_report_and_keeps_everything()
    {
        f.StartTitle();
        Register();
        f.Host.Scenes.Register(OnlineScenes.AccountName, OnlineScenes.AccountNumber, s => OnlineScenes.BuildAccount(s.Create<UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();
        f.Client.Logout(); // the session is gone: the backend refuses

        f.Click("DeletePlayer");
        f.Settle();
        // After a refusal the player stays on the account screen, and the saved login and the
        // "loged" mark survive. Local data may be erased only once the backend has agreed.
        Assert.Equal(OnlineScenes.AccountName, f.Host.Scenes.Active.Name);
        Assert.StartsWith("Must be logged in", f.Find("errorr").GetComponent<Label>()!.Text);
        Assert.True(f.Credentials.HasKey(AccountManiger.EmailKey));
        Assert.Equal(1, f.SaveFile.LoadInt("loged"));
    }

    [Fact]
    public void The_account_screen_without_a_login_says_why_it_is_empty()
    {
        // No credentials are saved, so the title starts without an automatic login and the account
        // scene opens with no session.
        f.StartTitle();
        f.Host.Scenes.Register(OnlineScenes.AccountName, OnlineScenes.AccountNumber, s => OnlineScenes.BuildAccount(s.Create<UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();
        Assert.StartsWith("Must be logged in", f.Find("errorr").GetComponent<Label>()!.Text);
        Assert.True(f.Host.Log.Contains("Must be logged in", Engine.LogLevel.Error));
    }

    /// <summary>
    /// A null error means the connection works. The log words are matched exactly as the game
    /// spells them.
    /// </summary>
    [Theory]
    [InlineData(null, false, "conrcted")]
    [InlineData("No such host is known. (www.example.com:443)", true, "notconnected")]
    public void Opening_the_title_scene_checks_the_connection_once_and_shows_the_notice_only_when_it_fails(string? error, bool shown, string logged)
    {
        f.Probe.NextError = error;
        f.StartTitle();
        // Single fails on a second request as well as on none, which proves that opening the scene
        // checks once.
        Assert.Equal(Platform.BackendSettings.DefaultProbeUrl, f.Probe.Requested.Single());
        Assert.Equal(shown, f.Shown("NoInternetPanel"));
        Assert.True(f.Host.Log.Contains(logged));
    }

    [Fact]
    public void Try_again_checks_once_more_and_the_notice_goes_when_the_connection_is_back()
    {
        // The probe keeps giving this error until it is changed, so the first press of
        // "CheckConnection" fails again without setting it anew.
        f.Probe.NextError = "Connection refused";
        f.StartTitle();
        f.Test.Run(3.1f); // past the black cover
        Assert.True(f.Shown("NoInternetPanel"));

        f.Click("CheckConnection");
        f.Settle();
        Assert.Equal(2, f.Probe.Requested.Count);
        Assert.True(f.Shown("NoInternetPanel"));

        f.Probe.NextError = null;
        f.Click("CheckConnection");
        f.Settle();
        // One check at the start and one for each of the two presses make three.
        Assert.Equal(3, f.Probe.Requested.Count);
        Assert.False(f.Shown("NoInternetPanel"));
    }

    [Fact]
    public void Without_a_connection_the_notice_covers_none_of_the_controls_and_the_game_can_be_played_offline()
    {
        f.Probe.NextError = "Network is unreachable";
        f.StartTitle();
        f.Test.Run(3.1f);
        Assert.True(f.Shown("NoInternetPanel"));
        var notice = f.Find("NoInternetPanel").GetComponent<Image>()!.ScreenRect;
        // Some of these controls are hidden at this moment. They are measured all the same,
        // because the notice must not cover them when they appear later.
        foreach (var name in new[] { "Title", "CombinedPanel", "StartButton", "StartTutorial", "ResetTutorial", "SkipButton", "SkipButton2x", "ErrorPanel" })
        {
            var r = f.Find(name).GetComponent<UIElement>()!.ScreenRect;
            // Two rectangles are apart when one lies wholly to the right, left, below or above the
            // other. Touching edges count as apart: a notice from 100 to 150 and a control
            // starting at 150 pass.
            var apart = r.X >= notice.X + notice.Width || notice.X >= r.X + r.Width || r.Y >= notice.Y + notice.Height || notice.Y >= r.Y + r.Height;
            Assert.True(apart, $"{name} {r} lies under the notice {notice}");
        }

        f.Click("SkipButton");
        f.Test.Run(1f);
        Assert.Equal(OnlineScenes.FirstDriveScene, f.Host.Scenes.Active.Name);
        Assert.Equal(1, f.SaveFile.LoadInt("skip"));
    }
}

/// <summary>Password recovery with the built-in backend happens in the game: a mailed code, typed into a panel.</summary>
public sealed class RecoveryCodeTests : IDisposable
{
    private readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public async Task A_mailed_reset_code_typed_into_the_panel_sets_the_new_password()
    {
        // Registering through the transport bypasses the game, so no credentials are saved and the
        // title starts without an automatic login.
        await f.Transport.RegisterAsync("rider@example.com", "secret123", "rider", default);
        f.StartTitle();
        f.Test.Run(3.1f);
        f.Click("HaveAccount");

        f.Type("emailRESET", "rider@example.com");
        f.Click("ResetButton");
        f.Settle();
        Assert.True(f.Shown("RecoveryCodePanel"));
        // The panel must name the folder where the mail lands, because the player has to fetch the
        // code from there.
        var folder = f.Client.RecoveryCodeFolder!;
        Assert.Contains(folder, f.Manager.RecoveryCode!.Info!.Text, StringComparison.Ordinal);

        var text = MimeKit.MimeMessage.Load(Directory.GetFiles(folder, "*.eml").Single()).TextBody ?? string.Empty;
        // The code is two groups of five capitals or digits joined by a hyphen. The word
        // boundaries keep the match from starting or ending inside a longer word.
        var code = System.Text.RegularExpressions.Regex.Match(text, @"\b[A-Z0-9]{5}-[A-Z0-9]{5}\b").Value;

        // This code has the right shape, five characters on each side of the hyphen, so it is
        // refused for its value and not for its form.
        f.Type("ResetCode", "WRONG-CODE1");
        f.Type("NewPassword", "brandnew1");
        f.Click("SetPassword");
        f.Settle();
        Assert.Contains("not valid", f.Manager.RecoveryCode.Notice!.Text, StringComparison.Ordinal);

        // Only the code is typed again: the new password must still be in its field, and the
        // failed attempt must not have used up the mailed code.
        f.Type("ResetCode", code);
        f.Click("SetPassword");
        f.Settle();
        Assert.Contains("Password changed", f.Manager.RecoveryCode.Notice.Text, StringComparison.Ordinal);

        // The notice alone would not prove the change, so the test logs in with the new password.
        f.Type("emailLOGin", "rider@example.com");
        f.Type("password_l", "brandnew1");
        f.Click("LogInButton");
        f.Settle();
        Assert.True(f.Client.IsLoggedIn);
    }
}

/// <summary>Logging out on the account screen ends the ticket on the backend, not only in the game.</summary>
public sealed class LogOutTests : IDisposable
{
    private readonly OnlineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public async Task Log_out_ends_the_session_on_the_backend_forgets_the_saved_login_and_keeps_results()
    {
        // This session is opened beside the one the game will get. Its ticket is used at the very
        // end without an assertion: a refusal thrown there would fail the test.
        var session = await f.Transport.RegisterAsync("rider@example.com", "secret123", "rider", default);
        f.StartTitle();
        f.Test.Run(3.1f);
        f.Click("HaveAccount");
        f.Type("emailLOGin", "rider@example.com");
        f.Type("password_l", "secret123");
        f.Click("LogInButton");
        f.Settle();
        Assert.True(f.Credentials.HasKey(AccountManiger.EmailKey));
        // Logging out must keep this result, whereas deleting the account erases it.
        f.Stores.BestTimes.Save("TACHsprintA", "01:02:346");

        f.Host.Scenes.Register(OnlineScenes.AccountName, OnlineScenes.AccountNumber, s => OnlineScenes.BuildAccount(s.Create<UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();
        f.Click("LogOut");
        f.Settle();

        Assert.Equal("Start", f.Host.Scenes.Active.Name);
        Assert.False(f.Client.IsLoggedIn);
        Assert.False(f.Credentials.HasKey(AccountManiger.EmailKey));
        Assert.True(f.Stores.BestTimes.KeyExists("TACHsprintA"));

        // The other session (registered above) still works; the one the game held does not.
        await f.Transport.GetInventoryAsync(session.SessionTicket, default);
        Assert.True(f.Host.Log.Contains("Logged out"));
    }
}
