using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>Finds the host's room service and model list, or sets up the offline ones a new player starts with.</summary>
public static class RoomServices
{
    public static NetworkPrefabs Prefabs(GameHost host)
    {
        var prefabs = host.Services.TryGet<NetworkPrefabs>();
        if (prefabs is null)
        {
            prefabs = new NetworkPrefabs();
            host.Services.Set(prefabs);
        }

        return prefabs;
    }

    /// <summary>Whether a networked room service is set up (else rooms are offline, one player).</summary>
    public static bool HasServer(GameHost host) => Ensure(host) is not OfflineRoomService;

    /// <summary>The registered room service; an offline room service when none is.</summary>
    public static IRoomService Ensure(GameHost host)
    {
        var room = host.Services.TryGet<IRoomService>();
        if (room is null)
        {
            room = new OfflineRoomService(host, Prefabs(host));
            host.Services.Set(room);
        }

        return room;
    }
}
