namespace Crestline.Engine.Audio;

/// <summary>How the cylinders of an engine sit, which decides its firing pattern and so its voice.</summary>
public enum CylinderLayout
{
    /// <summary>One row, one exhaust manifold.</summary>
    Inline,

    /// <summary>Two banks firing alternately (V6, flat-plane V8, V10, V12).</summary>
    Vee,

    /// <summary>A V8 with a cross-plane crank: each bank fires unevenly, the classic burble.</summary>
    CrossPlaneV8,

    /// <summary>Two opposed banks (boxer), unequal headers.</summary>
    Flat,

    /// <summary>Four narrow banks on one crank, fed as two exhaust sides.</summary>
    W,
}

/// <summary>
/// What an engine sounds like, independent of its speed: the firing events of one engine cycle
/// (two crank turns), which exhaust side each one blows into, and the resonances and noise that
/// colour them. <see cref="EngineLoopSynth"/> turns a voice and an engine speed into a loop.
/// </summary>
public sealed record EngineVoice
{
    /// <summary>Number of cylinders; one firing per cylinder every two crank turns.</summary>
    public int Cylinders { get; init; } = 4;

    /// <summary>Crank angle (degrees, 0 to 720) of each firing in one cycle, in firing order.</summary>
    public required double[] FiringAngles { get; init; }

    /// <summary>Exhaust side (0 or 1) each firing of <see cref="FiringAngles"/> blows into.</summary>
    public required int[] Banks { get; init; }

    /// <summary>Main exhaust resonance, Hz.</summary>
    public double ExhaustHz { get; init; } = 180;

    /// <summary>Intake roar band, Hz (heard on the throttle).</summary>
    public double IntakeHz { get; init; } = 700;

    /// <summary>How far the second exhaust side differs from the first (0 same, 0.3 very different).</summary>
    public double BankSpread { get; init; } = 0.08;

    /// <summary>Random spread of each pulse's strength (0 machine-perfect, 0.2 rough).</summary>
    public double Roughness { get; init; } = 0.06;

    /// <summary>Share of the resonant exhaust tone against the plain pulse (0 to 1).</summary>
    public double Resonance { get; init; } = 0.35;

    /// <summary>Air and mechanical noise level (0 to 1).</summary>
    public double Noise { get; init; } = 0.12;

    /// <summary>Top of the sound: the cut-off of the final low pass, Hz.</summary>
    public double Brightness { get; init; } = 4500;

    /// <summary>Length of one pressure pulse as a share of the gap between firings: short pulses rasp, long ones hum.</summary>
    public double PulseWidth { get; init; } = 0.32;

    /// <summary>Seed of every random choice, so a voice always makes the same loops.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Everything that shapes the sound, as text: equal voices give equal signatures (the loop cache's key).</summary>
    public string Signature => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Cylinders}|{string.Join(',', FiringAngles)}|{string.Join(',', Banks)}|{ExhaustHz}|{IntakeHz}|{BankSpread}|{Roughness}|{Resonance}|{Noise}|{Brightness}|{PulseWidth}|{Seed}");

    /// <summary>Firings per second at <paramref name="rpm"/>: rpm / 60 × cylinders / 2.</summary>
    public double FiringHz(double rpm) => rpm / 60.0 * Cylinders / 2.0;

    /// <summary>A voice for <paramref name="cylinders"/> cylinders laid out as <paramref name="layout"/>, with even firing where the layout has it.</summary>
    public static EngineVoice For(int cylinders, CylinderLayout layout, int seed = 1)
    {
        cylinders = Math.Clamp(cylinders, 1, 16);
        var step = 720.0 / cylinders;
        var angles = Enumerable.Range(0, cylinders).Select(i => i * step).ToArray();
        int[] banks;
        if (layout == CylinderLayout.CrossPlaneV8 && cylinders == 8)
        {
            // Firing order 1-8-4-3-6-5-7-2, cylinders 1-4 on the left bank: L R L L R R R L.
            banks = new[] { 0, 1, 0, 0, 1, 1, 1, 0 };
        }
        else if (layout == CylinderLayout.Inline)
        {
            banks = new int[cylinders];
        }
        else
        {
            banks = Enumerable.Range(0, cylinders).Select(i => i % 2).ToArray();
        }

        // Fewer, bigger cylinders sound lower and rougher; many small ones smoother and brighter.
        return new EngineVoice
        {
            Cylinders = cylinders,
            FiringAngles = angles,
            Banks = banks,
            ExhaustHz = layout switch
            {
                CylinderLayout.CrossPlaneV8 => 140,
                CylinderLayout.Flat => 230,
                _ => 120 + (cylinders * 22),
            },
            IntakeHz = 500 + (cylinders * 45),
            BankSpread = layout switch
            {
                CylinderLayout.CrossPlaneV8 => 0.22,
                CylinderLayout.Flat => 0.15,
                CylinderLayout.Inline => 0,
                _ => 0.07,
            },
            Roughness = cylinders <= 4 ? 0.10 : cylinders <= 6 ? 0.07 : 0.05,
            Resonance = cylinders <= 4 ? 0.45 : 0.35,
            Noise = cylinders <= 4 ? 0.14 : 0.1,
            Brightness = 3000 + (cylinders * 350),
            PulseWidth = cylinders <= 4 ? 0.26 : cylinders <= 6 ? 0.3 : layout == CylinderLayout.CrossPlaneV8 ? 0.34 : 0.4,
            Seed = seed,
        };
    }
}
