using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Vehicle;

/// <summary>What one wheel throws up this step.</summary>
public struct WheelEmission
{
    /// <summary>Where the smoke or dust starts, world space.</summary>
    public Vector3 position;

    /// <summary>0 (nothing) to 1 (full slide).</summary>
    public float intensity;

    /// <summary>Particles per second at this intensity.</summary>
    public float rate;

    /// <summary>Smoke on hard surfaces, dust on soft ones.</summary>
    public bool dust;
}

/// <summary>
/// Tyre smoke and dust: from each wheel's slip and ground it works out how much smoke (tarmac) or
/// dust (grass, gravel, dirt, sand) comes off the tyre, and drives one particle emitter per wheel
/// when the car has them.
/// </summary>
public sealed class GroundParticleEmitter : VehicleBehaviour
{
    /// <summary>Slip speed, m/s, from which a tyre smokes.</summary>
    public float minSlip = 2.5f;

    /// <summary>Slip speed above <see cref="minSlip"/> that gives full smoke, m/s.</summary>
    public float fullSlipRange = 6f;

    /// <summary>Particles per second of one wheel at full intensity.</summary>
    public float maxRate = 60f;

    /// <summary>Surfaces that throw dust instead of smoke.</summary>
    public HashSet<string> dustMaterials = new(StringComparer.OrdinalIgnoreCase) { "grass", "gravel", "dirt", "sand", "snow" };

    /// <summary>One emitter per wheel, in the vehicle's wheel order (optional).</summary>
    public List<ParticleEmitter> emitters = new();

    /// <summary>Colour of tyre smoke.</summary>
    public Color smokeColor = new(225, 225, 225, 150);

    /// <summary>Colour of dust.</summary>
    public Color dustColor = new(150, 120, 80, 170);

    /// <summary>What each wheel throws up this step, in the vehicle's wheel order.</summary>
    public WheelEmission[] wheels { get; private set; } = Array.Empty<WheelEmission>();

    /// <summary>Largest intensity of any wheel this step.</summary>
    public float intensity { get; private set; }

    /// <inheritdoc/>
    protected internal override void FixedUpdateVehicle()
    {
        var v = vehicle;
        if (v is null)
        {
            return;
        }

        if (wheels.Length != v.wheels.Count)
        {
            wheels = new WheelEmission[v.wheels.Count];
        }

        intensity = 0;
        for (var i = 0; i < v.wheels.Count; i++)
        {
            var w = v.wheels[i];
            var slip = w.tireSlip.Length();
            var k = w.grounded ? MathUtil.Clamp01((slip - minSlip) / MathF.Max(0.1f, fullSlipRange)) : 0f;
            var dust = w.groundMaterial is not null && dustMaterials.Contains(w.groundMaterial);
            if (dust && w.grounded && slip > 1f)
            {
                // Loose ground throws dust sooner.
                k = MathF.Max(k, MathUtil.Clamp01((slip - 1f) / MathF.Max(0.1f, fullSlipRange)));
            }

            wheels[i] = new WheelEmission { position = w.contactPoint + (Vector3.UnitY * 0.1f), intensity = k, rate = k * maxRate, dust = dust };
            intensity = MathF.Max(intensity, k);
            if (i < emitters.Count && emitters[i] is { } e)
            {
                e.Transform.Position = wheels[i].position;
                e.Emitting = k > 0;
                e.RatePerSecond = wheels[i].rate;
                e.StartColor = dust ? dustColor : smokeColor;
                e.EndColor = new Color(e.StartColor.R, e.StartColor.G, e.StartColor.B, 0);
            }
        }
    }
}
