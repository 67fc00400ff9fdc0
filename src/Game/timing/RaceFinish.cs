using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Timing;

/// <summary>
/// On the player's car (tagged "Finish"): what the result screens and the drift scorer call when
/// an event ends — freeze the car where it is, take the driving buttons away, stop the engine —
/// and, separately, hide the dashboard.
/// </summary>
public class RaceFinish : Component, IRaceFinish
{
    public const string Tag = "Finish";

    public Rigidbody? rigid;
    public GameObject? Buttons;
    public GameObject? Buttons1;
    public GameObject? UIdash;
    public VehicleToolkit? vtk;

    public void end()
    {
        if (rigid is not null)
        {
            rigid.Velocity = System.Numerics.Vector3.Zero;
            rigid.AngularVelocity = System.Numerics.Vector3.Zero;
            rigid.IsKinematic = true;
        }

        Buttons?.SetActive(false);
        Buttons1?.SetActive(false);
        vtk?.StopEngine();
    }

    public void Hide() => UIdash?.SetActive(false);

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        vtk ??= GetComponent<VehicleToolkit>();
    }
}
