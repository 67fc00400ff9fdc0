using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Online;

/// <summary>
/// Password recovery without a web page: the built-in backend mails a reset code into the data
/// folder, and the player types it here with the new password. With a server the mail carries a
/// link to the server's own page instead, and this panel never opens.
/// </summary>
public sealed class RecoveryCodePanel : Component
{
    public GameObject? Panel;
    public Label? Info;
    public Label? Notice;
    public InputField? CodeField;
    public InputField? PasswordField;

    private IGameBackend? Backend => Services.TryGet<IGameBackend>();

    /// <summary>Opens the panel when the backend works by code; false when a mailed link is used.</summary>
    public bool OpenAfterMail(string email)
    {
        var folder = Backend?.RecoveryCodeFolder;
        if (folder is null || Panel is null)
        {
            return false;
        }

        if (Info is not null)
        {
            Info.Text = $"A reset code for {email} has been written as a mail file to:\n{folder}\nOpen the newest file there and type the code below with your new password.";
        }

        if (Notice is not null)
        {
            Notice.Text = string.Empty;
        }

        Panel.SetActive(true);
        return true;
    }

    public void SetNewPassword()
    {
        var backend = Backend;
        if (backend is null)
        {
            return;
        }

        var code = CodeField?.Text ?? string.Empty;
        var password = PasswordField?.Text ?? string.Empty;
        backend.ResetPasswordWithCode(
            code,
            password,
            () =>
            {
                Log.Info("Password changed with a reset code");
                if (PasswordField is not null)
                {
                    PasswordField.Text = string.Empty;
                }

                if (Notice is not null)
                {
                    Notice.Text = "<color=#9CF0B4>Password changed. Log in with the new one.</color>";
                }
            },
            e =>
            {
                Log.Warning("Password reset with a code failed: " + e.ErrorReport);
                if (Notice is not null)
                {
                    Notice.Text = e.ErrorReport;
                }
            });
    }

    public void Close() => Panel?.SetActive(false);

    /// <summary>Builds the panel over <paramref name="parent"/>, hidden until a code is mailed.</summary>
    public static RecoveryCodePanel Build(GameObject parent)
    {
        var panel = Panel(parent, "RecoveryCodePanel", Anchor.Center, 0, 0, 900, 560, new Color(28, 34, 46, 250));
        var p = panel.GameObject.AddComponent<RecoveryCodePanel>();
        p.Panel = panel.GameObject;
        Text(panel.GameObject, "Header", "RESET YOUR PASSWORD", Anchor.Top, 0, 20, 820, 56, 36, TextAlign.Center);
        p.Info = Text(panel.GameObject, "Info", string.Empty, Anchor.Top, 0, 84, 840, 130, 22, TextAlign.Center);
        p.Info.RichText = false;
        p.CodeField = Input(panel.GameObject, "ResetCode", "Reset code (XXXXX-XXXXX)", Anchor.Top, 0, 230, 600, 60, limit: 16);
        p.PasswordField = Input(panel.GameObject, "NewPassword", "New password", Anchor.Top, 0, 305, 600, 60, InputContent.Password, limit: 100);
        Button(panel.GameObject, "SetPassword", "SET PASSWORD", Anchor.Top, -160, 390, 300, 70, size: 26).Bind(p, nameof(SetNewPassword));
        Button(panel.GameObject, "CloseReset", "CLOSE", Anchor.Top, 160, 390, 300, 70, size: 26).Bind(p, nameof(Close));
        p.Notice = Text(panel.GameObject, "ResetNotice", string.Empty, Anchor.Top, 0, 475, 840, 60, 24, TextAlign.Center, new Color(255, 200, 120));
        panel.GameObject.SetActive(false);
        return p;
    }
}
