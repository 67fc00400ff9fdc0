using System.Globalization;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Garage;

/// <summary>A car's entry on the dyno: the stage values its model applies when driven, and its engine.</summary>
public sealed class DynoCar
{
    public int CarNumber;
    public string CarName = "";
    public Engines[] Engine = Array.Empty<Engines>();
    public Exhausts[] Exhaust = Array.Empty<Exhausts>();
    public Brakes[] Brake = Array.Empty<Brakes>();
    public Weights[] Weight = Array.Empty<Weights>();

    /// <summary>The engine model of the showroom car, with the fitted stages applied by <see cref="DynoGraph.loadupgrade"/>.</summary>
    public EngineSettings target = new();

    /// <summary>Mass of the car with the fitted weight stage, kg.</summary>
    public float mass;
}

/// <summary>
/// The power and torque chart of the shown car, from the vehicle package's engine model with the
/// fitted stages: power in kW and torque in N·m over engine speed, redrawn when the car or a
/// fitted stage changes.
/// </summary>
public class DynoGraph : Component
{
    /// <summary>Chart units per kW and per N·m: both curves share one vertical scale.</summary>
    public const float PowerScale = 0.2f;
    public const float TorqueScale = 0.1f;

    /// <summary>The faint fill under each curve (alpha 0.05).</summary>
    public const byte FillAlpha = 13;

    public static readonly Color PowerLine = FromFloats(0.25f, 0f, 1f);
    public static readonly Color TorqueLine = FromFloats(0.005f, 1f, 0.57f);

    public DynoCar[] Cars = CarList.All.Select(Entry).ToArray();
    public CarSelector? carSelector;
    public PerformanceTuning? performance;

    /// <summary>The plot area; the chart's series are drawn into it.</summary>
    public Drawing? chart;
    public Label? PeakPower;
    public Label? PeakTorque;
    public Label? YMax;

    /// <summary>The two series last drawn, power first, in chart units (x = rpm / 1000).</summary>
    public IReadOnlyList<Vector2[]> Series { get; private set; } = Array.Empty<Vector2[]>();

    /// <summary>The top of the chart's vertical scale, in chart units.</summary>
    public float AxisTop { get; private set; } = 20f;

    private int carSelected;
    private bool dirty = true;

    /// <summary>The car the chart shows; set directly by the car browser.</summary>
    public int CarSelected
    {
        get => carSelected;
        set
        {
            if (value != carSelected)
            {
                carSelected = value;
                dirty = true;
            }
        }
    }

    public static DynoCar Entry(CarSpec s)
    {
        var t = CarList.ModelTables(s);
        return new DynoCar
        {
            CarNumber = s.Index,
            CarName = s.ResourceName,
            Engine = t.Engine,
            Exhaust = t.Exhaust,
            Brake = t.Brake,
            Weight = t.Weight,
            target = CarList.Definition(s).engine.Clone(),
            mass = s.Mass,
        };
    }

    /// <summary>Only stores the index; the chart follows on the next frame.</summary>
    public void SetCarSelected(int car) => CarSelected = car;

    protected override void Start()
    {
        if (carSelector is not null)
        {
            carSelected = Math.Clamp(carSelector.CarSelected, 0, Cars.Length - 1);
        }

        if (performance is not null)
        {
            performance.StagesChanged += () => dirty = true;
        }

        loadupgrade();
        setmaxPower();
    }

    protected override void LateUpdate()
    {
        if (dirty)
        {
            loadupgrade();
            setmaxPower();
        }
    }

    /// <summary>Applies the shown car's fitted engine, exhaust and weight stages to its engine model.</summary>
    public void loadupgrade()
    {
        var c = Cars[Math.Clamp(carSelected, 0, Cars.Length - 1)];
        var save = Services.Get<GameStores>().SaveFile;
        var e = SelectionKeys.ReadIndex(save, PerformanceTuning.LevelKey(c.CarNumber, PerformanceTuning.EngineCategory), c.Engine.Length, Log);
        var x = SelectionKeys.ReadIndex(save, PerformanceTuning.LevelKey(c.CarNumber, PerformanceTuning.ExhaustCategory), c.Exhaust.Length, Log);
        var w = SelectionKeys.ReadIndex(save, PerformanceTuning.LevelKey(c.CarNumber, PerformanceTuning.WeightCategory), c.Weight.Length, Log);
        var stock = CarList.Definition(CarList.All[c.CarNumber]).engine;
        var pt = c.Engine[e].HP + c.Exhaust[x].HPx;
        c.target.peakRpmTorque = pt;
        c.target.idleRpmTorque = PerformanceClass.IdleTorqueFor(pt) ?? stock.idleRpmTorque;
        c.mass = c.Weight[w].kg;
    }

    /// <summary>Builds the power and torque series of the shown car and draws them.</summary>
    public void setmaxPower()
    {
        dirty = false;
        var c = Cars[Math.Clamp(carSelected, 0, Cars.Length - 1)];
        var (power, torque) = Curves(c.target);
        Series = new[] { power, torque };
        // Peaks within the rev range: past the limiter the engine never runs.
        var limit = c.target.maxRpm / 1000f;
        var peakKw = Enumerable.Range(1000, (int)c.target.maxRpm - 999).Max(r => c.target.PowerKw(r));
        var peakNm = Enumerable.Range(1000, (int)c.target.maxRpm - 999).Max(r => c.target.FullTorque(r));
        if (PeakPower is not null)
        {
            PeakPower.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} kW  ({1:F0} hp)", peakKw, peakKw * 1000f / CarList.WattsPerHorsepower);
        }

        if (PeakTorque is not null)
        {
            PeakTorque.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} N·m", peakNm);
        }

        if (chart is not null)
        {
            AxisTop = Draw(chart, new[] { UpTo(power, c.target, limit, PowerScale, true), UpTo(torque, c.target, limit, TorqueScale, false) }, c.target.maxRpm, YMax);
        }
    }

    /// <summary>
    /// The two series of an engine: x = rpm / 1000 for 1 rpm and 1000 to 10000 rpm in steps of 500;
    /// power y = kW × 0.2, torque y = full-throttle N·m × 0.1.
    /// </summary>
    public static (Vector2[] Power, Vector2[] Torque) Curves(EngineSettings engine)
    {
        var rpms = new List<float> { 1f };
        for (var rpm = 1000f; rpm <= 10000f; rpm += 500f)
        {
            rpms.Add(rpm);
        }

        var power = rpms.Select(r => new Vector2(r <= 1f ? 0f : r / 1000f, engine.PowerKw(r) * PowerScale)).ToArray();
        var torque = rpms.Select(r => new Vector2(r <= 1f ? 0f : r / 1000f, engine.FullTorque(r) * TorqueScale)).ToArray();
        return (power, torque);
    }

    /// <summary>A series cut at the rev limiter, ending on the limiter's own point.</summary>
    private static Vector2[] UpTo(Vector2[] series, EngineSettings e, float limitX, float scale, bool power)
    {
        var kept = series.Where(p => p.X < limitX).ToList();
        var rpm = limitX * 1000f;
        kept.Add(new Vector2(limitX, (power ? e.PowerKw(rpm) : e.FullTorque(rpm)) * scale));
        return kept.ToArray();
    }

    /// <summary>The chart's vertical range: the next round step above the highest point.</summary>
    public static float AxisMax(IReadOnlyList<Vector2[]> series)
    {
        var top = series.SelectMany(s => s).Select(p => p.Y).DefaultIfEmpty(1f).Max();
        return MathF.Max(20f, MathF.Ceiling(top / 20f) * 20f);
    }

    private static float Draw(Drawing img, IReadOnlyList<Vector2[]> series, float redline, Label? yMax)
    {
        var w = img.Size.X;
        var h = img.Size.Y;
        var top = AxisMax(series);
        Vector2 Px(Vector2 p) => new(p.X / 10f * w, h - (p.Y / top * h));
        img.Clear();

        // Grid: every 1000 rpm across, five bands up.
        var grid = new Color(255, 255, 255, 28);
        for (var k = 0; k <= 10; k++)
        {
            img.Line(new Vector2(k * w / 10f, 0), new Vector2(k * w / 10f, h), 1f, grid);
        }

        for (var k = 0; k <= 5; k++)
        {
            img.Line(new Vector2(0, k * h / 5f), new Vector2(w, k * h / 5f), 1f, grid);
        }

        // Past the rev limiter the engine never runs: shade it.
        var red = Math.Clamp(redline / 10000f * w, 0, w);
        img.Fan(new[] { new Vector2(red, 0), new Vector2(w, 0), new Vector2(w, h), new Vector2(red, h) }, new Color(200, 40, 40, 40));
        img.Line(new Vector2(red, 0), new Vector2(red, h), 2f, new Color(220, 60, 60, 200));

        var colours = new[] { PowerLine, TorqueLine };
        for (var s = 0; s < series.Count; s++)
        {
            var smooth = Smooth(series[s].Select(Px).ToArray(), 6);
            var band = new List<Vector2>();
            foreach (var p in smooth)
            {
                band.Add(p);
                band.Add(new Vector2(p.X, h));
            }

            // A faint fill of the line's own hue under each curve.
            var colour = colours[s % colours.Length];
            img.Strip(band.ToArray(), colour.WithAlpha(FillAlpha));
            img.Polyline(smooth, smooth.Length, 3f, colour);
        }

        if (yMax is not null)
        {
            yMax.Text = string.Format(CultureInfo.InvariantCulture, "{0:F0} kW / {1:F0} N·m", top / PowerScale, top / TorqueScale);
        }

        return top;
    }

    /// <summary>A smooth curve through the points (Catmull–Rom, a cubic Bezier per span).</summary>
    public static Vector2[] Smooth(Vector2[] pts, int perSpan)
    {
        if (pts.Length < 3)
        {
            return pts;
        }

        var outPts = new List<Vector2> { pts[0] };
        for (var i = 0; i < pts.Length - 1; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Length - 1, i + 2)];
            for (var k = 1; k <= perSpan; k++)
            {
                var t = (float)k / perSpan;
                var t2 = t * t;
                var t3 = t2 * t;
                outPts.Add(0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3)));
            }
        }

        return outPts.ToArray();
    }

    private static Color FromFloats(float r, float g, float b) =>
        new((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f));
}
