using System.Collections.Concurrent;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Content.Cars;

namespace Crestline.Game.Presentation.Sound;

/// <summary>The loops and curves of one car's engine sound, made from its engine's layout.</summary>
public sealed class CarSoundSet
{
    public required EngineVoice Voice { get; init; }

    public required bool Turbo { get; init; }

    public required float IdleRpm { get; init; }

    public required float MaxRpm { get; init; }

    /// <summary>Engine speed each layer was made at: idle, low, second low, medium, high.</summary>
    public required float[] LayerRpm { get; init; }

    /// <summary>On- and off-throttle loops per layer (idle has one), the limiter loop and the reversing whine.</summary>
    public required AudioClip Idle { get; init; }

    public required AudioClip[] On { get; init; }

    public required AudioClip[] Off { get; init; }

    public required AudioClip Limiter { get; init; }
}

/// <summary>
/// Gives every car its engine and turbo sound: the voice follows the engine written in the car
/// list (cylinders, layout, turbo), the loops are made once per car on a worker (they are pure
/// number crunching, nothing of the game is touched) and handed to the car's components on the
/// main thread as soon as they are ready, well inside the second before the start-up call.
/// </summary>
public static class CarSounds
{
    /// <summary>Object under the car that holds the turbo.</summary>
    public const string TurboName = "Turbo";

    private static readonly ConcurrentDictionary<string, Lazy<Task<CarSoundSet>>> Sets = new(StringComparer.Ordinal);

    /// <summary>Adds the engine sound to a car: <see cref="EnginePlus"/> and its link on the root, the turbo on a child.</summary>
    public static readonly Action<GameObject, string> CarPart = (car, resourceName) => Attach(car, CarList.ByResourceName(resourceName));

    /// <summary>The car's cylinder count and layout, read from its engine text ("4.5 L V8", "2.0 L turbo inline-4").</summary>
    public static (int Cylinders, CylinderLayout Layout, bool Turbo) EngineOf(CarSpec spec)
    {
        var text = spec.EngineText.ToLowerInvariant();
        var turbo = text.Contains("turbo", StringComparison.Ordinal);
        var mid = spec.Drive.EndsWith('M');
        foreach (var (token, cyl, layout) in new (string, int, CylinderLayout)[]
        {
            ("inline-4", 4, CylinderLayout.Inline), ("inline-6", 6, CylinderLayout.Inline), ("flat-6", 6, CylinderLayout.Flat),
            ("v6", 6, CylinderLayout.Vee), ("v8", 8, mid ? CylinderLayout.Vee : CylinderLayout.CrossPlaneV8),
            ("v10", 10, CylinderLayout.Vee), ("v12", 12, CylinderLayout.Vee), ("w16", 16, CylinderLayout.W),
        })
        {
            if (text.Contains(token, StringComparison.Ordinal))
            {
                return (cyl, layout, turbo);
            }
        }

        return (4, CylinderLayout.Inline, turbo);
    }

    /// <summary>The car's loops, made on a worker the first time anyone asks; the same task after.</summary>
    public static Task<CarSoundSet> For(CarSpec spec) =>
        Sets.GetOrAdd(spec.ResourceName, _ => new Lazy<Task<CarSoundSet>>(() => Task.Run(() => Make(spec)))).Value;

    /// <summary>Makes a car's loops here and now.</summary>
    public static CarSoundSet Make(CarSpec spec)
    {
        var (cyl, layout, turbo) = EngineOf(spec);
        var voice = EngineVoice.For(cyl, layout, seed: spec.Index + 1);
        var def = CarList.Definition(spec).engine;
        var idle = def.idleRpm;
        var max = def.maxRpm;
        var rpm = new[] { idle, 0.3f * max, 0.45f * max, 0.62f * max, 0.84f * max };
        AudioClip Loop(string layer, float at, double load, bool limiter = false) =>
            EngineLoopSynth.Get(voice, new EngineLoopRequest(Math.Round(at), load, limiter), $"{spec.ResourceName}.{layer}");
        return new CarSoundSet
        {
            Voice = voice,
            Turbo = turbo,
            IdleRpm = idle,
            MaxRpm = max,
            LayerRpm = rpm,
            Idle = Loop("idle", idle, 0.35),
            On = rpm.Skip(1).Select((r, i) => Loop($"on{i}", r, 1.0)).ToArray(),
            Off = rpm.Skip(1).Select((r, i) => Loop($"off{i}", r, 0.1)).ToArray(),
            // Pitched by the high layer's curve, like the high layer: made at that layer's speed.
            Limiter = Loop("limiter", rpm[4], 1.0, limiter: true),
        };
    }

    /// <summary>Puts the engine sound on a car (once); its loops follow when they are ready.</summary>
    public static EnginePlus? Attach(GameObject car, CarSpec? spec)
    {
        if (spec is null || car.GetComponent<EnginePlus>() is not null)
        {
            return car.GetComponent<EnginePlus>();
        }

        var engine = car.AddComponent<EnginePlus>();
        var link = car.AddComponent<EngineSoundLink>();
        var def = CarList.Definition(spec).engine;
        link.maxRPM = (int)def.maxRpm;
        link.maxSpeed = spec.TopSpeedKmh;
        engine.maxRPMLimit = def.maxRpm;
        engine.carMaxSpeed = spec.TopSpeedKmh;

        // Full volume out to where the chase camera rides, so the player's own car is not faint.
        engine.minDistance = 6f;
        var (_, _, turbo) = EngineOf(spec);
        turboplus? charger = null;
        if (turbo)
        {
            charger = car.CreateChild(TurboName).AddComponent<turboplus>();
        }

        var loader = car.AddComponent<CarSoundLoader>();
        loader.spec = spec;
        return engine;
    }

    /// <summary>Hands a made set to the car's engine and turbo: clips, and the curves that crossfade them.</summary>
    public static void Apply(CarSoundSet set, EnginePlus engine, turboplus? charger)
    {
        var p = set.LayerRpm.Select(r => r / set.MaxRpm).ToArray();
        SoundCurve Pitch(float layerRpm) => SoundCurve.Line(0f, 0f, 1f, set.MaxRpm / layerRpm);
        engine.idleClip = set.Idle;
        engine.idleVolCurve = SoundCurve.Bell(p[0], p[0], p[1]);
        engine.idlePitchCurve = Pitch(set.LayerRpm[0]);
        (engine.lowOnClip, engine.lowOffClip) = (set.On[0], set.Off[0]);
        engine.lowVolCurve = SoundCurve.Bell(p[0], p[1], p[2]);
        engine.lowPitchCurve = Pitch(set.LayerRpm[1]);
        (engine.lowOnClipX, engine.lowOffClipX) = (set.On[1], set.Off[1]);
        engine.lowVolCurveX = SoundCurve.Bell(p[1], p[2], p[3]);
        engine.lowPitchCurveX = Pitch(set.LayerRpm[2]);
        (engine.medOnClip, engine.medOffClip) = (set.On[2], set.Off[2]);
        engine.medVolCurve = SoundCurve.Bell(p[2], p[3], p[4]);
        engine.medPitchCurve = Pitch(set.LayerRpm[3]);
        (engine.highOnClip, engine.highOffClip) = (set.On[3], set.Off[3]);
        engine.highVolCurve = SoundCurve.Bell(p[3], p[4], p[4]);
        engine.highPitchCurve = Pitch(set.LayerRpm[4]);

        engine.maxRPMClip = set.Limiter;
        engine.maxRPMVolCurve = new SoundCurve((0.965f, 0f), (0.99f, 1f));
        engine.reversingClip = SoundLibrary.Get("reverse");
        engine.reversingVolCurve = SoundCurve.Line(0f, 0.25f, 0.6f, 0.6f);
        engine.reversingPitchCurve = SoundCurve.Line(0f, 0.7f, 1f, 1.8f);
        if (charger is not null)
        {
            charger.turboLoopClip = SoundLibrary.Get("turbo");
            charger.turboRevLimitLoopClip = SoundLibrary.Get("turbolimit");
            charger.chargerVolCurve = new SoundCurve((0.15f, 0f), (0.5f, 0.12f), (1f, 0.3f));
            charger.chargerPitchCurve = SoundCurve.Line(0f, 0.45f, 1f, 1.35f);
            charger.oneShotVolCurve = new SoundCurve((0.2f, 0f), (0.45f, 0.35f), (1f, 0.7f));
            charger.oneShotPitchCurve = SoundCurve.Line(0f, 0.9f, 1f, 1.1f);
            charger.shortShotClips = new[] { SoundLibrary.Get("blowoffshort")! };
            charger.longShotClips = new[] { SoundLibrary.Get("blowofflong")! };
        }
    }
}

/// <summary>Waits for the car's loops from the worker and hands them over on the main thread, then goes.</summary>
public sealed class CarSoundLoader : Component
{
    public CarSpec? spec;

    private Task<CarSoundSet>? pending;

    protected override void Start() => pending = spec is null ? null : CarSounds.For(spec);

    protected override void Update()
    {
        if (pending is null || !pending.IsCompleted)
        {
            return;
        }

        if (pending.IsFaulted)
        {
            Log.Error($"{GameObject.Name}: the engine sound could not be made: {pending.Exception?.GetBaseException().Message}");
        }
        else if (GetComponent<EnginePlus>() is { } engine)
        {
            var volume = GameSound.Group(Host, GameSound.EngineGroup);
            engine.audioMixer = volume;
            var charger = Transform.Find(CarSounds.TurboName)?.GameObject.GetComponent<turboplus>();
            CarSounds.Apply(pending.Result, engine, charger);
        }

        pending = null;
        Destroy(this);
    }
}
