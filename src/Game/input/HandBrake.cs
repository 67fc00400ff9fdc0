using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Controls;

/// <summary>Writes the handbrake button's held value (or the handbrake key) to the car every frame, after the button has read the finger.</summary>
public class HandBrake : Component
{
    public Pressing? button;
    public VehicleStandardInput? target;

    protected override void Awake() => target ??= GetComponentInParent<VehicleStandardInput>();

    protected override void LateUpdate()
    {
        if (target is not null)
        {
            target.externalHandbrake = MathF.Max(button?.input ?? 0f, DeviceControls.Value(Host, GameAction.Handbrake));
        }
    }
}
