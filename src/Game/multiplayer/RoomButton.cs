/*
 * Copies a room's details into a lobby entry and its two optional labels; a click then joins by
 * the copied name through the host's room service.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>One listed room in the lobby: its name and "players/size"; clicking joins it.</summary>
public class RoomButton : Component
{
    public Label? nameText;
    public Label? sizeText;

    public string RoomName { get; private set; } = string.Empty;

    public int RoomSize { get; private set; }

    public int PlayerCount { get; private set; }

    /// <summary>
    /// The counts are a snapshot and change only when this is called again.
    /// </summary>
    public void SetRoom(RoomInfo room)
    {
        RoomName = room.Name;
        RoomSize = room.MaxPlayers;
        PlayerCount = room.PlayerCount;
        if (nameText is not null)
        {
            // Markup typed into a room name must show as plain characters.
            nameText.RichText = false;
            nameText.Text = RoomName;
        }

        if (sizeText is not null)
        {
            sizeText.Text = PlayerCount + "/" + RoomSize;
        }
    }

    public void JoinRoomOnClick() => RoomServices.Ensure(Host).JoinRoom(RoomName);
}
