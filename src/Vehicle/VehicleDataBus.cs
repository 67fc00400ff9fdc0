namespace Crestline.Vehicle;

/// <summary>Channels of the data bus.</summary>
public enum Channel
{
    /// <summary>What the driver asks for this step (×1000).</summary>
    Input,

    /// <summary>The state of the vehicle after its last step.</summary>
    Vehicle,
}

/// <summary>Values of the input channel, all ×1000 (steering −1000..1000).</summary>
public static class InputData
{
    /// <summary>Throttle pedal.</summary>
    public const int Throttle = 0;
    /// <summary>Brake pedal.</summary>
    public const int Brake = 1;
    /// <summary>Steering.</summary>
    public const int Steer = 2;
    /// <summary>Handbrake.</summary>
    public const int Handbrake = 3;
    /// <summary>Clutch.</summary>
    public const int Clutch = 4;
    /// <summary>Number of input values.</summary>
    public const int Count = 5;
}

/// <summary>Values of the vehicle channel.</summary>
public static class VehicleData
{
    /// <summary>Signed forward speed in thousandths of m/s.</summary>
    public const int Speed = 0;

    /// <summary>Engine speed in rpm ×1000.</summary>
    public const int EngineRpm = 1;

    /// <summary>Engine load ×1000: share of the available torque the engine is giving, 0 when off the throttle.</summary>
    public const int EngineLoad = 2;

    /// <summary>1 while the engine runs.</summary>
    public const int EngineWorking = 3;

    /// <summary>1 while the rev limiter cuts the fuel.</summary>
    public const int EngineLimiter = 4;

    /// <summary>Engaged gear: 0 neutral, −1 reverse, 1.. forward.</summary>
    public const int GearboxGear = 5;

    /// <summary>1 while a gear change is under way.</summary>
    public const int GearboxShifting = 6;

    /// <summary>Throttle reaching the engine after the aids, ×1000.</summary>
    public const int Throttle = 7;

    /// <summary>1 while the car is driven backwards in reverse.</summary>
    public const int Reverse = 8;

    /// <summary>Engine torque ×1000, N·m.</summary>
    public const int EngineTorque = 9;

    /// <summary>1 while anti-lock, traction or stability control acts (bits 0, 1, 2).</summary>
    public const int AidsActive = 10;

    /// <summary>Number of vehicle values.</summary>
    public const int Count = 11;
}

/// <summary>Integer channels a vehicle publishes every physics step, read by dashboards and sounds.</summary>
public sealed class VehicleDataBus
{
    private readonly int[][] channels =
    {
        new int[InputData.Count],
        new int[VehicleData.Count],
    };

    /// <summary>Value <paramref name="value"/> of <paramref name="channel"/>.</summary>
    public int Get(Channel channel, int value) => channels[(int)channel][value];

    /// <summary>Sets value <paramref name="value"/> of <paramref name="channel"/> to <paramref name="data"/>.</summary>
    public void Set(Channel channel, int value, int data) => channels[(int)channel][value] = data;

    /// <summary>Value <paramref name="value"/> of <paramref name="channel"/>.</summary>
    public int this[Channel channel, int value] => Get(channel, value);
}
