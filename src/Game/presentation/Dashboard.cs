using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// The full dashboard's instruments: a rev counter drawn for the car's own engine (its numbers,
/// red zone and a needle that follows the revs), a boost gauge on turbocharged cars, and the
/// ABS, TCS and ESC lights that glow while each aid acts. Speed, unit and gear are the driving
/// screen's own labels, placed inside the dial by <see cref="DashboardBuilder"/>.
/// </summary>
public class Dashboard : Component
{
    // Geometry of the dial, in the dashboard's reference pixels.
    public static readonly Vector2 DialCentre = new(430, 210);
    public const float DialRadius = 205f;
    public const float BandInner = 152f;
    public const float BandOuter = 172f;
    public const float NumberRadius = 136f;
    public static readonly Vector2 BoostCentre = new(112, 236);
    public const float BoostRadius = 88f;
    public const float BoostMin = -1f;

    public static readonly Color Face = new(10, 12, 16, 215);
    public static readonly Color Rim = new(78, 84, 98);
    public static readonly Color Band = new(38, 42, 52);
    public static readonly Color RedZone = new(176, 26, 24);
    public static readonly Color Tick = new(236, 238, 242);
    public static readonly Color RedTick = new(255, 80, 64);
    public static readonly Color Fill = new(230, 120, 30);
    public static readonly Color FillRed = new(240, 44, 32);
    public static readonly Color Needle = new(255, 96, 40);

    /// <summary>Swatch colours: the aid switched off, on and waiting, on and acting.</summary>
    public static readonly Color AidOff = new(34, 36, 40, 150);
    public static readonly Color AidIdle = new(30, 34, 44, 215);
    public static readonly Color AidActive = new(255, 176, 0);

    public VehicleController? vehicle;
    public Drawing? dial;
    public Drawing? needle;
    public Label[] numbers = Array.Empty<Label>();
    public GameObject? boostGauge;
    public Drawing? boostDial;
    public Drawing? boostNeedle;
    public Label? boostText;

    /// <summary>The aid swatches and their captions: ABS, TCS, ESC.</summary>
    public Image?[] aidSwatches = new Image?[3];
    public Label?[] aidCaptions = new Label?[3];

    /// <summary>The boost model; found from the car's engine when it is first needed, null for a car without a turbo.</summary>
    public TurboBoost? turbo;

    private bool turboLooked;
    private float boostEnd = 2f;

    /// <summary>The dial as drawn now.</summary>
    public RevScale Scale { get; private set; }

    /// <summary>Engine speed the needle shows, rpm: the engine's, a few hundredths of a second behind.</summary>
    public float ShownRpm { get; private set; }

    /// <summary>Whether each aid's light (ABS, TCS, ESC) is lit this frame.</summary>
    public bool[] AidLit { get; } = new bool[3];

    protected override void Awake() => vehicle ??= GetComponentInParent<VehicleController>();

    protected override void Update()
    {
        if (vehicle is null)
        {
            return;
        }

        var scale = RevScale.For(vehicle.engine);
        if (scale != Scale)
        {
            Scale = scale;
            DrawDial();
        }

        var bus = vehicle.data;
        var dt = Time.DeltaTime;
        var rpm = bus.Get(Channel.Vehicle, VehicleData.EngineRpm) / 1000f;
        ShownRpm += (rpm - ShownRpm) * Math.Clamp(25f * dt, 0f, 1f);
        DrawNeedle(bus.Get(Channel.Vehicle, VehicleData.EngineLimiter) != 0);
        Aids(bus.Get(Channel.Vehicle, VehicleData.AidsActive));
        Boost(bus, rpm, dt);
    }

    private void DrawDial()
    {
        if (dial is null)
        {
            return;
        }

        var s = Scale;
        var c = DialCentre;
        dial.Clear();
        dial.Disc(c, DialRadius, Face);
        dial.Arc(c, DialRadius - 7f, DialRadius - 1f, 0f, 360f, Rim);
        dial.Arc(c, BandInner, BandOuter, RevScale.StartAngle, RevScale.StartAngle + RevScale.Sweep, Band);
        dial.Arc(c, BandInner, BandOuter, s.AngleOf(s.RedFrom), RevScale.StartAngle + RevScale.Sweep, RedZone);
        for (var rpm = 0f; rpm <= s.End + 1f; rpm += 250f)
        {
            var major = rpm % 1000f == 0f;
            var half = !major && rpm % 500f == 0f;
            var length = major ? 22f : half ? 14f : 8f;
            var thickness = major ? 4.5f : half ? 3f : 2f;
            var a = s.AngleOf(rpm);
            var color = rpm >= s.RedFrom ? RedTick : Tick;
            dial.Line(Drawing.OnCircle(c, BandOuter + 4f, a), Drawing.OnCircle(c, BandOuter + 4f + length, a), thickness, color);
        }

        var shown = s.Thousands;
        for (var i = 0; i < numbers.Length; i++)
        {
            var label = numbers[i];
            var on = i <= shown;
            label.GameObject.SetActive(on);
            if (!on)
            {
                continue;
            }

            var p = Drawing.OnCircle(c, NumberRadius, s.AngleOf(i * 1000f));
            label.Text = i.ToString(CultureInfo.InvariantCulture);
            label.Color = i * 1000f >= s.RedFrom ? RedTick : Tick;
            label.Position = p - (label.Size / 2);
        }
    }

    private void DrawNeedle(bool limiter)
    {
        if (needle is null)
        {
            return;
        }

        var s = Scale;
        var c = DialCentre;
        var a = s.AngleOf(ShownRpm);
        var red = ShownRpm >= s.RedFrom;

        // At the limiter the band flashes, as a shift light would.
        var flash = limiter && ((int)(Time.UnscaledTime * 12) % 2 == 0);
        needle.Clear();
        needle.Arc(c, BandInner + 2f, BandOuter - 2f, RevScale.StartAngle, a, flash ? Tick : red ? FillRed : Fill);
        var tip = Drawing.OnCircle(c, DialRadius - 8f, a);
        var baseCentre = Drawing.OnCircle(c, 92f, a);
        var side = Drawing.OnCircle(Vector2.Zero, 6f, a + 90f);
        needle.Triangle(tip, baseCentre + side, baseCentre - side, Needle);
        needle.Line(baseCentre, tip, 1.5f, Tick.WithAlpha(160));
    }

    private void Aids(int bits)
    {
        var aids = vehicle!.aids;
        for (var i = 0; i < 3; i++)
        {
            var on = i switch
            {
                0 => aids.abs,
                1 => aids.tcs,
                _ => aids.esc,
            };
            var lit = on && (bits & (1 << i)) != 0;
            AidLit[i] = lit;
            if (aidSwatches[i] is { } sw)
            {
                sw.Color = !on ? AidOff : lit ? AidActive : AidIdle;
            }

            if (aidCaptions[i] is { } cap)
            {
                cap.Color = !on ? new Color(90, 92, 98) : lit ? Color.Black : new Color(170, 176, 188);
            }
        }
    }

    private void Boost(VehicleDataBus bus, float rpm, float dt)
    {
        if (!turboLooked)
        {
            SetTurbo(turbo ?? TurboBoost.For(CarList.ByResourceName(vehicle!.GameObject.Name)));
        }

        if (turbo is null)
        {
            return;
        }

        var b = turbo.Step(rpm, vehicle!.engine.maxRpm, bus.Get(Channel.Input, InputData.Throttle) / 1000f, bus.Get(Channel.Vehicle, VehicleData.GearboxShifting) != 0, dt);
        if (boostText is not null)
        {
            boostText.Text = b.ToString("F1", CultureInfo.InvariantCulture);
        }

        if (boostNeedle is not null)
        {
            var c = BoostCentre;
            var a = BoostAngle(b);
            var zero = BoostAngle(0f);
            boostNeedle.Clear();
            if (b > 0f)
            {
                boostNeedle.Arc(c, BoostRadius - 24f, BoostRadius - 14f, zero, a, Fill);
            }

            var tip = Drawing.OnCircle(c, BoostRadius - 6f, a);
            var baseCentre = Drawing.OnCircle(c, 42f, a);
            var side = Drawing.OnCircle(Vector2.Zero, 4f, a + 90f);
            boostNeedle.Triangle(tip, baseCentre + side, baseCentre - side, Needle);
        }
    }

    /// <summary>Gives the car a boost gauge (or takes it away with null), in place of the one its engine implies.</summary>
    public void SetTurbo(TurboBoost? boost)
    {
        turboLooked = true;
        turbo = boost;
        boostGauge?.SetActive(turbo is not null);
        if (turbo is not null)
        {
            boostEnd = MathF.Max(1f, MathF.Ceiling(turbo.MaxBoost + 0.4f));
            DrawBoostDial();
        }
    }

    /// <summary>Where the boost needle points at <paramref name="bar"/>: −120 degrees at −1 bar to +120 at the top of the gauge.</summary>
    public float BoostAngle(float bar) => -120f + (240f * Math.Clamp((bar - BoostMin) / (boostEnd - BoostMin), 0f, 1f));

    private void DrawBoostDial()
    {
        if (boostDial is null)
        {
            return;
        }

        var c = BoostCentre;
        boostDial.Clear();
        boostDial.Disc(c, BoostRadius, Face);
        boostDial.Arc(c, BoostRadius - 5f, BoostRadius - 1f, 0f, 360f, Rim);
        boostDial.Arc(c, BoostRadius - 24f, BoostRadius - 14f, -120f, 120f, Band);
        for (var bar = BoostMin; bar <= boostEnd + 0.01f; bar += 0.5f)
        {
            var whole = MathF.Abs(bar % 1f) < 0.01f;
            var a = BoostAngle(bar);
            boostDial.Line(Drawing.OnCircle(c, BoostRadius - 12f, a), Drawing.OnCircle(c, BoostRadius - (whole ? 2f : 6f), a), whole ? 3f : 2f, Tick);
        }
    }
}
