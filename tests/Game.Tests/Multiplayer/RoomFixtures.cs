using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>Notes what the room told it, in order.</summary>
public sealed class CallbackLog : IRoomCallbacks
{
    public List<string> Calls { get; } = new();

    public void OnConnectedToMaster() => Calls.Add("connected");

    public void OnDisconnected(string cause) => Calls.Add("disconnected");

    public void OnJoinedLobby() => Calls.Add("joinedLobby");

    public void OnLeftLobby() => Calls.Add("leftLobby");

    public void OnCreatedRoom() => Calls.Add("created");

    public void OnCreateRoomFailed(short code, string message) => Calls.Add($"createFailed {code}");

    public void OnJoinedRoom() => Calls.Add("joined");

    public void OnJoinRoomFailed(short code, string message) => Calls.Add($"joinFailed {code}");

    public void OnLeftRoom() => Calls.Add("left");
}

/// <summary>A networked model's part that notes what it saw when it woke and the calls it received.</summary>
public sealed class ProbePart : Component
{
    public bool MineAtAwake { get; private set; }

    public int ViewIdAtAwake { get; private set; }

    public List<string> Received { get; } = new();

    public RpcInfo LastInfo { get; private set; }

    protected override void Awake()
    {
        var view = GetComponent<NetworkView>()!;
        MineAtAwake = view.IsMine;
        ViewIdAtAwake = view.ViewID;
    }

    [RoomRpc]
    public void Ping() => Received.Add("Ping");

    [RoomRpc]
    public void controller(float pt, float m, float bt, float t, float tspeed) =>
        Received.Add(FormattableString.Invariant($"controller {pt} {m} {bt} {t} {tspeed}"));

    [RoomRpc]
    public void Named(string text, RpcInfo info)
    {
        Received.Add("Named " + text);
        LastInfo = info;
    }

    [RoomRpc]
    public void Boom() => throw new InvalidOperationException("handler fault");

    [RoomRpc(OwnerOnly = true)]
    public void OwnerSays(int value) => Received.Add($"OwnerSays {value}");

    // Not marked: remote calls must not reach it.
    public void Hidden() => Received.Add("Hidden");
}

public static class TestPrefabs
{
    /// <summary>Registers simple car stand-ins under the given names: a root with a probe part and one child.</summary>
    public static NetworkPrefabs Register(GameHost host, params string[] names)
    {
        var prefabs = RoomServices.Prefabs(host);
        foreach (var name in names)
        {
            prefabs.Register(name, root =>
            {
                root.AddComponent<ProbePart>();
                root.CreateChild("Body");
            });
        }

        return prefabs;
    }

    public static Vector3 At(float x, float y, float z) => new(x, y, z);
}
