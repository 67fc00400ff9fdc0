namespace Crestline.Rooms;

// Logging in: the game version, then the backend's word on the session ticket.
public sealed partial class RoomRelay
{
    private void Hello(Peer p, string version, string ticket, string nick)
    {
        if (p.Nick is not null || p.Authenticating)
        {
            throw new WireException("a second hello");
        }

        if (!string.Equals(version, options.GameVersion, StringComparison.Ordinal))
        {
            Refuse(p, $"This game is version {version} and the room server runs version {options.GameVersion}: update the game to play online.");
            return;
        }

        if (options.VerifyTicket is not { } verify)
        {
            Welcome(p, Clean(nick));
            return;
        }

        p.Authenticating = true;
        var id = p.Id;
        void Finish((string? Name, bool Checked) answer)
        {
            if (!peers.TryGetValue(id, out var still) || still != p)
            {
                return;
            }

            p.Authenticating = false;
            var name = answer.Name;
            if (!answer.Checked)
            {
                // The backend did not answer: not the player's fault, and not a reason to log in again.
                Refuse(p, "The room server could not check your login just now: try again in a moment.");
            }
            else if (name is null)
            {
                Refuse(p, "Log in to play online: the room server does not know this session.");
            }
            else
            {
                Welcome(p, Clean(name));
            }
        }

        Task<string?> check;
        try
        {
            check = ticket.Length == 0 ? Task.FromResult<string?>(null) : verify(ticket);
        }
        catch (Exception ex)
        {
            check = Task.FromException<string?>(ex);
        }

        // An answer that is there already is used at once; a slow one comes back through Pump.
        if (check.IsCompleted)
        {
            Finish(Answer(check, id));
            return;
        }

        check.ContinueWith(t => finished.Enqueue(() => Finish(Answer(t, id))), TaskScheduler.Default);
    }

    private (string? Name, bool Checked) Answer(Task<string?> check, int id)
    {
        if (check.IsCompletedSuccessfully)
        {
            return (check.Result, true);
        }

        options.Log($"Room relay: the ticket of client {id} could not be checked: {check.Exception?.GetBaseException().Message}");
        return (null, false);
    }

    // Names are drawn as rich text on other screens: no markup, no control characters.
    private static string Clean(string nick)
    {
        var s = new string(nick.Where(c => !char.IsControl(c) && c is not '<' and not '>').ToArray()).Trim();
        return s.Length == 0 ? "Driver" : s.Length > 32 ? s[..32] : s;
    }

    private void Welcome(Peer p, string nick)
    {
        p.Nick = nick;
        Send(p, new PacketWriter(Op.Welcome).Str(nick));
    }

    private void Refuse(Peer p, string reason)
    {
        Send(p, new PacketWriter(Op.Refused).Str(reason));
        transport.Disconnect(p.Id, reason);
    }
}
