using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Platform;

namespace Crestline.Game.Online;

/// <summary>The account screen: when the player joined, their name, and the account deletion.</summary>
public sealed class AccountData : Component
{
    public Label? date;
    public Label? Nick;
    public Label? errorr;
    public string MyAccountID = string.Empty;

    /// <summary>The buttons that only mean something with an account: deleting it, logging out.</summary>
    public GameObject? deleteButton;
    public GameObject? logOutButton;

    /// <summary>Shown instead of them to a player without an account.</summary>
    public GameObject? loginNotice;

    private GameStores Stores => Services.Get<GameStores>();

    protected override void Awake()
    {
        var joined = Stores.SaveFile.LoadString("date_time", string.Empty);
        if (date is not null)
        {
            // Accounts made before the date was kept, or not yet restored, have none.
            date.Text = "Joined: " + (joined.Length > 0 ? joined : "unknown");
        }

        if (Nick is not null)
        {
            Nick.Text = "Username: " + Stores.Open(AccountManiger.UserNameFile).LoadString(AccountManiger.UserNameKey, string.Empty);
        }

        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            Log.Error("AccountData: no game backend");
            return;
        }

        // No account, nothing to delete: the way to one instead of the service's error.
        var loggedIn = backend.IsLoggedIn;
        deleteButton?.SetActive(loggedIn);
        logOutButton?.SetActive(loggedIn);
        loginNotice?.SetActive(!loggedIn);
        backend.GetAccountInfo(info => MyAccountID = info.AccountId, e =>
        {
            Log.Error(e.ErrorReport);

            // Shown too, so a player who skipped the login sees why the screen is empty before pressing delete.
            if (errorr is not null && !IsDestroyed)
            {
                errorr.Text = e.ErrorReport;
            }
        });
    }

    /// <summary>Deletes the account with all its data; on success the device returns to its first-start state.</summary>
    public void DeletePlayer()
    {
        var backend = Services.TryGet<IGameBackend>();
        if (backend is null)
        {
            if (errorr is not null)
            {
                errorr.Text = "The game backend is not available.";
            }

            return;
        }

        backend.DeleteAccount(MyAccountID, OnDeleted, e =>
        {
            Log.Warning("Account deletion failed: " + e.ErrorReport);
            if (errorr is not null)
            {
                errorr.Text = e.ErrorReport;
            }
        });
    }

    /// <summary>
    /// Ends the session here and on the backend and forgets the saved login, so the next start
    /// asks for it; results and settings on the device stay.
    /// </summary>
    public void LogOut()
    {
        Services.TryGet<IGameBackend>()?.Logout();
        var credentials = Services.TryGet<ICredentialStore>();
        credentials?.DeleteKey(AccountManiger.EmailKey);
        credentials?.DeleteKey(AccountManiger.PasswordKey);
        Log.Info("Logged out");
        Scenes.LoadScene("Start");
    }

    private void OnDeleted()
    {
        Stores.Prefs.DeleteAll();
        var credentials = Services.TryGet<ICredentialStore>();
        credentials?.DeleteKey(AccountManiger.EmailKey);
        credentials?.DeleteKey(AccountManiger.PasswordKey);
        Stores.Open(AccountManiger.UserNameFile).DeleteFile();
        Stores.BestTimes.DeleteFile();
        Stores.SaveFile.DeleteFile();
        Stores.FlushAll();
        Scenes.LoadScene("Start");
    }
}
