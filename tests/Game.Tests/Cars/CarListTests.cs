/*
 * Checks the car catalogue: its order, classes and scores, the upgrade tables of the garage and of
 * the car model, the visible model parts, and that the listed cars can drive and stop. The table
 * tests only read CarList and PerformanceClass. The later ones build cars in a TestHost scene,
 * where the ground has to be added by hand, and the last runs the text report. Stage 0 of an
 * upgrade table stands for the stock car throughout, so changing a car's definition means keeping
 * its stage 0 entries in step.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Testing;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;
using EngineStage = Crestline.Game.Content.Cars.Engine;

namespace Crestline.Game.Tests.Cars;

public class CarListTests
{
    /// <summary>
    /// Looked for as substrings whatever the case, so a short entry also hits inside a longer word.
    /// </summary>
    private static readonly string[] RealMakers =
    {
        "Lexus", "Toyota", "Ferrari", "Lamborghini", "Porsche", "McLaren", "Bugatti", "Nissan", "Honda", "Mazda",
        "Subaru", "Mitsubishi", "BMW", "Audi", "Mercedes", "Ford", "Chevrolet", "Dodge", "Koenigsegg", "Pagani", "Aston", "Jaguar",
    };

    [Fact]
    public void The_list_holds_21_cars_in_index_order_with_the_named_models()
    {
        Assert.Equal(21, CarList.Count);
        // An index must equal the position in the list, since other tests fetch cars with
        // CarList.All[index].
        Assert.Equal(Enumerable.Range(0, 21), CarList.All.Select(c => c.Index));
        var names = CarList.All.Select(c => c.ResourceName).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var required in new[] { "LFA", "Rari458", "ea68", "ElnerP1", "Tornado", "mia.body" })
        {
            Assert.Contains(required, names);
        }

        Assert.All(CarList.All, c => Assert.Contains(c.Drive, new[] { "rwdF", "rwdM", "awdM" }));
        Assert.All(CarList.All, c => Assert.DoesNotContain(RealMakers, m => c.DisplayName.Contains(m, StringComparison.OrdinalIgnoreCase)));

        // The default car of the driving scenes is owned from the start.
        Assert.True(CarList.ByResourceName("ea68")!.Unlocked);
        Assert.Null(CarList.ByResourceName("nope"));
    }

    [Fact]
    public void Stock_class_letters_run_from_D_to_X_and_rise_along_the_list()
    {
        var letters = CarList.All.Select(CarList.StockClass).ToList();
        // Distinct keeps the order of first appearance, so this needs at least one car in each
        // class. It would still accept D, C, D, which the comparison with the sorted ranks rules
        // out.
        Assert.Equal(PerformanceClass.Letters, letters.Distinct());
        var ranks = letters.Select(l => Array.IndexOf(PerformanceClass.Letters, l)).ToList();
        Assert.Equal(ranks.OrderBy(r => r), ranks);
    }

    [Theory]
    [InlineData(1500f, "X", "999")]
    [InlineData(1200f, "X", "999")]
    [InlineData(999f, "X", "999")]
    [InlineData(998.7f, "X", "999")]
    [InlineData(998f, "S2", "998")]
    [InlineData(901f, "S2", "901")]
    [InlineData(900f, "S1", "900")]
    [InlineData(850f, "S1", "850")]
    [InlineData(701f, "A", "701")]
    [InlineData(700f, "B", "700")]
    [InlineData(501f, "C", "501")]
    [InlineData(500f, "D", "500")]
    [InlineData(500.4f, "D", "500")]
    [InlineData(500.6f, "C", "501")]
    [InlineData(100f, "D", "100")]
    [InlineData(99f, "D", "99")]
    [InlineData(40f, "D", "40")]
    public void Scores_map_to_class_letters(float score, string letter, string text)
    {
        // The score is rounded before the class is chosen, and the top of a band belongs to it:
        // 500.4 becomes 500 and stays D, 500.6 becomes 501 and is C. Letter and text therefore
        // agree, and the text stops at 999.
        Assert.Equal(letter, PerformanceClass.Letter(score));
        Assert.Equal(text, PerformanceClass.ScoreText(score));
    }

    [Theory]
    [InlineData(200f, null)]
    [InlineData(200.5f, 100f)]
    [InlineData(450f, 200f)]
    [InlineData(1000f, 450f)]
    [InlineData(1000.5f, 500f)]
    public void Idle_torque_follows_the_peak_torque(float peak, float? idle)
    {
        // The top of a band is included here too: 1000 gives 450 and 1000.5 gives 500. Null, up to
        // a peak of 200, means there is no figure for such an engine.
        Assert.Equal(idle, PerformanceClass.IdleTorqueFor(peak));
    }

    [Fact]
    public void The_score_adds_power_weight_downforce_and_extra()
    {
        var car = new PerformanceCar
        {
            CarEngine = new[] { new EngineStage { HP = 300 }, new EngineStage { HP = 350 } },
            CarExhaust = new[] { new Exhaust { xHP = 0 }, new Exhaust { xHP = 20 } },
            Weight = new[] { new Weight { kg = 1400 }, new Weight { kg = 1300 } },
            downforce = 0.5f,
            extra = 12f,
        };
        // Weight counts as kg / 20 and downforce as 100 times its value: 300 - 1400 / 20 + 50 + 12
        // = 292.
        Assert.Equal(300f - 70f + 50f + 12f, car.Score(0, 0, 0));
        // The exhaust adds to the engine: 350 + 20 - 1300 / 20 + 50 + 12 = 367.
        Assert.Equal(370f - 65f + 50f + 12f, car.Score(1, 1, 1));
    }

    [Fact]
    public void Garage_and_model_tables_have_matching_stages_and_stage_zero_is_the_stock_car()
    {
        foreach (var spec in CarList.All)
        {
            var garage = CarList.PerformanceEntry(spec);
            var model = CarList.ModelTables(spec);
            var def = CarList.Definition(spec);
            Assert.Equal(spec.Index, model.CarNumber);
            Assert.Equal(spec.ResourceName, garage.CarName);
            // A stage bought in the garage is looked up in the model's table by the same number,
            // so the lengths must match.
            Assert.Equal(garage.CarEngine.Length, model.Engine.Length);
            Assert.Equal(garage.CarExhaust.Length, model.Exhaust.Length);
            Assert.Equal(garage.CarBrake.Length, model.Brake.Length);
            Assert.Equal(garage.Weight.Length, model.Weight.Length);
            Assert.Equal(4, garage.CarGrip.Length);
            Assert.Equal(garage.CarGrip.Length, model.tire.Length);
            Assert.Equal(garage.transmission.Length, model.speeds.Length);

            // Stage 0 is free and is what the car already has.
            Assert.All(new[] { garage.CarEngine[0].price, garage.CarExhaust[0].price, garage.CarBrake[0].price, garage.Weight[0].price, garage.CarGrip[0].price, garage.transmission[0].price }, p => Assert.Equal(0, p));
            // The model's HP and HPx figures add up to the engine's peak torque, whatever their
            // names say.
            Assert.Equal(def.engine.peakRpmTorque, model.Engine[0].HP + model.Exhaust[0].HPx);
            Assert.Equal(def.mass, model.Weight[0].kg);
            // The brake table holds an addition to the stock brakes, so stage 0 adds nothing.
            Assert.Equal(0f, model.Brake[0].BNM);
            Assert.Equal(def.tireFriction.peak, model.tire[0].type, 3);
            Assert.Equal(def.gearbox.automaticTransitionTime, model.speeds[0].speed);
            // Where IdleTorqueFor gives null there is nothing to compare, and the car's own value
            // stands in.
            Assert.Equal(def.engine.idleRpmTorque, PerformanceClass.IdleTorqueFor(model.Engine[0].HP) ?? def.engine.idleRpmTorque);

            // Later stages are better and cost more.
            for (var i = 1; i < model.Engine.Length; i++)
            {
                Assert.True(model.Engine[i].HP > model.Engine[i - 1].HP);
                Assert.True(garage.CarEngine[i].price > garage.CarEngine[i - 1].price);
            }

            Assert.True(model.Weight[^1].kg < model.Weight[0].kg);
            Assert.True(model.tire[^1].type > model.tire[0].type);
            Assert.True(model.speeds[^1].speed < model.speeds[0].speed);
            // The stock score has to come out at the figure the list gives for the car, to two
            // decimals.
            Assert.Equal(spec.TargetScore, garage.Score(0, 0, 0), 2);
        }
    }

    [Fact]
    public void Garage_entries_carry_the_shop_figures()
    {
        var list = CarList.GarageList();
        Assert.Equal(21, list.Length);
        var lfa = list.Single(c => c.ResourceName == "LFA");
        Assert.Equal("Kaito LF-10", lfa.name);
        Assert.Equal("rwdF", lfa.drive);
        Assert.Equal(560, lfa.horses);
        Assert.True(lfa.price > 0 && lfa.priceGold > 0);
        Assert.True(lfa.BrakeTorque > 1000f);
        Assert.Contains("V10", lfa.engine, StringComparison.Ordinal);

        // A fresh list each time: buying in one screen does not leak into another.
        Assert.NotSame(CarList.PerformanceList()[0].CarEngine[0], CarList.PerformanceList()[0].CarEngine[0]);
    }

    [Fact]
    public void Every_car_model_has_seven_part_families_and_paint_slots_wired_to_its_wheels()
    {
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { });
        foreach (var spec in CarList.All)
        {
            // The cars share one scene, 10 m apart, so that the paint of two of them can be
            // compared at the end.
            var car = CarBuilder.Create(scene, spec, new Vector3(spec.Index * 10, 0, 0), Quaternion.Identity);
            var model = car.GetComponentInChildren<CarModel>()!;
            Assert.Equal(spec.Index, model.carIndex);
            foreach (var family in model.Families)
            {
                Assert.Equal(CarModel.PartsPerFamily, family.Count);
                // Exactly one part of a family shows at a time, and on a new car it is the first.
                Assert.Equal(1, family.Count(p => p.ActiveSelf));
                Assert.True(family[0].ActiveSelf);
            }

            foreach (var corner in new[] { model.WheelFL, model.WheelFR, model.WheelRL, model.WheelRR })
            {
                Assert.Equal(CarModel.PartsPerFamily, corner.Count);
                Assert.True(corner[0].ActiveSelf);
            }

            Assert.NotEmpty(model.BodyParts);
            Assert.NotEmpty(model.RIMParts);
            Assert.Equal(4, model.caliperParts.Count);
            Assert.All(car.wheels, w => Assert.NotNull(w.fixedVisual));

            // Family 5 is the spoilers: fitting part 2 has to hide part 0.
            model.Fit(5, 2);
            Assert.True(model.spoilers[2].ActiveSelf);
            Assert.False(model.spoilers[0].ActiveSelf);
            // Family 6 is the wheels; the rear right corner is checked to show that the change
            // gets that far.
            model.Fit(6, 1);
            Assert.True(model.WheelRR[1].ActiveSelf);
            Assert.False(model.WheelRR[0].ActiveSelf);
            // A part number that does not exist is ignored, and the spoiler fitted before stays
            // on.
            model.Fit(5, 7);
            Assert.True(model.spoilers[2].ActiveSelf);

            model.PaintBody(1f, 0f, 0f, 0.5f, 0.1f);
            // Colour parts run from 0 to 1 and come out as 0 to 255. Every body part has to take
            // the paint.
            Assert.All(model.BodyParts, r => Assert.Equal(new Crestline.Engine.UI.Color(255, 0, 0), r.Material!.BaseColor));
        }

        // Each car has its own paint.
        var models = scene.AllObjects.Select(o => o.GetComponent<CarModel>()).OfType<CarModel>().ToList();
        // With a shared material, painting one car would recolour the others.
        Assert.NotSame(models[0].bodyMaterial, models[1].bodyMaterial);
    }

    [Fact]
    public void The_wheels_of_a_model_follow_the_suspension_once_driven()
    {
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { });
        var ground = scene.CreateObject("Ground");
        // The box is 1 m thick, so its top lies at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var car = CarBuilder.Create(scene, CarList.All[0], Vector3.Zero, Quaternion.Identity);
        test.Run(1f);
        var w = car.wheels[0];
        // On ground at height 0 a resting wheel has its centre one radius up, so the visual must
        // have been moved there.
        Assert.Equal(w.radius, w.fixedVisual!.Position.Y, 2);
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_car_drives_off_and_stops(int index)
    {
        var test = new TestHost(0.02f);
        var scene = test.Load(_ => { });
        var ground = scene.CreateObject("Ground");
        // The strip runs from z = -100 to 500, long enough for the launch and the stop.
        ground.Transform.Position = new Vector3(0, -0.5f, 200);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 600);
        var car = VehicleFactory.Create(scene, CarList.Definition(CarList.All[index]), Vector3.Zero, Quaternion.Identity);
        var input = car.GetComponent<VehicleStandardInput>()!;
        test.Run(0.5f);
        Assert.All(car.wheels, w => Assert.True(w.grounded));
        input.externalThrottle = 1f;
        test.Run(2.5f);
        Assert.InRange(car.speed, 6f, 40f);
        // No steering is given, so the car may not drift more than half a metre to the side.
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.5f);
        input.externalThrottle = 0f;
        input.externalBrake = 1f;
        Assert.True(test.RunUntil(() => MathF.Abs(car.speed) < 0.1f, 3f), $"still at {car.speed} m/s");
    }

    public static TheoryData<int> Indices()
    {
        var d = new TheoryData<int>();
        // The number of cars is written out here and has to change along with the list, as do the
        // counts of 21 in the tests above.
        for (var i = 0; i < 21; i++)
        {
            d.Add(i);
        }

        return d;
    }

    [Fact]
    public void The_car_test_report_prints_a_row_per_car_and_refuses_an_unknown_car()
    {
        var output = new StringWriter();
        Assert.Equal(0, CarTestReport.Run("0", output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two heading lines and then the row of the one car asked for.
        Assert.Equal(3, lines.Length);
        Assert.Contains("ea68", lines[2], StringComparison.Ordinal);
        // Matches the class letter as a word of its own, not a D inside a name.
        Assert.Matches(@"\bD\b", lines[2]);

        var result = CarTestReport.Test(CarList.All[0], maxTopSpeedSeconds: 20f);
        // ZeroTo100 is null if the car never got to that speed, in which case Value throws and the
        // test fails.
        Assert.InRange(result.ZeroTo100!.Value, 6f, 14f);
        Assert.True(result.Brake100NoAbs > result.Brake100Abs);

        var bad = new StringWriter();
        // An unknown car gives exit code 2 and a message in the output, not an exception.
        Assert.Equal(2, CarTestReport.Run("Nope", bad));
        Assert.Contains("No car 'Nope'", bad.ToString(), StringComparison.Ordinal);
    }
}
