/*
 * Checks how the standard engine sound weights its loops by rpm, and how the lightweight sound is
 * driven from the vehicle's data bus. The first is a plain calculation; the second runs frames on
 * a test host, with values written to the bus by hand.
 */
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Engine.Testing;
using Crestline.Game.Presentation.Sound;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Sound;

/// <summary>The standard and lightweight engine sounds and their links.</summary>
public sealed class EngineSoundPackageTests
{
    /// <summary>
    /// Below the first loop's rpm and above the last one's, a single loop takes the full weight. At
    /// 3000, halfway between 1000 and 5000, both get 0.7071, the square root of one half, so their
    /// squares still add up to 1.
    /// </summary>
    [Theory]
    [InlineData(500f, new[] { 1f, 0f, 0f })]
    [InlineData(1000f, new[] { 1f, 0f, 0f })]
    [InlineData(3000f, new[] { 0.7071f, 0.7071f, 0f })]
    [InlineData(5000f, new[] { 0f, 1f, 0f })]
    [InlineData(9000f, new[] { 0f, 0f, 1f })]
    public void The_standard_sound_shares_its_loops_by_how_close_the_rpm_is(float rpm, float[] expected)
    {
        var w = EngineSoundBasic.Weights(new[] { 1000f, 5000f, 8000f }, rpm);
        Assert.Equal(expected, w.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void The_lightweight_link_silences_the_cars_own_engine_audio_and_feeds_one_pitched_loop()
    {
        var t = new TestHost();
        t.Load(s => s.CreateObject("Camera").AddComponent<Camera>());
        var car = t.Scene.CreateObject("Car");
        var vehicle = car.AddComponent<VehicleController>();
        vehicle.Enabled = false;
        var own = car.CreateChild("Audio").CreateChild("Engine");
        var mobile = car.AddComponent<EngineSoundMobile>();
        mobile.onClip = AudioClip.Tone("on", 100, 1f);
        mobile.offClip = AudioClip.Tone("off", 100, 1f);
        mobile.clipRpm = 3000f;
        car.AddComponent<EngineSoundLinkMobile>();
        vehicle.data.Set(Channel.Vehicle, VehicleData.EngineWorking, 1);
        // The bus carries rpm in thousandths: 4_500_000 is 4500 rpm, and over a clip recorded at
        // 3000 that gives the pitch of 1.5 expected below.
        vehicle.data.Set(Channel.Vehicle, VehicleData.EngineRpm, 4_500_000);
        vehicle.data.Set(Channel.Vehicle, VehicleData.EngineLoad, 1000);
        t.Run(1f);
        Assert.False(own.ActiveSelf);
        Assert.Equal(1.5f, mobile.OnSource!.Pitch, 3);
        Assert.True(mobile.OnSource.Volume > 0.95f);
        Assert.True(mobile.OffSource!.Volume < 0.05f);
    }
}
