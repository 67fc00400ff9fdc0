using System.Text;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The room chat: every member's message goes to all (the sender too) as one remote call; the
/// last 14 are shown, rebuilt at most four times a second, with a dot for unread ones. What
/// arrives is shown under the name the room server verified, with its tags made inert, so no
/// one can speak as someone else or restyle the window.
/// </summary>
public class ChatManiger : Component
{
    public const string RpcName = "RPC_AddNewMessage";
    public const int MaxLength = 150;
    public const int Kept = 14;

    private const string NickOpen = "<color=white>";
    private const string NickClose = ": </color>";

    public readonly List<string> messages = new();
    public int CheckNewMessages;
    public int CheckNewReset;
    public double delay;
    public NetworkView? view;
    public GameObject? bluedot;
    public Label? chatText;
    public InputField? inputField;

    private IRoomService Room => RoomServices.Ensure(Host);

    protected override void Start()
    {
        view ??= GetComponent<NetworkView>();
        if (inputField is not null)
        {
            inputField.CharacterLimit = MaxLength;
        }

        CheckNewMessages = messages.Count;
    }

    public void submit()
    {
        if (inputField is null)
        {
            return;
        }

        var text = inputField.Text;
        if (text.All(char.IsWhiteSpace))
        {
            inputField.Focused = true;
        }
        else
        {
            SendChat(text);
        }

        inputField.Text = string.Empty;
    }

    public void SendChat(string text)
    {
        if (view is null || text.Length > MaxLength)
        {
            return;
        }

        view.RPC(RpcName, RpcTarget.All, NickOpen + Room.NickName + NickClose + text);
    }

    [RoomRpc]
    public void RPC_AddNewMessage(string text, RpcInfo info)
    {
        // The sender's own prefix is replaced by the name the server gave that player.
        var body = text.StartsWith(NickOpen, StringComparison.Ordinal) && text.IndexOf(NickClose, StringComparison.Ordinal) is var end and >= 0
            ? text[(end + NickClose.Length)..]
            : text;
        if (body.Length > MaxLength)
        {
            body = body[..MaxLength];
        }

        var nick = info.Sender?.NickName ?? "?";
        messages.Add(NickOpen + Inert(nick) + NickClose + Inert(body));
    }

    public void CheckNew()
    {
        CheckNewMessages = messages.Count;
        CheckNewReset = 1;
    }

    public void CheckReset()
    {
        CheckNewMessages = messages.Count;
        CheckNewReset = 0;
    }

    protected override void LateUpdate()
    {
        if (Room.InRoom)
        {
            while (messages.Count > Kept)
            {
                messages.RemoveAt(0);
            }

            if (Time.Time > delay)
            {
                if (chatText is not null)
                {
                    var sb = new StringBuilder();
                    foreach (var m in messages)
                    {
                        sb.Append(m).Append('\n');
                    }

                    chatText.Text = sb.ToString();
                }

                delay = Time.Time + 0.25;
            }

            bluedot?.SetActive(messages.Count > CheckNewMessages && CheckNewReset == 0);
        }
        else if (messages.Count > 0)
        {
            messages.Clear();
            if (chatText is not null)
            {
                chatText.Text = string.Empty;
            }
        }
    }

    /// <summary>The text with every tag opening broken up, so the label shows it as typed.</summary>
    public static string Inert(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        for (var i = 0; i < text.Length; i++)
        {
            sb.Append(text[i]);
            if (text[i] == '<' && i + 1 < text.Length && !char.IsWhiteSpace(text[i + 1]))
            {
                sb.Append(' ');
            }
        }

        return sb.ToString();
    }
}

/// <summary>Slides the chat panel out of sight and back, 1000 units at a time.</summary>
public class ChatWindoOpen : Component
{
    public const float Offset = 1000f;

    public UIElement? panel;

    protected override void Awake()
    {
        panel ??= GetComponent<UIElement>();
        if (panel is not null)
        {
            panel.Position = panel.Position with { Y = panel.Position.Y - Offset };
        }
    }

    /// <summary>Hides the panel (moves it up off the screen).</summary>
    public void Move()
    {
        if (panel is not null)
        {
            panel.Position = panel.Position with { Y = panel.Position.Y - Offset };
        }
    }

    /// <summary>Shows the panel (moves it back down).</summary>
    public void MoveBack()
    {
        if (panel is not null)
        {
            panel.Position = panel.Position with { Y = panel.Position.Y + Offset };
        }
    }
}
