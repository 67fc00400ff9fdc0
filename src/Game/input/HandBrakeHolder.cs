using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Controls;

/// <summary>On the car in a race: holds it with full brake and clutch for its first 6 seconds, through the countdown.</summary>
public class HandBrakeHolder : Component
{
    public const float HoldSeconds = 6f;

    public VehicleToolkit? vtk;

    protected override void Awake()
    {
        if (Services.Get<GameStores>().Selection.IsFreeRoam)
        {
            Destroy(this);
            return;
        }

        vtk ??= GetComponent<VehicleToolkit>();
        Invoke(nameof(Release), HoldSeconds);
    }

    protected override void FixedUpdate()
    {
        vtk?.SetClutch(1f);
        vtk?.SetBrake(1f);
    }

    private void Release() => Destroy(this);
}
