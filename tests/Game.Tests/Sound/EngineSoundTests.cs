/*
 * Exercises the layered engine sound, its turbo and the link that feeds it from the vehicle. Most
 * tests build a stand, write rpm, pedal or speed straight into the engine component, run simulated
 * time and then read the layers back through SourceOf, which gives null for a layer with no
 * source. The sweep test instead analyses a rendered wave, the link test writes to the vehicle's
 * data bus, and the last test loads a whole driving scene.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;
using Crestline.Game.Content;
using Crestline.Game.Content.Cars;
using Crestline.Game.Presentation.Sound;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Sound;

/// <summary>The engine and turbo sound on a test stand (a camera and one engine) and on the player's car.</summary>
public sealed class EngineSoundTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>A stand: a camera at the origin and a car's engine sound <paramref name="distance"/> metres ahead, started.</summary>
    private static (TestHost T, EnginePlus Engine, turboplus? Turbo) Stand(string car, float distance = 3f)
    {
        var t = new TestHost();
        t.Load(s => s.CreateObject("Camera").AddComponent<Camera>());
        var spec = CarList.ByResourceName(car)!;
        // CarSounds.For returns a task, and waiting on its result here means the sound set is
        // complete before the engine component is configured from it.
        var set = CarSounds.For(spec).Result;
        var go = t.Scene.CreateObject("Engine");
        go.Transform.Position = new Vector3(0, 0, distance);
        var engine = go.AddComponent<EnginePlus>();
        // The limit, the clips and the optional turbo are handed over before gimisound starts the
        // sound. The rpm is set to idle afterwards, so a test begins from idle unless it writes
        // another value.
        engine.maxRPMLimit = set.MaxRpm;
        var turbo = set.Turbo ? go.CreateChild(CarSounds.TurboName).AddComponent<turboplus>() : null;
        CarSounds.Apply(set, engine, turbo);
        engine.gimisound();
        engine.engineCurrentRPM = set.IdleRpm;
        return (t, engine, turbo);
    }

    [Theory]
    [InlineData("ea68")]
    [InlineData("Corvan")]
    [InlineData("Oskar")]
    public void A_rev_sweep_follows_the_firing_frequency_without_clicks_and_bounces_at_the_limiter(string car)
    {
        var sweep = EngineSweep.Run(CarList.ByResourceName(car)!, hold: 1f, ramp: 3f);
        // The strongest frequency may stray 10 percent from the firing frequency: at 100 Hz
        // firing, 90 to 110 Hz passes.
        foreach (var w in sweep.Tracking(0.3))
        {
            Assert.True(Math.Abs((w.Dominant / w.Firing) - 1) <= 0.10, $"{w.Time:F2} s at {w.Rpm:F0} rpm: strongest {w.Dominant:F1} Hz, firing {w.Firing:F1} Hz");
        }

        // A layer coming or going never steps the wave more than the sound's own steepest slope just before it (a half again for spread).
        Assert.NotEmpty(sweep.Changes);
        // The check above keeps this loop from passing merely because no layer ever changed. With
        // an own slope of 0.01 the jump may reach 0.017; the constant 0.002 leaves a little room
        // where the sound is almost still.
        foreach (var c in sweep.ChangeJumps())
        {
            Assert.True(c.Jump <= 1.5f * c.Own + 0.002f, $"{c.What} at sample {c.Sample}: jump {c.Jump}, own {c.Own}");
        }

        // The time at the limiter is checked first, so the bounce and its depth are judged only on
        // more than half a second of sound.
        var (bounce, depth, seconds) = sweep.LimiterBounce();
        Assert.True(seconds > 0.5, $"limiter at full volume for {seconds} s");
        Assert.InRange(bounce, 10, 20);
        Assert.True(depth > 2, $"depth {depth}");
    }

    [Fact]
    public void Against_the_limiter_the_high_layer_plays_at_a_third_and_off_the_throttle_the_off_layers_rise()
    {
        var (t, engine, _) = Stand("ea68");
        engine.engineCurrentRPM = engine.maxRPMLimit;
        engine.gasPedalPressing = true;
        t.Run(1.5f);
        Assert.True(engine.SourceOf("maxRPM")!.Volume >= 0.95f);
        // The volume the high layer would have from its curve and the pedal alone. Against the
        // limiter it is divided by 3.3, so a plain volume of 0.99 would come out as 0.3.
        var plain = engine.highVolCurve.Evaluate(engine.X) * engine.gasPedalValue;
        Assert.Equal(plain / 3.3f, engine.SourceOf("highOn")!.Volume, 3);
        Assert.Null(engine.SourceOf("highOff"));

        // Lifting the pedal and dropping to 84 percent of the limit takes the engine off the
        // limiter. The one-second run gives gasPedalValue, which follows the pedal, time to fall
        // to nearly zero and the on and off layers time to change places.
        engine.gasPedalPressing = false;
        engine.engineCurrentRPM = 0.84f * engine.maxRPMLimit;
        t.Run(1f);
        Assert.True(engine.gasPedalValue < 0.01f);
        Assert.True(engine.SourceOf("highOff")!.Volume > 0.9f);
        Assert.Null(engine.SourceOf("highOn"));
    }

    /// <summary>
    /// The two distances lie on either side of the audible range.
    /// </summary>
    [Theory]
    [InlineData(100f, true)]
    [InlineData(151f, false)]
    public void A_car_beyond_the_audible_range_has_no_engine_sources(float distance, bool heard)
    {
        var (t, engine, _) = Stand("Vesna", distance);
        t.Run(0.5f);
        Assert.Equal(heard, engine.CameraNear);
        Assert.Equal(heard, engine.SourceCount > 0);
        // Looks at the components on the object as well as the engine's own count, so a source
        // that was dropped from the count but left attached would be caught.
        Assert.Equal(heard, engine.GameObject.Components.OfType<Crestline.Engine.Audio.AudioSource>().Any());
    }

    [Fact]
    public void Reversing_whines_with_speed_and_the_whine_goes_when_reverse_is_left()
    {
        var (t, engine, _) = Stand("ea68");
        engine.isReversing = true;
        engine.carCurrentSpeed = 20f;
        t.Run(0.2f);
        var whine = engine.SourceOf("reversing")!;
        // The curve is read at speed over 55, so a speed of 20 looks it up at about 0.364.
        Assert.Equal(engine.reversingPitchCurve.Evaluate(20f / 55f), whine.Pitch, 3);
        engine.isReversing = false;
        t.Run(0.2f);
        Assert.Null(engine.SourceOf("reversing"));
    }

    [Fact]
    public void The_turbo_whistles_on_the_throttle_and_blows_off_once_when_it_lifts()
    {
        // This car's sound set includes a turbo, so Stand returns one; for a set without it the
        // third value is null.
        var (t, engine, turbo) = Stand("Kivo");
        Assert.NotNull(turbo);
        engine.engineCurrentRPM = 0.7f * engine.maxRPMLimit;
        engine.gasPedalPressing = true;
        t.Run(1f);
        Assert.True(turbo!.LoopSource!.Volume > 0.05f);
        Assert.True(turbo.isSpooling);
        engine.gasPedalPressing = false;
        t.Run(0.5f);
        Assert.Equal(1, turbo.BlowOffs);
        Assert.False(turbo.isSpooling);
        // A further half second off the throttle shows that the blow-off is not repeated and that
        // the whistle's source is gone.
        t.Run(0.5f);
        Assert.Equal(1, turbo.BlowOffs);
        Assert.Null(turbo.LoopSource);
    }

    [Fact]
    public void The_shudder_range_of_the_initial_settings_is_0_175_about_0_825()
    {
        var (_, engine, _) = Stand("ea68");
        var (range, offset) = engine.ShakeRange;
        Assert.Equal(0.175f, range, 4);
        Assert.Equal(0.825f, offset, 4);
    }

    [Fact]
    public void The_link_feeds_whole_rpm_and_counts_the_throttle_released_while_shifting()
    {
        var t = new TestHost();
        t.Load(s => s.CreateObject("Camera").AddComponent<Camera>());
        var car = t.Scene.CreateObject("Car");
        var vehicle = car.AddComponent<VehicleController>();
        // With the controller disabled, the values written to the bus below are the ones the link
        // reads.
        vehicle.Enabled = false;
        var engine = car.AddComponent<EnginePlus>();
        var link = car.AddComponent<EngineSoundLink>();
        var bus = vehicle.data;
        bus.Set(Channel.Vehicle, VehicleData.EngineWorking, 1);
        // Rpm is in thousandths and the fraction is cut off, not rounded: 6_999_999 must arrive as
        // 6999, not 7000. The speed of 10_000 must arrive as 36.1, slightly more than the 36 that
        // 10 m/s gives at a plain factor of 3.6.
        bus.Set(Channel.Vehicle, VehicleData.EngineRpm, 6_999_999);
        bus.Set(Channel.Vehicle, VehicleData.EngineLoad, 800);
        bus.Set(Channel.Vehicle, VehicleData.Speed, 10_000);
        t.Step(2);
        Assert.Equal(6999f, engine.engineCurrentRPM);
        Assert.True(engine.gasPedalPressing);
        Assert.Equal(36.1f, engine.carCurrentSpeed, 3);

        // The load on the bus stays at 800, so it is the shift alone that makes the pedal count as
        // released.
        bus.Set(Channel.Vehicle, VehicleData.GearboxShifting, 1);
        t.Step();
        Assert.True(engine.isShifting);
        Assert.False(engine.gasPedalPressing);

        // An engine that is not working switches the whole sound component off, not just its
        // volume.
        bus.Set(Channel.Vehicle, VehicleData.EngineWorking, 0);
        t.Step();
        Assert.False(engine.Enabled);
        Assert.Equal(7000f, engine.maxRPMLimit);
        Assert.Same(engine, link.Sound);
    }

    [Fact]
    public async Task The_players_car_starts_its_sound_through_the_buffered_start_up_call()
    {
        var game = CrestlineGame.Create(new GameOptions { DataDir = dir.Path, Headless = true });
        game.Host.Scenes.LoadScene(SceneNumbers.ScotlandName);
        var setup = game.Host.Scenes.FindObjectOfType<Crestline.Game.Multiplayer.GameSetupController>()!;
        game.Host.RunFor(1.2f, 1f / 60f);
        var car = setup.PlayerCar!;
        var engine = car.GetComponent<EnginePlus>()!;
        // The car has spawned by now but its sound has not started. Awaiting the sound set and
        // then running more frames lets the pending start-up call take effect; checking without
        // those frames would find the engine still uninitialised.
        Assert.False(engine.Initialised);
        await CarSounds.For(CarList.ByResourceName(car.Name)!);
        game.Host.RunFor(1.5f, 1f / 60f);
        Assert.True(engine.Initialised);
        Assert.NotNull(engine.idleClip);
        Assert.NotNull(engine.SourceOf("idle"));
        Assert.NotNull(car.GetComponent<TyreSounds>());
    }
}
