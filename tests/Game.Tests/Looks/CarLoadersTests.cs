/*
 * Verifies that parts, paint and chassis settings reach a multiplayer car on every copy of it, and
 * that the chassis report reacts sensibly to extreme setups. The usual path is to store
 * preferences, spawn cars through the relay room, step so that the loaders run and their calls
 * arrive, and then inspect the models and vehicle controllers. The owner's copy reads the stored
 * values and sends them; the other copies, including one spawned later, take them from the calls.
 * Values must therefore be stored before the owner's first step. Parts and paint use the car's
 * index as key prefix, chassis settings its name.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Game.Multiplayer;
using Crestline.Game.Platform;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Looks;

public sealed class CarLoadersTests : IDisposable
{
    private readonly GameFixture f = new();
    private readonly RelayRoom room;

    public CarLoadersTests()
    {
        CarLoaders.Install(f.Host);
        f.Test.Load(s =>
        {
            var ground = s.CreateObject("Ground");
            // The box is one unit thick and centred at -0.5, so its top lies at height 0, where
            // the cars are spawned.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        });
        room = new RelayRoom(f.Host);
    }

    public void Dispose() => f.Dispose();

    private static CarModel Model(GameObject car) => car.GetComponentInChildren<CarModel>(true)!;

    /// <summary>
    /// Expected colours go through the same conversion as the painted ones, so the tests can be
    /// written in the stored 0 to 1 channel values.
    /// </summary>
    private static Color C(float r, float g, float b) => CarModel.ToColor(r, g, b);

    [Fact]
    public void Every_copy_and_a_late_joiner_wear_the_owners_parts_and_paint()
    {
        f.SaveFile.Save("4SpoilerSelected", 2);
        f.SaveFile.Save("4WheelSelected", 1);
        f.SaveFile.Save("4FrontBumperSelected", 1);
        foreach (var (suffix, v) in new[] { ("RedMat", 0.8f), ("GreenMat", 0f), ("BlueMat", 0f), ("GlossMat", 0.9f), ("MetalMat", 0.9f), ("wheel1R", 0.02f), ("wheel1G", 0f), ("wheel1B", 0f), ("CaliperR", 0.9f), ("CaliperG", 0f), ("CaliperB", 0f) })
        {
            f.Prefs.SetFloat("4" + suffix, v);
        }

        // The remote copy exists before the owner's and the late one arrives a step after the
        // calls were sent, so both live and replayed delivery are covered.
        var other = room.Spawn(car: 1, index: 4, mine: false, new Vector3(5, 0, 0));
        var mine = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        f.Test.Step();
        var late = room.Spawn(car: 1, index: 4, mine: false, new Vector3(10, 0, 0));
        f.Test.Step();

        foreach (var copy in new[] { mine, other, late })
        {
            var m = Model(copy);
            Assert.True(m.spoilers[2].ActiveSelf);
            Assert.False(m.spoilers[0].ActiveSelf);
            Assert.True(m.FrontBumpers[1].ActiveSelf);
            // Tests the new set and the stock set on each corner, since leaving set 0 on would
            // draw two wheels in one place.
            Assert.All(new[] { m.WheelFL, m.WheelFR, m.WheelRL, m.WheelRR }, c => Assert.True(c[1].ActiveSelf && !c[0].ActiveSelf));
            Assert.Equal(C(0.8f, 0f, 0f), m.bodyMaterial.BaseColor);
            Assert.Equal((0.9f, 0.9f), (m.bodyMaterial.Smoothness, m.bodyMaterial.Metallic));
            Assert.Equal(C(0.02f, 0f, 0f), m.rimMaterial.BaseColor);
            Assert.Equal(C(0.9f, 0f, 0f), m.caliperMaterial.BaseColor);
        }

        // Only the owner's copy sent anything, once per call.
        Assert.Equal(new[] { "UpdateTuning", "UpdateBody", "UpdateRIM", "UpdateCaliper" }, room.Sent.Select(s => s.Method).Where(m => m.StartsWith("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_cars_of_one_model_keep_their_own_paint()
    {
        f.Prefs.SetFloat("4RedMat", 0f);
        f.Prefs.SetFloat("4GreenMat", 0f);
        f.Prefs.SetFloat("4BlueMat", 1f);
        var mine = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        var theirs = room.Spawn(car: 2, index: 4, mine: false, new Vector3(5, 0, 0));
        f.Test.Step();
        // Calling the method on the remote copy directly acts as a delivery from the other player.
        theirs.GetComponent<PaintLoader_Net>()!.UpdateBody(0f, 1f, 0f, 0.3f, 0f);

        Assert.Equal(C(0f, 0f, 1f), Model(mine).bodyMaterial.BaseColor);
        Assert.Equal(C(0f, 1f, 0f), Model(theirs).bodyMaterial.BaseColor);
        // Sharing one material between cars of a model would let the last paint job win on both.
        Assert.NotSame(Model(mine).bodyMaterial, Model(theirs).bodyMaterial);
    }

    /// <summary>
    /// Each row is a car index with the body colour expected when nothing is stored; the stock
    /// colour differs between cars, while gloss, metal, rims and calipers are the same for these
    /// three.
    /// </summary>
    [Theory]
    [InlineData(0, 0.82f, 0.82f, 0.82f)]
    [InlineData(4, 0f, 0.6784314f, 0.9215687f)]
    [InlineData(12, 0.1142755f, 0.1281782f, 0.2264151f)]
    public void Nothing_stored_gives_stock_parts_and_on_every_copy_the_paint_the_garage_shows(int index, float r, float g, float b)
    {
        var mine = room.Spawn(car: 1, index: index, mine: true, Vector3.Zero);
        f.Test.Step();
        var late = room.Spawn(car: 1, index: index, mine: false, new Vector3(6, 0, 0));
        f.Test.Step();
        foreach (var m in new[] { Model(mine), Model(late) })
        {
            // Part 0 of every family is the stock part.
            Assert.All(m.Families, fam => Assert.True(fam[0].ActiveSelf));
            Assert.Equal(C(r, g, b), m.bodyMaterial.BaseColor);
            Assert.Equal((0.95f, 0.2f), (m.bodyMaterial.Smoothness, m.bodyMaterial.Metallic));
            Assert.Equal(C(0.1f, 0.1f, 0.1f), m.rimMaterial.BaseColor);
            Assert.Equal((0.7f, 0.7f), (m.rimMaterial.Smoothness, m.rimMaterial.Metallic));
            Assert.Equal(C(0.1f, 0.1f, 0.1f), m.caliperMaterial.BaseColor);
        }
    }

    [Fact]
    public void A_model_without_caliper_slots_sends_no_caliper_paint_and_bad_values_are_mended()
    {
        // 7 is clamped to 1, the text falls back to this car's stock 0.82 and the stored 0 is
        // kept, which gives the (1, 0.82, 0) expected below.
        f.Prefs.SetFloat("0RedMat", 7f);
        f.Prefs.SetString("0GreenMat", "green");
        f.Prefs.SetFloat("0BlueMat", 0f);
        // Spawned as someone else's car, so that nothing is sent before the caliper list has been
        // emptied.
        var car = room.Spawn(car: 1, index: 0, mine: false, Vector3.Zero);
        var loader = car.GetComponent<PaintLoader_Net>()!;
        loader.caliperParts.Clear();
        var owner = car.GetComponent<NetworkView>()!;
        owner.SetOwner(owner.Owner, isMine: true);
        // Switching the object off and on makes the loader start again, this time as the owner's
        // copy without caliper slots.
        loader.GameObject.SetActive(false);
        loader.GameObject.SetActive(true);
        f.Test.Step();

        Assert.DoesNotContain(room.Sent, s => s.Method == "UpdateCaliper");
        Assert.Equal(C(1f, 0.82f, 0f), Model(car).bodyMaterial.BaseColor);
        Assert.True(f.Host.Log.Contains("'0RedMat' = 7", LogLevel.Warning));
        Assert.True(f.Host.Log.Contains("'0GreenMat' is not a number", LogLevel.Warning));

        // A damaged call from the network paints within range and fits nothing that is not there.
        loader.UpdateBody(float.NaN, 3f, -1f, 2f, float.NaN);
        Assert.Equal(C(0f, 1f, 0f), Model(car).bodyMaterial.BaseColor);
        // 9, -1 and 7 name no existing part, so the stock bumper and wheels must stay on.
        car.GetComponent<TuningLoader_Net>()!.UpdateTuning(9, 0, 0, 0, 0, -1, 7);
        Assert.True(Model(car).FrontBumpers[0].ActiveSelf);
        Assert.True(Model(car).WheelFL[0].ActiveSelf);
    }

    [Fact]
    public void With_no_stored_options_every_assist_is_on_in_automatic_D_and_the_car_keeps_its_own_chassis()
    {
        var car = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        f.Test.Step();
        var v = car.GetComponent<VehicleController>()!;
        // The car's own definition is the reference, so the test keeps holding when the car's
        // figures are tuned.
        var built = CarList.Definition(CarList.All[4]);
        Assert.True(v.aids.abs && v.aids.esc && v.aids.tcs);
        Assert.Equal(GearboxType.Automatic, v.gearbox.type);
        Assert.Equal(AutomaticMode.D, v.gearbox.automaticMode);
        Assert.Equal(1.5f, v.gearbox.automaticShiftInterval);
        Assert.Equal(0.9f, v.steeringAids.helpRatio);
        Assert.Equal(built.springRateFront, v.wheels[0].springRate);
        Assert.Equal(built.damperRate, v.wheels[3].damperRate);
        Assert.Equal(built.steering.maxSteerAngle, v.steering.maxSteerAngle);
        var mb = car.GetComponentInChildren<MobileButtons>(true)!;
        // In automatic D the driver has no gears to pick, so the shift buttons of both schemes are
        // off.
        Assert.False(mb.GearUp!.GameObject.ActiveSelf);
        Assert.False(mb.GearDownB!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_car_with_different_springs_front_and_rear_keeps_them_until_a_rate_is_stored()
    {
        var car = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        var v = car.GetComponent<VehicleController>()!;
        // The rates are changed between the spawn and the first step, so they are in place when
        // the loader gets to run. Writing one common rate to all wheels would wipe out the
        // difference.
        v.wheels[2].springRate = v.wheels[3].springRate = 31000f;
        v.wheels[2].damperRate = 1500f;
        f.Test.Step();
        Assert.Equal(31000f, v.wheels[3].springRate);
        Assert.Equal(1500f, v.wheels[2].damperRate);
        // Confirms that front and rear really differ, as otherwise the check on wheel 3 would say
        // little about keeping them apart.
        Assert.NotEqual(31000f, v.wheels[0].springRate);
    }

    /// <summary>
    /// Mode 1 is a manual box and mode 2 an automatic one in M. The D and 1.5 in the first row are
    /// not compared, since the automatic settings are only checked for an automatic box.
    /// </summary>
    [Theory]
    [InlineData(1, GearboxType.Manual, AutomaticMode.D, 1.5f)]
    [InlineData(2, GearboxType.Automatic, AutomaticMode.M, 0.2f)]
    public void The_gearbox_mode_sets_the_box_and_shows_the_shift_buttons(int auto, GearboxType type, AutomaticMode mode, float interval)
    {
        f.Prefs.SetInt("auto", auto);
        f.Prefs.SetInt("ABS", 0);
        var car = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        f.Test.Step();
        var v = car.GetComponent<VehicleController>()!;
        Assert.Equal(type, v.gearbox.type);
        if (type == GearboxType.Automatic)
        {
            Assert.Equal(mode, v.gearbox.automaticMode);
            Assert.Equal(interval, v.gearbox.automaticShiftInterval);
            Assert.Equal(0.2f, v.gearbox.automaticTransitionTime);
        }
        else
        {
            Assert.Equal(0.2f, v.gearbox.manualShiftTime);
        }

        Assert.False(v.aids.abs);
        Assert.True(car.GetComponentInChildren<MobileButtons>(true)!.GearUp!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Chassis_settings_reach_every_copy_and_a_late_joiner_applies_them_once()
    {
        // The keys must be spelled exactly as here: some have an underscore after the car name and
        // others, such as "Brakktoe", do not.
        f.Prefs.SetFloat("Brakk_FrontCamber", 2f);
        f.Prefs.SetFloat("Brakk_FrontOffset", 0.03f);
        f.Prefs.SetFloat("Brakk_knm", 65000f);
        f.Prefs.SetFloat("Brakk_distanceR", 0.12f);
        f.Prefs.SetFloat("Brakk_antirollF", 1.4f);
        f.Prefs.SetFloat("Brakkackerman", 0.3f);
        f.Prefs.SetInt("Brakkackermanonoff", 1);
        f.Prefs.SetFloat("Brakktoe", 0.5f);
        f.Prefs.SetFloat("BrakkndiffP", 80f);
        var mine = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        f.Test.Step();
        // This copy never saw the calls being sent and depends on the room delivering them after
        // it spawns.
        var late = room.Spawn(car: 1, index: 4, mine: false, new Vector3(6, 0, 0));
        f.Test.Step();

        foreach (var copy in new[] { mine, late })
        {
            var v = copy.GetComponent<VehicleController>()!;
            var m = Model(copy);
            // Camber is mirrored between the sides: a stored 2 gives +2 degrees on pivot 0 and -2
            // on pivot 1. The offset of 0.03 is mirrored too, with the negative sign on pivot 0.
            Assert.Equal(2f, Roll(m.CamberPivots[0]!), 3);
            Assert.Equal(-2f, Roll(m.CamberPivots[1]!), 3);
            Assert.Equal(-0.03f, m.OffsetPivots[0]!.LocalPosition.X, 4);
            Assert.Equal(0.03f, m.OffsetPivots[1]!.LocalPosition.X, 4);
            Assert.All(v.wheels, w => Assert.Equal(65000f, w.springRate));
            Assert.Equal(0.12f, v.wheels[2].suspensionDistance);
            // Single picks the front bar by its left wheel and throws if there is none or more
            // than one.
            Assert.Equal(1.4f, copy.GetComponentsInChildren<AntiRollBar>().Single(b => b.wheelL == v.wheels[0]).stiffness);
            Assert.True(v.steering.ackermann);
            Assert.Equal(0.5f, v.steering.toe);
            // The differential setting is stored in percent, so 80 becomes a stiffness of 0.8.
            Assert.Equal(0.8f, v.differential.powerStiffness, 4);

            // The reference point moves once per copy, not once per delivery.
            Assert.Equal((-0.5f * CarList.Definition(CarList.All[4]).wheelbase) + 0.3f, v.ackermannReference!.LocalPosition.Z, 4);
        }
    }

    /// <summary>
    /// Reads the roll in degrees from where the rotation sends the up vector. A roll of a about Z
    /// gives it an X of -sin a, so 2 degrees gives about -0.035 and the arcsine of the negated
    /// value returns 2. This holds for angles up to 90 degrees either way.
    /// </summary>
    private static float Roll(Transform t)
    {
        var up = Vector3.Transform(Vector3.UnitY, t.LocalRotation);
        return MathF.Asin(-up.X) * 180f / MathF.PI;
    }

    [Fact]
    public void A_damaged_chassis_value_is_clamped_with_a_log_line_in_the_driving_scene()
    {
        // Three kinds of damage: a number below the range, a text where a number belongs and a
        // gearbox mode that does not exist. They should end as the lower limit of 1000, the car's
        // own steering angle and the automatic box.
        f.Prefs.SetFloat("Brakk_knm", -1f);
        f.Prefs.SetString("Brakk_MaxAngle", "wide");
        f.Prefs.SetInt("auto", 7);
        var car = room.Spawn(car: 1, index: 4, mine: true, Vector3.Zero);
        // Runs a full second instead of one step, so that an error raised while the car simulates
        // with the mended values would show up in the log check at the end.
        f.Test.Run(1f);
        var v = car.GetComponent<VehicleController>()!;
        Assert.All(v.wheels, w => Assert.Equal(1000f, w.springRate));
        Assert.Equal(CarList.Definition(CarList.All[4]).steering.maxSteerAngle, v.steering.maxSteerAngle);
        Assert.Equal(GearboxType.Automatic, v.gearbox.type);
        Assert.True(f.Host.Log.Contains("'Brakk_knm' = -1", LogLevel.Warning));
        Assert.True(f.Host.Log.Contains("'Brakk_MaxAngle' is not a number", LogLevel.Warning));
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>
/// Runs the chassis report's measurements on one car and compares setups with each other instead of
/// with fixed figures, so retuning the car does not break the test as long as the differences stay
/// clear.
/// </summary>
public class ChassisReportTests
{
    [Fact]
    public void The_extremes_and_the_assists_change_the_figures_the_way_a_driver_expects()
    {
        var car = CarList.All[7];
        // Setups are found by name, and Single throws if a name is missing or used twice.
        var stock = ChassisReport.Setups.Single(s => s.Name == "stock");
        var soft = ChassisReport.Setups.Single(s => s.Name == "softest");
        var noAbs = ChassisReport.Setups.Single(s => s.Name == "ABS off");
        var noTcs = ChassisReport.Setups.Single(s => s.Name == "TCS off");
        // Each comparison asks for a margin, so a setup that barely changes the result fails.
        // Without ABS the braking figure must rise by more than 3, the softest setup must lose
        // more than 0.05 on the skid pad, and without TCS the sprint to 100 must take over 0.3
        // longer.
        Assert.True(ChassisReport.Braking(car, noAbs) > ChassisReport.Braking(car, stock) + 3f);
        Assert.True(ChassisReport.SkidPad(car, soft) < ChassisReport.SkidPad(car, stock) - 0.05f);
        Assert.True(ChassisReport.ZeroTo100(car, noTcs) > ChassisReport.ZeroTo100(car, stock) + 0.3f);

        var output = new StringWriter();
        // An unknown car name is reported through the writer and the return code 2, not by an
        // exception.
        Assert.Equal(2, ChassisReport.Run("Nope", output));
        Assert.Contains("No car 'Nope'", output.ToString(), StringComparison.Ordinal);
    }
}
