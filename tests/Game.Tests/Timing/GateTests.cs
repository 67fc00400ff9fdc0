/*
 * Tests gate timing with real collisions. Build lays trigger boxes along +z under a LapTimer, adds
 * the HUD and a weightless car with a transponder at its nose, and leaves the timer disabled. A
 * test then steps once, enables the timer and lets the physics run until the timer stops or the
 * display shows a result. Other tests cover the crossing calculation alone, the volumes that spoil
 * a lap, and the marks and volumes that switch themselves off when no LapTimer is there.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Drift;
using Crestline.Game.Timing;

namespace Crestline.Game.Tests.Timing;

/// <summary>Gates as real trigger boxes in the physics world, crossed by a real moving body.</summary>
public sealed class GateTests : IDisposable
{
    private readonly GameFixture f = new();
    private LapTimer timer = null!;
    private TimerDisplay display = null!;
    private Rigidbody car = null!;
    private Transponder transponder = null!;

    /// <summary>
    /// The event keys and the backend are in place before any scene is built. The test framework
    /// makes a new instance for each test, so nothing carries over between them.
    /// </summary>
    public GateTests()
    {
        f.SaveFile.Save("israce", 1);
        f.SaveFile.Save("MAP", "ACH");
        f.Host.Services.Set<Crestline.Game.Platform.IGameBackend>(new FakeBackend(f.Host));
    }

    public void Dispose() => f.Dispose();

    /// <summary>Gates at the given distances along +z (the last is gate 0), 2 m deep, facing +z.</summary>
    private void Build(float[] gates, Vector3 velocity, float mass = 1200f)
    {
        f.Test.Load(scene =>
        {
            var context = Crestline.Game.Events.DrivingContext.Attach(scene.CreateObject("Track"));
            timer = scene.Create<LapTimer>("LapTimer");
            context.LapTimer = timer;
            timer.sectors = gates.Length;
            timer.minLapTime = 5f;
            timer.showGUI = false;
            // Kept off so that each test chooses the moment the lap starts.
            timer.Enabled = false;
            for (var i = 0; i < gates.Length; i++)
            {
                var gate = timer.GameObject.CreateChild("Gate" + i);
                gate.Transform.Position = new Vector3(0, 1, gates[i]);
                var box = gate.AddComponent<BoxCollider>();
                box.Size = new Vector3(20, 6, 2);
                box.IsTrigger = true;
                // Numbers the gates 1, 2 and so on, with the last wrapping to 0. For three gates
                // that is 1, 2, 0, so the final gate closes the lap.
                gate.AddComponent<LapSectorMark>().sector = (i + 1) % gates.Length;
            }

            display = TimedEventHud.Build(scene, timer);
            display.GameObject.SetActive(true);

            var go = scene.CreateObject("Car");
            go.Tag = "Finish";
            context.SetPlayerCar(go);
            go.Transform.Position = new Vector3(0, 1, 0);
            car = go.AddComponent<Rigidbody>();
            // With no gravity and no ground in the scene, the car keeps its height and speed,
            // which the expected times depend on.
            car.UseGravity = false;
            car.Mass = mass;
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
            transponder = go.AddComponent<Transponder>();

            // Timed at the nose, as the car's scene data places it.
            var nose = go.CreateChild("Nose");
            // The box is 4 m long, so 2 m ahead of the centre is exactly its front face.
            nose.Transform.LocalPosition = new Vector3(0, 0, 2f);
            transponder.detectionPoint = nose.Transform;
            transponder.trackMaterials = new List<string> { "asphalt", "curb" };
            car.Velocity = velocity;
        });
    }

    [Fact]
    public void A_lap_through_trigger_gates_is_timed_at_the_detection_plane()
    {
        var gates = new[] { 100f, 200f, 300f };
        Build(gates, new Vector3(0, 0, 25f));
        f.Test.Step();
        timer.Enabled = true;
        // Position, physics time and start time are read together after the step, because the
        // expected finish is worked out from this one moment.
        var noseZ = car.Transform.Position.Z + 2f;
        var bodyTime = (float)f.Host.Time.FixedTime;
        var startTime = timer.m_trackStartTime;

        Assert.True(f.Test.RunUntil(() => !timer.Enabled, 20f));

        // The nose meets the rear face of the last box, 1 m short of its centre; the physics step is 0.02 s.
        var expected = bodyTime + ((299f - noseZ) / 25f) - startTime;
        // The tolerance is a tenth of a physics step. At 25 m/s the car moves 0.5 m per step, so
        // timing by the step alone could miss it, and the crossing has to be worked out between
        // steps.
        Assert.InRange(Math.Abs(timer.m_lastTime - expected), 0f, 0.002f);
        Assert.Equal(3, display.m_sectorTimesMs.Length);
        Assert.InRange(display.m_sectorTimesMs[1], 3_998, 4_002); // 100 m at 25 m/s
        Assert.InRange(display.m_sectorTimesMs[2], 3_998, 4_002);
        Assert.True(display.ResultsPanel!.ActiveSelf);
    }

    [Fact]
    public void A_gate_crossed_out_of_order_by_the_car_disqualifies()
    {
        // Gate 2 comes first on the road.
        Build(new[] { 200f, 100f, 300f }, new Vector3(0, 0, 30f));
        // Sector numbers follow the array and not the road, so the box at 100 m carries number 2
        // and is hit while gate 1 is still due.
        f.Test.Step();
        timer.Enabled = true;
        Assert.True(f.Test.RunUntil(() => display.disqualifiedobj!.ActiveSelf, 20f));
        Assert.False(timer.Enabled);
        Assert.False(display.ResultsPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 20f, 0.02f, 0.05f)] // 1 m ahead at 20 m/s: 0.05 s, held to two steps
    [InlineData(0.1f, 20f, 0.02f, 0.005f)]
    [InlineData(-0.1f, 20f, 0.02f, -0.005f)] // already past the plane
    [InlineData(0.5f, 0f, 0.02f, 0f)] // at rest with no direction: the physics time
    public void The_crossing_offset_is_clamped_to_two_physics_steps(float ahead, float speed, float step, float expected)
    {
        // This plane lies at z = 10, so the point below is the given distance short of it, or
        // beyond it when that distance is negative.
        var plane = new Plane(Vector3.UnitZ, -10f);
        var point = new Vector3(0, 0, 10f - ahead);
        var offset = LapSectorMark.CrossingOffset(plane, point, new Vector3(0, 0, speed), step);
        // The offset is distance over speed, limited to two steps either way. For the first row 1
        // / 20 = 0.05 s becomes 0.04 s. At rest the answer is 0, where a plain division would give
        // infinity.
        Assert.Equal(Math.Clamp(expected, -2 * step, 2 * step), offset, 5);
        Assert.False(float.IsNaN(offset));
    }

    [Fact]
    public void A_gate_outside_a_lap_timer_disables_itself_with_an_error()
    {
        LapSectorMark mark = null!;
        // Created at the top level of the scene, so the mark finds no LapTimer above it.
        f.Test.Load(scene => mark = scene.Create<LapSectorMark>("Stray"));
        f.Test.Step();
        Assert.False(mark.Enabled);
        Assert.True(f.Host.Log.Contains("TrackTimerSector must be child of a TrackTimer object. Component disabled", Engine.LogLevel.Error));
    }

    [Fact]
    public void An_invalidator_spoils_the_lap_only_above_its_speed()
    {
        Build(new[] { 100f, 200f, 300f }, new Vector3(0, 0, 8f));
        LapInvalidator slow = null!;
        LapInvalidator fast = null!;
        var scene = f.Scene();
        GameObject Volume(string name, float z)
        {
            var go = scene.CreateObject(name);
            go.Transform.Position = new Vector3(0, 1, z);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(20, 6, 2);
            box.IsTrigger = true;
            return go;
        }

        // The car does 8 m/s, which is under this volume's limit of 10 and over the next one's
        // limit of 5. Only the second may spoil the lap.
        fast = Volume("Lenient", 20f).AddComponent<LapInvalidator>();
        fast.maxAllowedSpeed = 10f;
        slow = Volume("Strict", 40f).AddComponent<LapInvalidator>();
        slow.maxAllowedSpeed = 5f;
        slow.debugInfo = true;
        f.Test.Step();
        timer.Enabled = true;
        // 2.6 s at 8 m/s is about 20.8 m, so the car has entered the volume at 20 m. Another 2.6 s
        // brings it to the one at 40 m, well short of the first gate at 100 m.
        f.Test.Run(2.6f); // past the first volume at 8 m/s
        Assert.False(timer.m_invalidLap);
        f.Test.Run(2.6f); // past the second
        Assert.True(f.Host.Log.Contains("Strict (LapInvalidator): LAP INVALIDATED!"));
        // Either sign is accepted, since the display may already have reacted to the spoiled lap
        // by the time this is read.
        Assert.True(timer.m_invalidLap || display.disqualifiedobj!.ActiveSelf);
    }

    [Fact]
    public void An_invalidator_without_a_lap_timer_disables_itself_with_a_warning()
    {
        LapInvalidator inv = null!;
        f.Test.Load(scene => inv = scene.Create<LapInvalidator>("Wall"));
        f.Test.Step();
        Assert.False(inv.Enabled);
        Assert.True(f.Host.Log.Contains("Wall (LapInvalidator): LapTimer object not found. Component disabled", Engine.LogLevel.Warning));
    }
}

/// <summary>
/// Lets a test add objects to the loaded scene after Build has finished, outside the load callback.
/// </summary>
internal static class FixtureExtensions
{
    public static Scene Scene(this GameFixture f) => f.Test.Scene;
}
