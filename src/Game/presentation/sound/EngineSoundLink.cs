using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation.Sound;

/// <summary>
/// Feeds an engine-sound component on the same object from the car's data bus every frame, and
/// switches it on only while the engine works. The three links differ only in the component they feed.
/// </summary>
public abstract class EngineSoundLinkBase : Component
{
    public int maxRPM = 7000;
    public float maxSpeed = 250f;

    protected VehicleController? vehicle;

    protected EngineSoundInputs? sound;

    /// <summary>The car's root object.</summary>
    protected GameObject? root;

    /// <summary>The sound component this link feeds, once started.</summary>
    public EngineSoundInputs? Sound => sound;

    protected abstract EngineSoundInputs? FindSound();

    protected override void Start()
    {
        root = Transform.Root.GameObject;
        vehicle = root.GetComponent<VehicleController>() ?? root.GetComponentInChildren<VehicleController>();
        sound = FindSound();
        if (vehicle is null || sound is null)
        {
            Log.Warning($"{GameObject.Name}: {GetType().Name} needs a vehicle on the car and its sound component on this object; switched off");
            Enabled = false;
            return;
        }

        sound.maxRPMLimit = maxRPM;
        sound.carMaxSpeed = maxSpeed;
    }

    protected override void Update()
    {
        if (vehicle is null || sound is null || sound.IsDestroyed)
        {
            return;
        }

        var bus = vehicle.data;
        sound.engineCurrentRPM = bus.Get(Channel.Vehicle, VehicleData.EngineRpm) / 1000;
        sound.isShifting = bus.Get(Channel.Vehicle, VehicleData.GearboxShifting) == 1;
        var speed = bus.Get(Channel.Vehicle, VehicleData.Speed) / 1000f;
        sound.carCurrentSpeed = speed * (sound.isReversing ? -3.61f : 3.61f);
        sound.gasPedalPressing = !sound.isShifting
            && (bus.Get(Channel.Vehicle, VehicleData.EngineLimiter) == 1 || bus.Get(Channel.Vehicle, VehicleData.EngineLoad) > 0);
        sound.isReversing = bus.Get(Channel.Vehicle, VehicleData.GearboxGear) == -1;
        var working = bus.Get(Channel.Vehicle, VehicleData.EngineWorking) != 0;
        if (sound.Enabled != working)
        {
            sound.Enabled = working;
        }
    }
}

/// <summary>Feeds <see cref="EnginePlus"/>, the game's layered engine sound.</summary>
public sealed class EngineSoundLink : EngineSoundLinkBase
{
    protected override EngineSoundInputs? FindSound() => GetComponent<EnginePlus>();
}

/// <summary>Feeds the engine-sound package's standard component, <see cref="EngineSoundBasic"/>.</summary>
public sealed class EngineSoundLinkBasic : EngineSoundLinkBase
{
    protected override EngineSoundInputs? FindSound() => GetComponent<EngineSoundBasic>();
}

/// <summary>
/// Feeds the package's lightweight component, <see cref="EngineSoundMobile"/>, and silences the
/// vehicle's own engine audio ("Car Audio/Engine", or "Audio/Engine") so the two do not play together.
/// </summary>
public sealed class EngineSoundLinkMobile : EngineSoundLinkBase
{
    protected override EngineSoundInputs? FindSound() => GetComponent<EngineSoundMobile>();

    protected override void Start()
    {
        base.Start();
        var own = FindPath(root?.Transform, "Car Audio/Engine") ?? FindPath(root?.Transform, "Audio/Engine");
        own?.GameObject.SetActive(false);
    }

    private static Transform? FindPath(Transform? from, string path)
    {
        foreach (var part in path.Split('/'))
        {
            from = from?.Find(part);
        }

        return from;
    }
}
