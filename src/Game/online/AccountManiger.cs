/*
 * Runs the title scene's account flow on top of callbacks from IGameBackend. Awake picks the skip
 * button from flags in the save file; Start then either logs in with the stored credentials or
 * shows the registration panel. Input handlers copy typed text into public string fields, and the
 * button methods read those fields when pressed and send a request. Every successful login or
 * registration hides the skip buttons and writes "loged", while the manual login and the
 * registration also store the credentials that the next Start uses. A display name in the local
 * name store decides, after an automatic login or a registration, whether the name panel is shown.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>
/// The title scene's login: registration, manual and automatic login with the stored
/// credentials, the display name, password recovery, skip and tutorial buttons. Every backend
/// failure shows the backend's full error report in the notice of the operation that failed.
/// </summary>
public sealed class AccountManiger : Component
{
    /// <summary>
    /// UserNameFile names the store given to Stores.Open and UserNameKey is the entry inside it.
    /// AccountData reads and deletes through the same constants, so both classes must keep using
    /// them.
    /// </summary>
    public const string UserNameFile = "USER_USERNAME";
    public const string UserNameKey = "USERNAME";
    /// <summary>
    /// These two are keys of the credential store, not of a save file. AccountData removes both on
    /// logout and after account deletion, which is what makes the next Start show the registration.
    /// </summary>
    public const string EmailKey = "USER_EMAIL";
    public const string PasswordKey = "USER_PASSWORD";
    /// <summary>
    /// In a custom format "/" and ":" stand for the culture's own separators, so this must be used
    /// with the invariant culture to give the same text on every device.
    /// </summary>
    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";

    /// <summary>Restores best results after a manual login.</summary>
    public OnlineScoreTimeData? onlineScoreTimeData;

    public GameObject? blackfade;

    /// <summary>
    /// Typed registration values. usernameID goes out with the registration, while username is sent
    /// separately by SetDisplayName.
    /// </summary>
    public string email = string.Empty;
    public string password = string.Empty;
    public string username = string.Empty;
    public string usernameID = string.Empty;

    public Label? UserName;

    /// <summary>
    /// Assigned by OnAutoLoginSuccess; the manual login and the registration do not set it.
    /// </summary>
    public string myID = string.Empty;

    /// <summary>
    /// Filled from two sources: Start loads the stored credentials into them, and the login form's
    /// text handlers overwrite them. AutoLogin and OnClickLogIn both send whatever they hold at
    /// that moment.
    /// </summary>
    public string emailLOGin = string.Empty;
    public string passwordLOGin = string.Empty;

    public string emailRESET = string.Empty;

    public GameObject? LOGINERROR;
    public Label? LOGINERROR_text;
    public Label? ResetPassword_text;
    public GameObject? REGISTERERROR;
    public Label? REGISTERERROR_text;
    public GameObject? usernameERROR_other;
    public Label? usernameERROR_text;

    public InputField? username_r;
    public InputField? username_ID;
    public InputField? password_r;
    public InputField? password_l;

    public GameObject? RegisterPanel;
    public GameObject? LogInPanel;
    public GameObject? UsernamePanel;
    public GameObject? CombinedPanel;

    public GameObject? StartButton;
    public GameObject? StartTutorial;

    public GameObject? SkipButton;
    public GameObject? SkipButton2x;

    /// <summary>Where the code of a recovery mail is typed when the backend is the built-in one.</summary>
    public RecoveryCodePanel? RecoveryCode;

    public GameObject? ErrorPanel;
    public Label? ErrorPanel_text;

    /// <summary>The local clock, for the account's creation time (tests set it).</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    private GameStores Stores => Services.Get<GameStores>();

    private SaveData Save => Stores.SaveFile;

    private SaveData UserNameStore => Stores.Open(UserNameFile);

    /// <summary>
    /// Looked up again on each access and may be null, so methods take it into a local and test
    /// that before use.
    /// </summary>
    private IGameBackend? Backend => Services.TryGet<IGameBackend>();

    private ICredentialStore? Credentials => Services.TryGet<ICredentialStore>();

    protected override void Awake()
    {
        // KeyExists looks only at presence, so the stored number does not matter here. "loged" is
        // tested first and wins over "skip". Logging out removes only the credentials, so the key
        // outlives it; account deletion removes the whole save file.
        if (Save.KeyExists("loged"))
        {
            HideSkipButtons();
        }
        else if (Save.KeyExists("skip"))
        {
            SkipButton2x?.SetActive(true);
            SkipButton?.SetActive(false);
        }
        else
        {
            SkipButton2x?.SetActive(false);
            SkipButton?.SetActive(true);
        }
    }

    protected override void Start()
    {
        // Runs on a timer of three seconds, whether or not a login has been answered by then.
        Invoke(nameof(HideBlackFade), 3f);
        // Everything a login result may switch on is hidden first, before AutoLogin is called, so
        // that this reset cannot undo what a callback has shown.
        REGISTERERROR?.SetActive(false);
        LOGINERROR?.SetActive(false);
        usernameERROR_other?.SetActive(false);
        StartButton?.SetActive(false);
        if (username_r is not null)
        {
            username_r.CharacterLimit = 9;
        }

        if (username_ID is not null)
        {
            username_ID.CharacterLimit = 10;
        }

        // The array may contain null entries for fields that are not set, hence the test inside
        // the loop.
        foreach (var f in new[] { password_r, password_l })
        {
            if (f is not null)
            {
                f.Content = InputContent.Password;
            }
        }

        var backend = Backend;
        if (backend is null)
        {
            Log.Warning("AccountManiger: no game backend; only playing without an account is possible");
            ShowRegistration();
            return;
        }

        // An id already present on the backend is kept; the configured one only fills a gap. This
        // has to come before AutoLogin sends its request.
        if (string.IsNullOrEmpty(backend.TitleId))
        {
            backend.TitleId = BackendSettings.TitleId;
        }

        var credentials = Credentials;
        // The e-mail key alone decides for the automatic login. StoreCredentials writes both keys
        // together, so the password is expected beside it.
        if (credentials is not null && credentials.HasKey(EmailKey))
        {
            emailLOGin = credentials.GetString(EmailKey);
            passwordLOGin = credentials.GetString(PasswordKey);
            AutoLogin();
        }
        else
        {
            ShowRegistration();
        }
    }

    /// <summary>
    /// Leaves CombinedPanel alone, so a caller coming from a state where it may be hidden, such as
    /// RegisterInstead, must activate it first.
    /// </summary>
    private void ShowRegistration()
    {
        RegisterPanel?.SetActive(true);
        LogInPanel?.SetActive(false);
        UsernamePanel?.SetActive(false);
    }

    public void HideBlackFade() => blackfade?.SetActive(false);

    private void HideSkipButtons()
    {
        SkipButton?.SetActive(false);
        SkipButton2x?.SetActive(false);
    }

    // Text handlers of the input fields -------------------------------------
    public void Set_email(string text) => email = text ?? string.Empty;

    /// <summary>
    /// A null from the input field becomes an empty string, here and in the sibling handlers, so
    /// they never put null into the fields.
    /// </summary>
    public void Set_password(string text) => password = text ?? string.Empty;

    public void Set_usernameID(string text) => usernameID = text ?? string.Empty;

    public void Set_username(string text) => username = text ?? string.Empty;

    public void RESET_PASSWORD(string text) => emailRESET = text ?? string.Empty;

    public void Set_emailLOGin(string text) => emailLOGin = text ?? string.Empty;

    public void Set_passwordLOGin(string text) => passwordLOGin = text ?? string.Empty;

    // Automatic login ---------------------------------------------------------
    private void AutoLogin() =>
        Backend!.LoginWithEmail(emailLOGin, passwordLOGin, true, OnAutoLoginSuccess, OnAutoLoginFailure);

    /// <summary>The way into the garage after a login while the tutorial is still to come.</summary>
    public GameObject? GarageButton;

    /// <summary>The login field of the e-mail, filled again when the player logs in after a failed automatic login.</summary>
    public InputField? emailLOGinField;

    /// <summary>After a failed automatic login: the login form, with the e-mail it tried.</summary>
    public void LogInAgain()
    {
        ErrorPanel?.SetActive(false);
        CombinedPanel?.SetActive(true);
        RegisterPanel?.SetActive(false);
        UsernamePanel?.SetActive(false);
        LogInPanel?.SetActive(true);
        if (emailLOGinField is not null)
        {
            // Only the e-mail is put back into the form. passwordLOGin also keeps its value until
            // its text handler replaces it.
            emailLOGinField.Text = emailLOGin;
        }
    }

    /// <summary>After a failed automatic login: a new account instead.</summary>
    public void RegisterInstead()
    {
        ErrorPanel?.SetActive(false);
        CombinedPanel?.SetActive(true);
        ShowRegistration();
    }

    /// <summary>The error panel's try-again button: the same login with the same credentials.</summary>
    public void OnClickLogInTRY_AGAIN()
    {
        // AutoLogin dereferences Backend without a test of its own, so each caller has to rule out
        // null beforehand, as Start does too.
        if (Backend is null)
        {
            return;
        }

        ErrorPanel?.SetActive(false);
        AutoLogin();
    }

    /// <summary>
    /// The stored credentials stay in place after a failure, so the try-again button and the next
    /// start can use them again.
    /// </summary>
    private void OnAutoLoginFailure(BackendError error)
    {
        Log.Warning("Automatic login failed: " + error.ErrorReport);
        ErrorPanel?.SetActive(true);
        if (ErrorPanel_text is not null)
        {
            ErrorPanel_text.Text = error.ErrorReport;
        }
    }

    public void OnAutoLoginSuccess(LoginResult result)
    {
        GetUserData(result.AccountId);
        HideSkipButtons();
        Save.Save("loged", 1);
        myID = result.AccountId;
        // Without a locally stored name the player goes to the name panel and the rest of this
        // method is skipped. SetDisplayName then closes CombinedPanel and shows the way onward.
        if (!UserNameStore.KeyExists(UserNameKey))
        {
            UsernamePanel?.SetActive(true);
            StartButton?.SetActive(false);
            RegisterPanel?.SetActive(false);
            LogInPanel?.SetActive(false);
            return;
        }

        ShowStartOrTutorial();
        CombinedPanel?.SetActive(false);
        StoreProfileName(result);
    }

    // Manual login ------------------------------------------------------------
    public void OnClickLogIn()
    {
        var backend = Backend;
        if (backend is null)
        {
            ShowNotice(LOGINERROR, LOGINERROR_text, "The game backend is not available.");
            return;
        }

        // Copied before the request, because the text handlers can change the fields while the
        // answer is pending. The pair stored on success must be the pair the backend accepted.
        var typedEmail = emailLOGin;
        var typedPassword = passwordLOGin;
        backend.LoginWithEmail(typedEmail, typedPassword, true, r => OnManualLoginSuccess(r, typedEmail, typedPassword), e => ShowNotice(LOGINERROR, LOGINERROR_text, e.ErrorReport));
    }

    /// <summary>
    /// Unlike the automatic login this does not open the name panel. If the profile brings no name
    /// and none is stored, the panel appears at the next automatic login.
    /// </summary>
    private void OnManualLoginSuccess(LoginResult result, string typedEmail, string typedPassword)
    {
        GetUserData(result.AccountId);
        HideSkipButtons();
        Save.Save("loged", 1);
        if (onlineScoreTimeData is not null)
        {
            onlineScoreTimeData.GetStatistics();
        }
        else
        {
            Log.Warning("AccountManiger: no OnlineScoreTimeData; best results not restored");
        }

        REGISTERERROR?.SetActive(false);
        LOGINERROR?.SetActive(false);
        StoreProfileName(result);
        StoreCredentials(typedEmail, typedPassword);
        ShowStartOrTutorial();
        CombinedPanel?.SetActive(false);
    }

    // Registration ----------------------------------------------------------
    public void OnClickRegister()
    {
        var backend = Backend;
        if (backend is null)
        {
            ShowNotice(REGISTERERROR, REGISTERERROR_text, "The game backend is not available.");
            return;
        }

        // Copied for the same reason as in OnClickLogIn: the success callback stores these values.
        // usernameID needs no copy, as the callback does not use it.
        var typedEmail = email;
        var typedPassword = password;
        backend.Register(typedEmail, typedPassword, usernameID, _ => OnRegisterSuccess(typedEmail, typedPassword), e => ShowNotice(REGISTERERROR, REGISTERERROR_text, e.ErrorReport));
    }

    private void OnRegisterSuccess(string typedEmail, string typedPassword)
    {
        RecordCreationTime();
        HideSkipButtons();
        Save.Save("loged", 1);
        REGISTERERROR?.SetActive(false);
        LOGINERROR?.SetActive(false);
        StoreCredentials(typedEmail, typedPassword);
        // A name can already be on the device, since logging out does not delete the name file.
        // The name panel is then passed over and the tutorial and garage buttons are offered at
        // once.
        if (UserNameStore.KeyExists(UserNameKey))
        {
            StartTutorial?.SetActive(true);
            GarageButton?.SetActive(true);
            CombinedPanel?.SetActive(false);
        }
        else
        {
            UsernamePanel?.SetActive(true);
            StartTutorial?.SetActive(false);
            RegisterPanel?.SetActive(false);
            LogInPanel?.SetActive(false);
        }
    }

    /// <summary>Stores the creation time locally and as the account's user data; the answer is not used.</summary>
    private void RecordCreationTime()
    {
        // Saved locally without waiting for the backend, so the account screen has a date even if
        // the upload fails. A failed upload is ignored, and later logins then find no record and
        // leave this copy alone.
        Save.Save("date_time", Clock().ToString(DateFormat, CultureInfo.InvariantCulture));
        var data = new Dictionary<string, string> { ["date_time"] = Clock().ToString(DateFormat, CultureInfo.InvariantCulture) };
        Backend?.UpdateUserData(data, () => { }, _ => { });
    }

    private void GetUserData(string accountId) =>
        Backend?.GetUserData(
            accountId,
            data =>
            {
                // The backend's record replaces the local date, which is how it returns on a new
                // device. With no record, or on a failed request, the local value stays as it was.
                if (data.TryGetValue("date_time", out var record))
                {
                    Save.Save("date_time", record.Value);
                }
                else
                {
                    Log.Info("No data");
                }
            },
            _ => { });

    // Display name and recovery -----------------------------------------------
    public void SetDisplayName()
    {
        var backend = Backend;
        if (backend is null)
        {
            ShowNotice(usernameERROR_other, usernameERROR_text, "The game backend is not available.");
            return;
        }

        // The name is stored only in the success callback. A refused name therefore leaves the
        // store unchanged and the panel open for another try.
        backend.UpdateDisplayName(
            username,
            stored =>
            {
                // The name as the backend keeps it, so the own row matches on leaderboards.
                UserNameStore.Save(UserNameKey, stored);
                if (UserName is not null)
                {
                    UserName.Text = UserNameStore.LoadString(UserNameKey, string.Empty);
                }

                usernameERROR_other?.SetActive(false);
                CombinedPanel?.SetActive(false);
                StartTutorial?.SetActive(true);

                // A new player goes to the tutorial, but the garage is one press away as after any login.
                GarageButton?.SetActive(true);
            },
            e => ShowNotice(usernameERROR_other, usernameERROR_text, e.ErrorReport));
    }

    public void resetPassword()
    {
        var backend = Backend;
        if (backend is null)
        {
            if (ResetPassword_text is not null)
            {
                ResetPassword_text.Text = "The game backend is not available.";
            }

            return;
        }

        // Held in a local so that the message and the recovery code panel name the address the
        // mail was requested for, even if the field is edited meanwhile.
        var typed = emailRESET;
        // Start fills in the title id only when a backend exists at that time, so the configured
        // id is used here if it is still empty.
        backend.SendAccountRecoveryEmail(
            typed,
            string.IsNullOrEmpty(backend.TitleId) ? BackendSettings.TitleId : backend.TitleId,
            () =>
            {
                if (ResetPassword_text is not null)
                {
                    ResetPassword_text.Text = "<color=white>Password rest mail has been sent to " + typed + "</color>";
                }

                RecoveryCode?.OpenAfterMail(typed);
            },
            e =>
            {
                Log.Warning("Password recovery failed: " + e.ErrorReport);
                if (ResetPassword_text is not null)
                {
                    ResetPassword_text.Text = e.ErrorReport;
                }
            });
    }

    /// <summary>
    /// Changes no button now; the next Awake sees the key and shows SkipButton2x instead of
    /// SkipButton.
    /// </summary>
    public void SKIP() => Save.Save("skip", 1);

    /// <summary>
    /// Zero reads the same as a missing key in ShowStartOrTutorial, so this marks the tutorial as
    /// still to come.
    /// </summary>
    public void tutores() => Save.Save("tuto", 0);

    // Shared steps ------------------------------------------------------------
    private void ShowStartOrTutorial()
    {
        // Only the value 1 counts as done. With 1 the start button shows and the tutorial and
        // garage buttons hide; with 0 or no key it is the reverse.
        var tutorialDone = Save.LoadInt("tuto", 0) == 1;
        StartButton?.SetActive(tutorialDone);
        StartTutorial?.SetActive(!tutorialDone);

        // Logged in, the garage is always one press away, tutorial or not.
        GarageButton?.SetActive(!tutorialDone);
    }

    /// <summary>
    /// The pattern fails for a missing profile, a null name and an empty name alike. A name stored
    /// earlier is then kept, not cleared.
    /// </summary>
    private void StoreProfileName(LoginResult result)
    {
        // An account that never chose a name returns a profile without one: keep "USERNAME"
        // absent then, so the name panel is still offered.
        if (result.Profile?.DisplayName is { Length: > 0 } name)
        {
            UserNameStore.Save(UserNameKey, name);
            if (UserName is not null)
            {
                UserName.Text = UserNameStore.LoadString(UserNameKey, string.Empty);
            }
        }
    }

    /// <summary>
    /// Called only from success callbacks, so a rejected password never replaces a working one.
    /// Without a store the login still counts, but the next start shows the registration.
    /// </summary>
    private void StoreCredentials(string typedEmail, string typedPassword)
    {
        var credentials = Credentials;
        if (credentials is null)
        {
            Log.Warning("AccountManiger: no credential store; automatic login stays off");
            return;
        }

        credentials.SetString(EmailKey, typedEmail);
        credentials.SetString(PasswordKey, typedPassword);
    }

    /// <summary>
    /// Logs the report before touching the interface, so it is recorded even when neither the
    /// notice nor its label is set.
    /// </summary>
    private void ShowNotice(GameObject? notice, Label? text, string report)
    {
        Log.Warning(report);
        notice?.SetActive(true);
        if (text is not null)
        {
            text.Text = report;
        }
    }
}
