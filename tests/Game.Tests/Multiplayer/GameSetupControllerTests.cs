/*
 * Checks how GameSetupController gets the player a car: it makes sure of a room when the scene
 * loads, waits a second, then instantiates the saved car at the spawn point. Tests write the save
 * file or swap the room service first, call LoadDrivingScene, and step simulated time across that
 * second. The real offline service covers driving alone, while ScriptedRoom records its calls and
 * plays an online or slow service. Because the controller chooses its room during the load,
 * anything that should affect the choice must be in place before it.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

public sealed class GameSetupControllerTests : IDisposable
{
    private readonly GameFixture f = new();
    private GameSetupController setup = null!;

    /// <summary>
    /// The names are registered before any scene loads, since Instantiate creates nothing for a
    /// name it does not know.
    /// </summary>
    public GameSetupControllerTests() => TestPrefabs.Register(f.Host, "ea68", "LFA", "Rari458");

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up on every use, because the service does not exist until a scene's set-up has run
    /// and some tests replace it.
    /// </summary>
    private IRoomService Room => f.Host.Services.Get<IRoomService>();

    /// <summary>
    /// Spawn is assigned inside the build callback, so the controller has it before any frame runs.
    /// Calling this again replaces the scene and points setup at the new controller.
    /// </summary>
    private void LoadDrivingScene(Vector3? spawnAt = null)
    {
        f.Test.Load(s =>
        {
            var spawn = s.CreateObject("Spawn");
            spawn.Transform.Position = spawnAt ?? new Vector3(10, 2, 30);
            spawn.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
            setup = s.Create<GameSetupController>("GameSetup");
            setup.Spawn = spawn.Transform;
        });
    }

    private List<GameObject> Cars(string name) => f.Host.Scenes.Active.AllObjects.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    [Theory]
    [InlineData(null, "ea68")]
    [InlineData("LFA", "LFA")]
    [InlineData("Rari458", "Rari458")]
    public void Alone_the_car_is_created_after_one_second_in_a_local_room(string? stored, string expected)
    {
        if (stored is not null)
        {
            f.SaveFile.Save("CarResourceName", stored);
        }

        LoadDrivingScene();
        Assert.True(Room.OfflineMode);
        Assert.True(Room.InRoom);
        Assert.Equal("some name", Room.CurrentRoom!.Name);

        // 0.95 s is just short of the wait and 0.1 s more makes 1.05 s, so the car must appear
        // between the two checks.
        f.Test.Run(0.95f);
        Assert.Empty(Cars(expected));
        Assert.False(f.Host.Log.Contains("Creating Player"));

        f.Test.Run(0.1f);
        var car = Assert.Single(Cars(expected));
        Assert.Same(car, setup.PlayerCar);
        Assert.Equal(new Vector3(10, 2, 30), car.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation, with room for
        // rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0), car.Transform.Rotation) > 0.9999f);
        Assert.True(car.GetComponent<NetworkView>()!.IsMine);
        Assert.True(f.Host.Log.Contains("Creating Player", LogLevel.Info));
    }

    [Fact]
    public void The_spawn_point_is_read_when_the_car_is_created_so_the_track_loader_can_move_it_first()
    {
        LoadDrivingScene();
        setup.Spawn!.Position = new Vector3(-5, 0, 7);
        f.Test.Run(1.05f);
        Assert.Equal(new Vector3(-5, 0, 7), setup.PlayerCar!.Transform.Position);
    }

    [Fact]
    public void A_car_name_that_names_no_model_creates_nothing_and_the_scene_runs_on()
    {
        f.SaveFile.Save("CarResourceName", "NotACar");
        LoadDrivingScene();
        f.Test.Run(1.5f);

        Assert.Null(setup.PlayerCar);
        Assert.Empty(Cars("NotACar"));
        Assert.True(f.Host.Log.Contains("Creating Player"));
        Assert.True(setup.IsActiveAndEnabled);
    }

    [Fact]
    public void Driving_scenes_one_after_another_each_get_their_car()
    {
        LoadDrivingScene();
        f.Test.Run(1.05f);
        var first = setup.PlayerCar!;

        LoadDrivingScene();
        f.Test.Run(1.05f);

        Assert.True(first.IsDestroyed);
        Assert.Single(Cars("ea68"));
        // The first car went with its scene and gave its id back, so the second gets 1001 again
        // and not 1002.
        Assert.Equal(1001, setup.PlayerCar!.GetComponent<NetworkView>()!.ViewID);
        Assert.False(f.Host.Log.Contains("CreateRoom is not possible"));
    }

    [Fact]
    public void Disconnect_waits_until_the_service_reports_not_connected_and_keeps_offline_mode()
    {
        LoadDrivingScene();
        f.Test.Run(1.05f);
        // A coroutine runs up to its first yield as it starts. The offline service disconnects at
        // once, so the routine is finished without a frame being stepped.
        var routine = setup.StartCoroutine(setup.Disconnect());

        Assert.True(routine.IsFinished);
        Assert.False(Room.IsConnected);
        Assert.True(Room.OfflineMode);

        // The next driving scene opens its local room again.
        LoadDrivingScene();
        f.Test.Run(1.05f);
        Assert.NotNull(setup.PlayerCar);
    }

    [Fact]
    public void Disconnect_waits_frame_by_frame_for_a_slow_service()
    {
        var slow = new ScriptedRoom(f.Host) { FramesToDisconnect = 3 };
        f.Host.Services.Set<IRoomService>(slow);
        LoadDrivingScene();
        var routine = setup.StartCoroutine(setup.Disconnect());

        // With 3 frames to disconnect, the routine must still wait after 2 steps and be done after
        // 4 in all.
        f.Test.Step(2);
        Assert.False(routine.IsFinished);
        f.Test.Step(2);
        Assert.True(routine.IsFinished);
        Assert.Equal(1, slow.Disconnects);
    }

    [Fact]
    public void Online_no_local_room_is_opened_and_the_car_is_created_in_the_joined_room()
    {
        var online = new ScriptedRoom(f.Host) { InRoom = true };
        f.Host.Services.Set<IRoomService>(online);
        f.SaveFile.Save("online_1on", 1);
        f.SaveFile.Save("CarResourceName", "LFA");

        LoadDrivingScene();
        // The load alone already switches offline mode off; there is no CreateRoom among the
        // calls, as the room counts as joined.
        Assert.Equal(new[] { "OfflineMode=False" }, online.Calls);

        f.Test.Run(1.05f);
        Assert.Equal(new[] { "OfflineMode=False", "Instantiate LFA <10, 2, 30> group 0" }, online.Calls);
    }

    [Fact]
    public void Online_chosen_with_no_room_to_drive_in_drives_alone_with_a_notice()
    {
        f.SaveFile.Save("online_1on", 1);
        LoadDrivingScene();
        Assert.True(Room.OfflineMode);
        Assert.True(Room.InRoom);
        Assert.Equal(GameSetupController.NoRoomNotice, DrivingNotice.For(f.Host.Scenes.Active).Showing);
        Assert.True(f.Host.Log.Contains("driving offline", LogLevel.Warning));

        f.Test.Run(1.05f);
        Assert.NotNull(setup.PlayerCar);
        Assert.True(setup.PlayerCar!.GetComponent<NetworkView>()!.IsMine);
        // The notice clears itself: it shows right after the load and is gone about 7 s later.
        f.Test.Run(6f);
        Assert.Equal(string.Empty, DrivingNotice.For(f.Host.Scenes.Active).Showing);
    }

    [Fact]
    public void A_room_that_goes_in_the_second_before_the_car_still_gets_the_player_a_car()
    {
        var online = new ScriptedRoom(f.Host) { InRoom = true };
        f.Host.Services.Set<IRoomService>(online);
        f.SaveFile.Save("online_1on", 1);
        LoadDrivingScene();
        // The controller saw a joined room during the load, so this change meets it in the middle
        // of its wait and it has to look again before creating the car.
        online.InRoom = false;

        // The scripted room cannot go offline, so the fallback's local room is all it asks for.
        f.Test.Run(1.05f);
        Assert.Contains("OfflineMode=True", online.Calls);
        Assert.Contains(online.Calls, c => c.StartsWith("Instantiate ea68", StringComparison.Ordinal));
        Assert.Equal(GameSetupController.DroppedNotice, DrivingNotice.For(f.Host.Scenes.Active).Showing);
    }
}
