using Crestline.Engine;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// The inputs every engine-sound component takes from its link each frame: engine speed, shifting,
/// speed, throttle, reverse, and the two limits set once at start. The component runs only while
/// the engine works (the link switches it).
/// </summary>
public abstract class EngineSoundInputs : Component
{
    /// <summary>Engine speed, whole rpm.</summary>
    public float engineCurrentRPM;

    public bool isShifting;

    /// <summary>Speed in m/s × 3.61, made positive while reversing.</summary>
    public float carCurrentSpeed;

    public bool gasPedalPressing;

    public bool isReversing;

    /// <summary>Rpm at the limiter; x = rpm / this.</summary>
    public float maxRPMLimit = 7000f;

    /// <summary>Top speed, km/h.</summary>
    public float carMaxSpeed = 250f;

    /// <summary>Working engine-speed share: rpm / limit, never dividing by zero.</summary>
    protected float RpmShare => maxRPMLimit > 0 ? engineCurrentRPM / maxRPMLimit : 0f;
}
