/*
 * Checks how AddTarget divides a car's camera rig, canvas and other parts between the owner's car
 * and another player's copy. Car builds an inactive object, attaches the parts, then activates it
 * and runs one step, so the split has been made when the tests look. Woke components on the rig
 * and the canvas reveal whether those parts ever came alive. Saved online and race values must be
 * written before Car is called.
 */
using Crestline.Engine;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;

namespace Crestline.Game.Tests.Multiplayer;

/// <summary>Notes whether its object woke.</summary>
public sealed class Woke : Component
{
    /// <summary>
    /// Stays false if the object is destroyed before it is first active, which is how the tests
    /// tell early removal from late.
    /// </summary>
    public bool Awoken { get; private set; }

    protected override void Awake() => Awoken = true;
}

/// <summary>The split of a car's screen parts by owner, on a car stand-in with plain parts.</summary>
public sealed class AddTargetTests : IDisposable
{
    private readonly GameFixture f = new();
    private Woke rigWoke = null!;
    private Woke screenWoke = null!;

    /// <summary>
    /// An empty scene is loaded first because Car creates its object in the active scene.
    /// </summary>
    public AddTargetTests() => f.Test.Load(_ => { });

    public void Dispose() => f.Dispose();

    private (GameObject Car, AddTarget Split) Car(bool mine)
    {
        var car = f.Host.Scenes.Active.CreateObject("Car");
        // Kept inactive while it is put together, so nothing wakes until the owner is assigned and
        // the part references are set.
        car.SetActive(false);
        car.AddComponent<NetworkView>().Assign(new ScriptedRoom(f.Host), mine ? 1001 : 2001, new RoomPlayer(mine ? 1 : 2, "p", mine), mine, isRoomObject: false, "ea68");
        var split = car.AddComponent<AddTarget>();
        split.resultScreen = car.CreateChild("Results");
        split.mainCameraObject = car.CreateChild("Rig");
        // The rig starts switched off, so finding it active and awake later proves that the split
        // turned it on.
        split.mainCameraObject.SetActive(false);
        rigWoke = split.mainCameraObject.AddComponent<Woke>();
        split.canvas = car.CreateChild("Screen");
        screenWoke = split.canvas.AddComponent<Woke>();
        split.fixedCameraObject = car.CreateChild("Fixed");
        split.detachChild = car.CreateChild("Extra");
        split.replayButton = car.CreateChild("Replay");
        car.SetActive(true);
        f.Test.Step();
        return (car, split);
    }

    /// <summary>
    /// The columns are online, race and whether replay shows. Both numbers must be 0 for the button
    /// to stay; a race value of 2 hides it just as 1 does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    public void The_owner_keeps_camera_and_screen_and_sees_replay_only_in_free_roam_alone(int online, int race, bool replay)
    {
        f.SaveFile.Save("online_1on", online);
        f.SaveFile.Save("israce", race);
        var (car, split) = Car(mine: true);

        Assert.True(split.KeptScreen);
        Assert.True(split.mainCameraObject!.ActiveSelf);
        Assert.Same(car.Transform, split.mainCameraObject.Transform.Parent); // the rig leaves the car by itself as its view needs
        Assert.True(rigWoke.Awoken && screenWoke.Awoken);
        Assert.True(split.canvas!.ActiveInHierarchy);
        Assert.Same(car.Transform, split.canvas.Transform.Parent);
        // A null parent means the part was moved out of the car to the top of the scene.
        Assert.Null(split.fixedCameraObject!.Transform.Parent);
        Assert.Null(split.detachChild!.Transform.Parent);
        Assert.Null(split.resultScreen!.Transform.Parent);
        Assert.Equal(replay, split.replayButton!.ActiveSelf);
    }

    [Fact]
    public void Another_players_copy_loses_camera_screen_and_fixed_camera_before_they_wake()
    {
        var (car, split) = Car(mine: false);

        Assert.False(split.KeptScreen);
        Assert.True(split.mainCameraObject!.IsDestroyed);
        Assert.True(split.canvas!.IsDestroyed);
        // The canvas was never switched off by itself, so it would have woken with the car had it
        // not been removed first.
        Assert.False(rigWoke.Awoken || screenWoke.Awoken);
        Assert.True(split.fixedCameraObject!.IsDestroyed);
        // The extra part is treated differently here: on another player's copy it stays under the
        // car, while the result screen is detached in both cases.
        Assert.False(split.detachChild!.IsDestroyed);
        Assert.Same(car.Transform, split.detachChild.Transform.Parent);
        Assert.Null(split.resultScreen!.Transform.Parent);
    }
}
