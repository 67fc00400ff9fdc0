using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Garage;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Vehicle;

/// <summary>The physics values of a set of fitted stages: what the "controller" call carries.</summary>
/// <param name="PeakTorque">Engine torque at peak rpm, N·m.</param>
/// <param name="Mass">Car mass, kg.</param>
/// <param name="BrakeTorque">Added to the model's maximum brake torque, N·m.</param>
/// <param name="Tire">Peak friction of the tyre curve.</param>
/// <param name="Transmission">Automatic gear transition time, s.</param>
public readonly record struct StageValues(float PeakTorque, float Mass, float BrakeTorque, float Tire, float Transmission)
{
    /// <summary>The values of <paramref name="stages"/> (category order engine, exhaust, brakes, weight, tyres, transmission).</summary>
    public static StageValues Of(CarModelTables t, IReadOnlyList<int> stages) => new(
        t.Engine[stages[PerformanceTuning.EngineCategory]].HP + t.Exhaust[stages[PerformanceTuning.ExhaustCategory]].HPx,
        t.Weight[stages[PerformanceTuning.WeightCategory]].kg,
        t.Brake[stages[PerformanceTuning.BrakeCategory]].BNM,
        t.tire[stages[PerformanceTuning.GripCategory]].type,
        t.speeds[stages[PerformanceTuning.TransmissionCategory]].speed);

    /// <summary>
    /// Puts the values onto a vehicle's settings, over the model's own <paramref name="model"/>
    /// numbers so applying twice gives the same car. The transmission stage only counts in the
    /// automatic (D) mode.
    /// </summary>
    public void ApplyTo(VehicleSetup setup, VehicleSetup model, bool automaticD)
    {
        setup.engine.peakRpmTorque = PeakTorque;
        setup.engine.idleRpmTorque = PerformanceClass.IdleTorqueFor(PeakTorque) ?? model.engine.idleRpmTorque;
        setup.brakes.maxBrakeTorque = model.brakes.maxBrakeTorque + BrakeTorque;
        setup.tireFriction.peak = Tire;
        if (automaticD)
        {
            setup.gearbox.automaticTransitionTime = Transmission;
        }
    }
}

/// <summary>
/// On every drivable car: the owner's copy reads the stages fitted in the garage and sends their
/// values to every copy in the room ("controller", buffered for late joiners); each copy applies
/// them to its physics.
/// </summary>
public class PerformanceLoader : Component
{
    public VehicleController? Controller;
    public int CarNumber;
    public Engines[] Engine = Array.Empty<Engines>();
    public Exhausts[] Exhaust = Array.Empty<Exhausts>();
    public Brakes[] Brake = Array.Empty<Brakes>();
    public tires[] tire = Array.Empty<tires>();
    public Weights[] Weight = Array.Empty<Weights>();
    public transmissions[] speeds = Array.Empty<transmissions>();
    public Rigidbody? mass;
    public NetworkView? view;
    public float peakTorque;
    public float Mass;
    public float BrakeTorque;
    public float Tire;
    public float transmission;

    private VehicleDefinition? model;

    /// <summary>How many times this copy has applied the stages (once, normally).</summary>
    public int Applied { get; private set; }

    /// <summary>Marks a game whose cars carry the garage's stages (the car parts list is shared by every game of the process).</summary>
    public sealed class Installed
    {
    }

    /// <summary>Has the cars of <paramref name="host"/> carry the stages.</summary>
    public static void Install(GameHost host)
    {
        host.Services.Set(new Installed());
        Multiplayer.CarPrefabs.AddPart(host, Fit);
    }

    /// <summary>Puts a loader with the car's own stage tables on a car of the list (a part of every car prefab).</summary>
    public static void Fit(GameObject car, string resourceName)
    {
        if (car.Host.Services.TryGet<Installed>() is null || CarList.ByResourceName(resourceName) is not { } spec || car.GetComponent<PerformanceLoader>() is not null)
        {
            return;
        }

        var t = CarList.ModelTables(spec);
        var l = car.AddComponent<PerformanceLoader>();
        l.CarNumber = t.CarNumber;
        l.Engine = t.Engine;
        l.Exhaust = t.Exhaust;
        l.Brake = t.Brake;
        l.tire = t.tire;
        l.Weight = t.Weight;
        l.speeds = t.speeds;
    }

    /// <summary>The stage tables as one set.</summary>
    public CarModelTables Tables => new() { CarNumber = CarNumber, Engine = Engine, Exhaust = Exhaust, Brake = Brake, tire = tire, Weight = Weight, speeds = speeds };

    protected override void Start()
    {
        Controller = GetComponent<VehicleController>();
        mass = GetComponent<Rigidbody>();
        view = GetComponent<NetworkView>();
        if (Controller is null)
        {
            Log.Warning($"{this}: no vehicle controller on the car; the stages are not applied");
            Enabled = false;
            return;
        }

        if (view is not null && !view.IsMine)
        {
            // Another player's car: its owner sends the values.
            return;
        }

        var stages = ReadStages(Services.TryGet<GameStores>()?.SaveFile);
        var v = StageValues.Of(Tables, stages);
        (peakTorque, Mass, BrakeTorque, Tire, transmission) = (v.PeakTorque, v.Mass, v.BrakeTorque, v.Tire, v.Transmission);
        if (view is null || !view.RPC("controller", RpcTarget.AllBuffered, peakTorque, Mass, BrakeTorque, Tire, transmission))
        {
            // No room to send through (a car outside any room): apply here.
            controller(peakTorque, Mass, BrakeTorque, Tire, transmission);
        }
    }

    /// <summary>The six fitted stages of this car from the save file, category order; damaged values read as stock.</summary>
    public int[] ReadStages(SaveData? save)
    {
        var counts = new[] { Engine.Length, Exhaust.Length, Brake.Length, Weight.Length, tire.Length, speeds.Length };
        return Enumerable.Range(0, counts.Length)
            .Select(cat => save is null ? 0 : SelectionKeys.ReadIndex(save, PerformanceTuning.LevelKey(CarNumber, cat), counts[cat], Log))
            .ToArray();
    }

    /// <summary>The values of the fitted stages, on every copy of the car.</summary>
    [RoomRpc(OwnerOnly = true)]
    public void controller(float pt, float m, float bt, float t, float tspeed)
    {
        Controller ??= GetComponent<VehicleController>();
        mass ??= GetComponent<Rigidbody>();
        if (Controller is null)
        {
            return;
        }

        if (!(pt > 0 && m > 0 && bt >= 0 && t > 0 && tspeed >= 0) || float.IsInfinity(pt + m + bt + t + tspeed))
        {
            Log.Warning($"{this}: stage values out of range ({pt}, {m}, {bt}, {t}, {tspeed}); the car keeps its own");
            return;
        }

        // The model's own numbers, kept from before the first call, so a repeat does not stack.
        model ??= (CarList.ByResourceName(GameObject.Name) is { } spec ? CarList.Definition(spec) : null) ?? Snapshot(Controller);
        var auto = (Services.TryGet<Prefs>()?.GetInt("auto", 0) ?? 0) == 0;
        new StageValues(pt, m, bt, t, tspeed).ApplyTo(Controller.setup, model, auto);
        if (mass is not null)
        {
            mass.Mass = m;
        }

        Applied++;
    }

    private static VehicleDefinition Snapshot(VehicleController c)
    {
        var d = new VehicleDefinition();
        d.engine.idleRpmTorque = c.engine.idleRpmTorque;
        d.brakes.maxBrakeTorque = c.brakes.maxBrakeTorque;
        return d;
    }
}
