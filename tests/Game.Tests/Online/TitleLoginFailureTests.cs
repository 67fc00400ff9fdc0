/*
 * Covers what the title screen offers when the saved login is refused or the server cannot be
 * reached, and what it offers after a login that works. Saved credentials are written before
 * StartTitle, because the automatic login uses them while the title starts. The tests then press
 * the offered buttons and look at the visible panels, the save file or the scene loader. A second
 * class opens the account scene with nobody logged in.
 */
using Crestline.Backend.Client;
using Crestline.Game.Online;

namespace Crestline.Game.Tests.Online;

/// <summary>A failed automatic login (password changed elsewhere, server down) never leaves only "try again".</summary>
public sealed class TitleLoginFailureTests
{
    /// <summary>
    /// Saves a password that does not match the account and starts the title, which must end on the
    /// error panel. Any account the test needs has to be registered before this call.
    /// </summary>
    private static OnlineFixture WithStaleLogin(OnlineFixture f)
    {
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "changed-elsewhere");
        f.StartTitle();
        Assert.True(f.Shown("ErrorPanel"));
        return f;
    }

    /// <summary>
    /// False stands for a refused password, true for a server that does not answer.
    /// </summary>
    public static TheoryData<bool> ServerDown() => new() { false, true };

    [Theory]
    [MemberData(nameof(ServerDown))]
    public void Log_in_again_opens_the_login_form_with_the_address_it_tried(bool serverDown)
    {
        // The local address is expected to have no backend behind it, so the login fails on the
        // connection rather than on the password.
        using var f = new OnlineFixture(serverDown ? new HttpTransport("http://127.0.0.1:9/") : null);
        if (!serverDown)
        {
            // Registering needs a backend that answers, so it is left out when the server is down.
            f.RegisterElsewhere("rider");
        }

        WithStaleLogin(f);
        foreach (var way in new[] { "TryAgain", "LogInAgain", "RegisterInstead", "PlayOffline" })
        {
            Assert.True(f.Shown(way), way);
        }

        f.Click("LogInAgain");
        Assert.False(f.Shown("ErrorPanel"));
        Assert.True(f.Shown("LogInPanel"));
        Assert.Equal("rider@example.com", f.Manager.emailLOGinField!.Text);
    }

    [Fact]
    public void Register_instead_opens_the_registration_and_play_offline_enters_the_game()
    {
        using var f = new OnlineFixture();
        f.RegisterElsewhere("rider");
        WithStaleLogin(f);

        f.Click("RegisterInstead");
        Assert.True(f.Shown("RegisterPanel"));
        Assert.False(f.Shown("ErrorPanel"));

        // Choosing registration closed the error panel, so it is reopened by hand to try its other
        // button in the same run.
        f.Manager.ErrorPanel!.SetActive(true);
        f.Click("PlayOffline");
        Assert.Equal(1, f.SaveFile.LoadInt("skip"));
        Assert.True(f.Host.Scenes.IsLoading);
    }

    [Fact]
    public void After_a_login_with_the_tutorial_still_to_come_the_garage_is_one_press_away()
    {
        using var f = new OnlineFixture();
        f.RegisterElsewhere("rider", "OnServer");
        f.Credentials.SetString(AccountManiger.EmailKey, "rider@example.com");
        f.Credentials.SetString(AccountManiger.PasswordKey, "secret123");
        // Without a locally kept name the title would ask for one instead of offering the
        // tutorial. "tuto" is left unset, which means the tutorial is still to come.
        f.UserNameFile.Save(AccountManiger.UserNameKey, "Local");
        f.StartTitle();

        Assert.True(f.Shown("StartTutorial"));
        Assert.True(f.Shown("GarageButton"));
        f.Click("GarageButton");
        Assert.True(f.Host.Scenes.IsLoading);
    }
}

public sealed class AccountScreenWithoutLoginTests
{
    [Fact]
    public void Without_an_account_there_is_no_delete_button_but_a_way_to_log_in()
    {
        using var f = new OnlineFixture();
        // The host must know the account scene before LoadScene can open it by name. The title is
        // never started, so no login takes place.
        f.Host.Scenes.Register(OnlineScenes.AccountName, OnlineScenes.AccountNumber, s => OnlineScenes.BuildAccount(s.Create<Crestline.Engine.UI.UIElement>("Root").GameObject));
        f.Host.Scenes.LoadScene(OnlineScenes.AccountName);
        f.Test.Step();
        f.Settle();

        Assert.False(f.Shown("DeletePlayer"));
        Assert.False(f.Shown("LogOut"));
        Assert.True(f.Shown("LoginNotice"));
    }
}
