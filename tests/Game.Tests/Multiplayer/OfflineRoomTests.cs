/*
 * Pins down the behaviour of OfflineRoomService, the room used without a server: connection
 * states, object creation and ids, remote calls, and what leaving or disconnecting clears away.
 * The constructor registers the models, obtains the service, adds a CallbackLog and loads an empty
 * scene; most tests then call OpenRoom and work through Instantiate and the NetworkView of the
 * result. ProbePart on the test models notes what it saw on waking and which calls reached it.
 * Refusals show as false or null plus a log entry, not as exceptions. Destroyed objects are
 * checked after a frame step.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

public sealed class OfflineRoomTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly OfflineRoomService room;
    private readonly CallbackLog log = new();

    public OfflineRoomTests()
    {
        TestPrefabs.Register(f.Host, "ea68", "LFA");
        // Ensure returns the interface; the cast gives access to the concrete service's Objects,
        // through which one test delivers a call directly.
        room = (OfflineRoomService)RoomServices.Ensure(f.Host);
        // Added before anything connects, so the log holds the callbacks from the very first one.
        room.AddCallbackTarget(log);
        f.Test.Load(_ => { });
    }

    public void Dispose() => f.Dispose();

    private void OpenRoom()
    {
        room.OfflineMode = true;
        Assert.True(room.CreateRoom("some name"));
    }

    [Fact]
    public void Offline_mode_connects_at_once_and_a_created_room_has_the_local_player_as_master()
    {
        // A fresh service starts disconnected. The nickname is set before connecting and must
        // carry over to the local player.
        Assert.False(room.IsConnected);
        room.NickName = "Kai";
        room.OfflineMode = true;
        Assert.Equal(RoomConnectionState.ConnectedToMaster, room.State);
        Assert.True(room.CreateRoom("some name", new RoomOptions(MaxPlayers: 4)));

        Assert.True(room.InRoom);
        Assert.True(room.IsMasterClient);
        Assert.Equal("some name", room.CurrentRoom!.Name);
        var only = Assert.Single(room.PlayerList);
        Assert.Same(room.LocalPlayer, only);
        Assert.Same(only, room.MasterClient);
        Assert.Equal("Kai", only.NickName);
        Assert.Equal(new[] { "connected", "created", "joined" }, log.Calls);
    }

    [Fact]
    public void A_second_room_cannot_be_opened_while_in_one()
    {
        OpenRoom();
        Assert.False(room.CreateRoom("other"));
        Assert.Equal("some name", room.CurrentRoom!.Name);
        Assert.True(f.Host.Log.Contains("CreateRoom is not possible", LogLevel.Warning));
    }

    [Fact]
    public void Instantiated_objects_are_owned_locally_and_know_it_before_they_wake()
    {
        OpenRoom();
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var car = room.Instantiate("ea68", TestPrefabs.At(3, 1, -2), rot, 0, new object?[] { 7, "blue" });

        Assert.NotNull(car);
        // The probe stored these values in its Awake, so they show that the view was given its
        // owner and id before the object woke, and scripts may rely on both there.
        var probe = car!.GetComponent<ProbePart>()!;
        Assert.True(probe.MineAtAwake);
        Assert.Equal(1001, probe.ViewIdAtAwake);
        Assert.True(car.ActiveInHierarchy);
        Assert.Equal(TestPrefabs.At(3, 1, -2), car.Transform.Position);
        Assert.True(Quaternion.Dot(rot, car.Transform.Rotation) > 0.9999f);
        var view = car.GetComponent<NetworkView>()!;
        Assert.Same(room.LocalPlayer, view.Owner);
        Assert.Equal("ea68", view.PrefabName);
        Assert.Equal(new object?[] { 7, "blue" }, view.InstantiationData);

        var second = room.Instantiate("LFA", Vector3.Zero, Quaternion.Identity);
        // Ids count up within the player's range: 1001 went to the first car, so this one is 1002.
        Assert.Equal(1002, second!.GetComponent<NetworkView>()!.ViewID);
    }

    [Fact]
    public void Ids_of_destroyed_objects_are_used_again()
    {
        OpenRoom();
        var a = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity);
        Assert.True(room.Destroy(a.GetComponent<NetworkView>()!));
        f.Test.Step();
        Assert.True(a.IsDestroyed);
        // 1001 was freed while 1002 is still in use, so the new object takes the lowest free id
        // and not 1003.
        Assert.Equal(1001, room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewID);
    }

    [Theory]
    [InlineData(false, "ea68", "not in a room")]
    [InlineData(true, "NoSuchCar", "No networked model named 'NoSuchCar'")]
    public void Nothing_is_created_outside_a_room_or_for_an_unknown_model(bool inRoom, string model, string logged)
    {
        if (inRoom)
        {
            OpenRoom();
        }

        // Counting live objects before and after catches a half-made object that a null result
        // alone would hide.
        var before = f.Host.Scenes.Active.AllObjects.Count;
        Assert.Null(room.Instantiate(model, Vector3.Zero, Quaternion.Identity));
        f.Test.Step();
        Assert.Equal(before, f.Host.Scenes.Active.AllObjects.Count(o => !o.IsDestroyed));
        Assert.Contains(f.Host.Log.Entries, e => e.Text.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_model_builder_that_fails_leaves_nothing_behind()
    {
        // The builder adds a child before it throws, so both the root and that child have to be
        // cleared away.
        RoomServices.Prefabs(f.Host).Register("Broken", root =>
        {
            root.CreateChild("Half");
            throw new InvalidOperationException("model fault");
        });
        OpenRoom();

        Assert.Null(room.Instantiate("Broken", Vector3.Zero, Quaternion.Identity));
        f.Test.Step();
        Assert.DoesNotContain(f.Host.Scenes.Active.AllObjects, o => o.Name is "Broken" or "Half");
        Assert.True(f.Host.Log.Contains("Building the networked model 'Broken' failed", LogLevel.Error));
    }

    /// <summary>
    /// The local player is alone and is the master, so All and MasterClient both mean this copy,
    /// while Others has no one to reach. The buffered forms give the same counts here.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.All, 1)]
    [InlineData(RpcTarget.AllBuffered, 1)]
    [InlineData(RpcTarget.MasterClient, 1)]
    [InlineData(RpcTarget.Others, 0)]
    [InlineData(RpcTarget.OthersBuffered, 0)]
    public void Remote_calls_reach_the_local_copy_at_once_unless_sent_to_the_others(RpcTarget target, int expected)
    {
        OpenRoom();
        var probe = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!.GetComponent<ProbePart>()!;
        // RPC returns true even for Others, where no handler runs: the result says the call was
        // accepted, not that it was received here.
        Assert.True(probe.GetComponent<NetworkView>()!.RPC("Ping", target));
        Assert.Equal(expected, probe.Received.Count(r => r == "Ping"));
    }

    [Fact]
    public void Call_arguments_are_widened_where_nothing_is_lost_and_the_sender_is_handed_over()
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        var view = car.GetComponent<NetworkView>()!;
        var probe = car.GetComponent<ProbePart>()!;

        // The int 450 and the short 200 are passed on purpose in place of the handler's own types;
        // the text the probe records shows that the values arrive unchanged.
        view.RPC("controller", RpcTarget.AllBuffered, 450, 1300.5f, (short)200, 1.1f, 0.25f);
        view.RPC("Named", RpcTarget.All, "hi");

        Assert.Equal(new[] { "controller 450 1300.5 200 1.1 0.25", "Named hi" }, probe.Received);
        Assert.Same(room.LocalPlayer, probe.LastInfo.Sender);
    }

    [Theory]
    [InlineData("Ping", new object[] { 1 }, "it takes 0 arguments and 1 came")]
    [InlineData("Named", new object[] { 3 }, "does not fit parameter 'text'")]
    [InlineData("controller", new object[] { 1.0, 2f, 3f, 4f, 5f }, "does not fit parameter 'pt'")]
    [InlineData("Hidden", new object[0], "no component of the object has a remote method")]
    [InlineData("Nope", new object[0], "no component of the object has a remote method")]
    public void Calls_that_fit_no_handler_are_refused_and_logged(string method, object[] args, string logged)
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        var probe = car.GetComponent<ProbePart>()!;

        // No handler may run on a refused call, so the arguments are checked before anything is
        // invoked.
        Assert.False(car.GetComponent<NetworkView>()!.RPC(method, RpcTarget.All, args));
        Assert.Empty(probe.Received);
        Assert.True(f.Host.Log.Contains(logged, LogLevel.Error), string.Join("\n", f.Host.Log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void Values_that_could_not_travel_are_refused_offline_too()
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        // Nothing is sent offline, yet the argument types are still checked, so a call that would
        // break online shows up when driving alone. Instantiation data goes through a check as
        // well and gives null.
        Assert.False(car.GetComponent<NetworkView>()!.RPC("Named", RpcTarget.All, new List<int>()));
        Assert.True(f.Host.Log.Contains("argument 0 is a List`1, which cannot be sent", LogLevel.Error));
        Assert.Null(room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity, 0, new object?[] { DateTime.Now }));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_game_goes_on()
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        var view = car.GetComponent<NetworkView>()!;
        // The handler's exception is caught and turned into false; the Ping that follows proves
        // the view still takes calls.
        Assert.False(view.RPC("Boom", RpcTarget.All));
        Assert.True(f.Host.Log.Contains("handler fault", LogLevel.Error));
        Assert.True(view.RPC("Ping", RpcTarget.All));
    }

    [Fact]
    public void Owner_only_calls_from_another_player_are_refused()
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;
        var view = car.GetComponent<NetworkView>()!;
        var probe = car.GetComponent<ProbePart>()!;
        var stranger = new RoomPlayer(2, "stranger", isLocal: false);

        // An offline room has no second player, so the call is handed to Deliver with a made-up
        // sender. The argument 5 must not arrive, while 6 from the owner does.
        Assert.False(room.Objects.Deliver(view, "OwnerSays", new object?[] { 5 }, new RpcInfo(stranger, 0)));
        Assert.True(room.Objects.Deliver(view, "OwnerSays", new object?[] { 6 }, new RpcInfo(room.LocalPlayer, 0)));
        Assert.Equal(new[] { "OwnerSays 6" }, probe.Received);
        Assert.True(f.Host.Log.Contains("not by its owner", LogLevel.Warning));
    }

    [Fact]
    public void Leaving_the_room_destroys_the_instantiated_objects_but_not_the_scene_ones()
    {
        NetworkView sceneView = null!;
        // The scene is loaded before the room opens, so this view belongs to the scene and was not
        // made by Instantiate, which is why it outlives the room.
        f.Test.Load(s => sceneView = s.CreateObject("Chat").AddComponent<NetworkView>());
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;

        Assert.True(room.LeaveRoom());
        f.Test.Step();

        Assert.True(car.IsDestroyed);
        Assert.False(sceneView.IsDestroyed);
        // Leaving goes back one step, to connected without a room, so another room could be
        // created without reconnecting.
        Assert.Equal(RoomConnectionState.ConnectedToMaster, room.State);
        Assert.Empty(room.PlayerList);
        Assert.Contains("left", log.Calls);
    }

    [Fact]
    public void Scene_objects_number_from_one_in_every_scene()
    {
        OpenRoom();
        NetworkView a = null!, b = null!;
        void Build(Scene s)
        {
            a = s.CreateObject("A").AddComponent<NetworkView>();
            b = s.CreateObject("B").AddComponent<NetworkView>();
        }

        f.Test.Load(Build);
        Assert.Equal((1, 2), (a.ViewID, b.ViewID));
        Assert.True(a.IsRoomObject && a.IsMine);
        Assert.Same(room.LocalPlayer, a.Owner);

        // The room stays open across the second load, so the numbering must start over with the
        // scene: 1 and 2 again, not 3 and 4.
        f.Test.Load(Build);
        Assert.Equal((1, 2), (a.ViewID, b.ViewID));
    }

    [Fact]
    public void Disconnecting_leaves_offline_mode_on_and_switching_it_on_again_reconnects()
    {
        OpenRoom();
        var car = room.Instantiate("ea68", Vector3.Zero, Quaternion.Identity)!;

        room.Disconnect();
        f.Test.Step();
        Assert.False(room.IsConnected);
        Assert.False(room.InRoom);
        Assert.True(room.OfflineMode);
        Assert.True(car.IsDestroyed);

        // The property already reads true here, so the setter must not skip an unchanged value:
        // setting it again is what reconnects.
        room.OfflineMode = true;
        Assert.True(room.IsConnected);
        Assert.True(room.CreateRoom("some name"));
        Assert.Equal(new[] { "connected", "created", "joined", "left", "disconnected", "connected", "created", "joined" }, log.Calls);
    }

    [Fact]
    public void Without_a_server_going_online_fails_with_a_report()
    {
        OpenRoom();
        room.OfflineMode = false;
        Assert.False(room.IsConnected);

        Assert.False(room.ConnectUsingSettings("1.1.2"));
        Assert.False(room.IsConnected);
        Assert.False(room.CreateRoom("x"));
        // The first three entries come from OpenRoom. Switching offline mode off adds left and
        // disconnected, the failed connect adds the second disconnected, and CreateRoom adds
        // createFailed with its code.
        Assert.Equal(new[] { "left", "disconnected", "disconnected", $"createFailed {RoomErrors.ServerUnavailable}" }, log.Calls.Skip(3));
        Assert.True(f.Host.Log.Contains("No room server is configured", LogLevel.Warning));
    }

    [Fact]
    public void Loading_a_level_in_the_room_sets_the_room_scene_and_loads_it()
    {
        var loaded = string.Empty;
        // The build callback stores the scene's name, which shows that the level was built and not
        // merely made active.
        f.Host.Scenes.Register("Track", 42, s => loaded = s.Name);
        OpenRoom();
        room.LoadLevel(42);
        Assert.Equal(42, room.RoomSceneNumber);
        Assert.Equal("Track", f.Host.Scenes.Active.Name);
        Assert.Equal("Track", loaded);
    }

    [Fact]
    public void A_listener_that_throws_does_not_stop_the_others()
    {
        var thrower = new ThrowingListener();
        room.AddCallbackTarget(thrower);
        // Taking the log out and adding it again puts it behind the thrower, so the exception
        // comes first. The single connected entry also shows that it is not registered twice.
        room.RemoveCallbackTarget(log);
        room.AddCallbackTarget(log);
        room.OfflineMode = true;
        Assert.Equal(new[] { "connected" }, log.Calls);
        Assert.True(f.Host.Log.Contains("Room callback", LogLevel.Error));
    }

    private sealed class ThrowingListener : IRoomCallbacks
    {
        public void OnConnectedToMaster() => throw new InvalidOperationException("listener fault");
    }
}

/// <summary>
/// Covers the order the other tests avoid: a scene object that wakes while the host has no room
/// service yet, and has to be given its id, room and owner afterwards.
/// </summary>
public sealed class SceneViewTests : IDisposable
{
    private readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_scene_object_built_before_any_room_set_up_still_gets_its_id()
    {
        Assert.Null(f.Host.Services.TryGet<IRoomService>());
        NetworkView chat = null!;
        f.Test.Load(s =>
        {
            // Chat is created before the controller, so its view wakes first; swapping the two
            // lines would lose the case under test.
            chat = s.CreateObject("Chat").AddComponent<NetworkView>();
            s.Create<GameSetupController>("GameSetup");
        });

        Assert.Equal(1, chat.ViewID);
        Assert.True(chat.IsRoomObject);
        var room = f.Host.Services.Get<IRoomService>();
        Assert.Same(room, chat.Room);

        // The set-up opened the local room after the object woke; the room's master owns it.
        Assert.Same(room.MasterClient, chat.Owner);
    }
}
