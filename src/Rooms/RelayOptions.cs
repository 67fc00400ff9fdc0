namespace Crestline.Rooms;

/// <summary>How the relay sends to a connected client; a LiteNetLib server or the in-memory network.</summary>
public interface IRelayTransport
{
    void Send(int peer, byte[] packet, bool reliable);

    void Disconnect(int peer, string reason);
}

/// <summary>Settings of a relay.</summary>
public sealed class RelayOptions
{
    /// <summary>Only clients of this game version are let in; others are refused with the reason.</summary>
    public string GameVersion { get; set; } = "1";

    /// <summary>
    /// Turns a session ticket the backend issued into the name other players see, or null when the
    /// ticket is not valid. Without one (a relay for tests), the client's own name is used.
    /// </summary>
    public Func<string, Task<string?>>? VerifyTicket { get; set; }

    /// <summary>Messages per second a client may send once its burst is spent.</summary>
    public int MessagesPerSecond { get; set; } = 120;

    public int MessageBurst { get; set; } = 240;

    public Action<string> Log { get; set; } = _ => { };

    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
