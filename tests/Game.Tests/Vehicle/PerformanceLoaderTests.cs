/*
 * Checks how the saved upgrade stages reach a car's engine, weight, brakes, tyres and gearbox. Fit
 * saves one stage per category; Drive creates a game, lets the test prepare its save and
 * preferences, and only then loads the road and waits for the player's car. The tests compare the
 * car's controller with the model's tables. One test instead builds a car as another player's copy
 * and calls the loader by hand, and the last checks the idle torque function alone.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Garage;
using Crestline.Game.Platform;
using Crestline.Game.Vehicle;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Vehicle;

public sealed class PerformanceLoaderTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each case, so no case sees the
    /// save data of another.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private static readonly CarSpec Lfa = CarList.ByResourceName("LFA")!;

    /// <summary>
    /// The position in the list is the category number used in the save key, so the order must be
    /// the one that Max uses.
    /// </summary>
    private static void Fit(CrestlineGame game, int carIndex, IReadOnlyList<int> stages)
    {
        for (var cat = 0; cat < stages.Count; cat++)
        {
            game.Stores.SaveFile.Save(PerformanceTuning.LevelKey(carIndex, cat), stages[cat]);
        }
    }

    /// <summary>
    /// Gives the highest stage of each category as the last index of its table: four entries give
    /// stage 3. The order, engine, exhaust, brake, weight, tyre, gearbox, is what Fit turns into
    /// category numbers.
    /// </summary>
    private static int[] Max(CarModelTables t) => new[] { t.Engine.Length - 1, t.Exhaust.Length - 1, t.Brake.Length - 1, t.Weight.Length - 1, t.tire.Length - 1, t.speeds.Length - 1 };

    private (CrestlineGame Game, GameObject Car) Drive(Action<CrestlineGame> prepare)
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        game.Stores.SaveFile.Save("CarResourceName", "LFA");
        // Runs before the scene loads, because the car is set up from what is stored by then.
        prepare(game);
        game.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        var setup = game.Host.Scenes.FindObjectOfType<Crestline.Game.Multiplayer.GameSetupController>()!;
        // Runs 1.3 s in steps of 0.02 s, since the player's car is not expected right after the
        // load.
        game.Host.RunFor(1.3f, 0.02f);
        Assert.NotNull(setup.PlayerCar);
        return (game, setup.PlayerCar!);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_drive_gets_the_fitted_stages_and_the_gearbox_stage_only_in_automatic_D(int auto, bool transmissionApplies)
    {
        var tables = CarList.ModelTables(Lfa);
        var stages = Max(tables);
        var (game, car) = Drive(g =>
        {
            Fit(g, Lfa.Index, stages);
            g.Stores.Prefs.SetInt("auto", auto);
        });

        var c = car.GetComponent<VehicleController>()!;
        var model = CarList.Definition(Lfa);
        var loader = car.GetComponent<PerformanceLoader>()!;
        Assert.Equal(1, loader.Applied);
        // Engine and exhaust stages add up to the peak torque and replace the model's own, as
        // weight does for mass. The brake stage is added to the model's value instead.
        Assert.Equal(tables.Engine[^1].HP + tables.Exhaust[^1].HPx, c.engine.peakRpmTorque);
        // A null from IdleTorqueFor means the model's idle torque stays in force.
        Assert.Equal(PerformanceClass.IdleTorqueFor(c.engine.peakRpmTorque) ?? model.engine.idleRpmTorque, c.engine.idleRpmTorque);
        Assert.Equal(tables.Weight[^1].kg, car.GetComponent<Rigidbody>()!.Mass, 1);
        Assert.Equal(model.brakes.maxBrakeTorque + tables.Brake[^1].BNM, c.brakes.maxBrakeTorque);
        Assert.Equal(tables.tire[^1].type, c.tireFriction.peak);
        // In the other modes the chassis loader may set its own shift time; the stage's is never used.
        Assert.Equal(transmissionApplies, c.gearbox.automaticTransitionTime == tables.speeds[^1].speed);
        // Keeps the check above meaningful: if the stage's time equalled the stock one, a gearbox
        // without the stage would look fitted.
        Assert.True(tables.speeds[^1].speed < model.gearbox.automaticTransitionTime);
        game.Shutdown();
    }

    [Fact]
    public void A_new_player_drives_every_category_at_stage_0()
    {
        var (game, car) = Drive(_ => { });
        var c = car.GetComponent<VehicleController>()!;
        var tables = CarList.ModelTables(Lfa);
        Assert.Equal(tables.Engine[0].HP + tables.Exhaust[0].HPx, c.engine.peakRpmTorque);
        Assert.Equal(tables.Weight[0].kg, car.GetComponent<Rigidbody>()!.Mass, 1);
        // Stage 0 brakes are expected to add nothing to the model's torque.
        Assert.Equal(CarList.Definition(Lfa).brakes.maxBrakeTorque, c.brakes.maxBrakeTorque);
        game.Shutdown();
    }

    [Theory]
    [InlineData("99")]
    [InlineData("-1")]
    [InlineData("text")]
    public void A_damaged_stage_key_drives_stock_with_a_log_line(string stored)
    {
        var key = PerformanceTuning.LevelKey(Lfa.Index, PerformanceTuning.EngineCategory);
        var (game, car) = Drive(g =>
        {
            // Numbers are stored as integers and "text" as a string, so the cases cover both a
            // stage outside the table and a value of the wrong type.
            if (int.TryParse(stored, out var n))
            {
                g.Stores.SaveFile.Save(key, n);
            }
            else
            {
                g.Stores.SaveFile.Save(key, stored);
            }
        });

        var tables = CarList.ModelTables(Lfa);
        // The exhaust is left out of the sum, which agrees with the stage 0 test above only while
        // the first exhaust entry adds nothing.
        Assert.Equal(tables.Engine[0].HP, car.GetComponent<VehicleController>()!.engine.peakRpmTorque);
        Assert.True(game.Host.Log.Contains(key));
        game.Shutdown();
    }

    [Fact]
    public void Another_players_copy_waits_for_the_call_and_a_repeat_does_not_stack()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        // Full stages are saved on this machine on purpose: the stock values checked below show
        // that they are not applied to somebody else's car.
        Fit(game, Lfa.Index, Max(CarList.ModelTables(Lfa)));
        var scene = game.Host.Scenes.Active;
        var car = Crestline.Game.Multiplayer.CarPrefabs.Build(scene, "LFA", CarList.Definition(Lfa), Vector3.Zero, Quaternion.Identity, c => CarModels.Build(c, Lfa));
        PerformanceLoader.Fit(car, "LFA");
        var view = car.GetComponent<NetworkView>() ?? car.AddComponent<NetworkView>();
        var room = Crestline.Game.Multiplayer.RoomServices.Ensure(game.Host);
        // Ownership is assigned before the car is switched on, so its components can already see
        // that it is not the local player's.
        view.Assign(room, 2001, new RoomPlayer(2, "other", isLocal: false), isMine: false, isRoomObject: false, "LFA");
        car.SetActive(true);
        game.Host.RunFor(0.2f, 0.02f);

        var loader = car.GetComponent<PerformanceLoader>()!;
        var c = car.GetComponent<VehicleController>()!;
        Assert.Equal(0, loader.Applied);
        Assert.Equal(CarList.Definition(Lfa).engine.peakRpmTorque, c.engine.peakRpmTorque);

        loader.controller(700f, 1300f, 300f, 1.3f, 0.1f);
        // The same call again must give the same car: brakes at the model's value plus 300, not
        // plus 600. Applied still counts both calls.
        loader.controller(700f, 1300f, 300f, 1.3f, 0.1f);
        Assert.Equal(2, loader.Applied);
        Assert.Equal(700f, c.engine.peakRpmTorque);
        // The idle torque is not passed in but follows from the peak: 700 falls in the band that
        // gives 300.
        Assert.Equal(300f, c.engine.idleRpmTorque);
        Assert.Equal(CarList.Definition(Lfa).brakes.maxBrakeTorque + 300f, c.brakes.maxBrakeTorque);
        Assert.Equal(1300f, car.GetComponent<Rigidbody>()!.Mass, 1);

        // Values no car could have are refused.
        loader.controller(float.NaN, 1300f, 300f, 1.3f, 0.1f);
        loader.controller(700f, -5f, 300f, 1.3f, 0.1f);
        Assert.Equal(2, loader.Applied);
        game.Shutdown();
    }

    /// <summary>
    /// The upper edge belongs to the lower band: 200 still gives null and 200.5 gives 100, 1000
    /// gives 450 and 1000.5 gives 500. The top band is flat, so 2000 gives 500 too. Null means that
    /// no idle torque is prescribed.
    /// </summary>
    [Theory]
    [InlineData(150f, null)]
    [InlineData(200f, null)]
    [InlineData(200.5f, 100f)]
    [InlineData(650f, 300f)]
    [InlineData(1000f, 450f)]
    [InlineData(1000.5f, 500f)]
    [InlineData(2000f, 500f)]
    public void Idle_torque_follows_the_peak_torque(float peak, float? idle) =>
        Assert.Equal(idle, PerformanceClass.IdleTorqueFor(peak));
}
