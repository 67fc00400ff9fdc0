using System.Collections;
using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Controls;

/// <summary>
/// The gradual throttle: while its panel is shown, the slider's value is the car's throttle. It
/// writes after every other physics-step call, so it wins over the tap throttle of <see cref="UIHandler"/>.
/// </summary>
public class GradualGas : Component
{
    public Pressing? slider;
    public VehicleStandardInput? target;

    protected override void Awake() => target ??= GetComponentInParent<VehicleStandardInput>();

    protected override void OnEnable() => StartCoroutine(WriteEveryStep());

    private IEnumerator WriteEveryStep()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (target is not null)
            {
                var value = slider?.input ?? 0f;

                // Keys and pads still drive when this throttle style is chosen.
                target.externalThrottle = MathF.Max(value, DeviceControls.Value(Host, GameAction.Throttle));
            }
        }
    }
}
