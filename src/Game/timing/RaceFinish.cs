using System.Numerics;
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

    /// <summary>Longest wait, in seconds, for a car caught in the air or tipped to come to rest before it is frozen anyway.</summary>
    public const float MaxSettleSeconds = 5f;

    /// <summary>Fastest turn of the body, rad/s, that still counts as resting on its wheels.</summary>
    public const float MaxRestingTurn = 0.3f;

    public Rigidbody? rigid;
    public GameObject? Buttons;
    public GameObject? Buttons1;
    public GameObject? UIdash;
    public VehicleToolkit? vtk;

    private float settleLeft = -1f;

    /// <summary>True once the end was called and the car still comes to rest before it is frozen.</summary>
    public bool Settling => settleLeft >= 0f;

    public void end()
    {
        Buttons?.SetActive(false);
        Buttons1?.SetActive(false);
        vtk?.StopEngine();
        if (rigid is null || rigid.IsKinematic || Settling)
        {
            return;
        }

        // A run often ends as the car leaves the road: frozen there it would hang in mid-air or on
        // its side, as if it had rolled. Such a car lands on its wheels first, brakes on.
        if (OnItsWheels())
        {
            Freeze();
        }
        else
        {
            settleLeft = MaxSettleSeconds;
            vtk?.SetBrake(1f);
        }
    }

    public void Hide() => UIdash?.SetActive(false);

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        vtk ??= GetComponent<VehicleToolkit>();
    }

    protected override void FixedUpdate()
    {
        if (!Settling)
        {
            return;
        }

        settleLeft -= Time.FixedDeltaTime;
        if (settleLeft < 0f || OnItsWheels())
        {
            Freeze();
            return;
        }

        vtk?.SetBrake(1f);
    }

    private void Freeze()
    {
        settleLeft = -1f;
        rigid!.Velocity = Vector3.Zero;
        rigid.AngularVelocity = Vector3.Zero;
        rigid.IsKinematic = true;
    }

    /// <summary>Every wheel on the ground, the body square to it and not turning: a pose the car can be left in.</summary>
    private bool OnItsWheels()
    {
        var car = GetComponent<VehicleController>();
        if (car is null || car.wheels.Count == 0)
        {
            return true;
        }

        foreach (var w in car.wheels)
        {
            if (!w.grounded)
            {
                return false;
            }
        }

        // Still rocking or rolling after a bump: not yet a pose it can be left in.
        return rigid!.AngularVelocity.Length() < MaxRestingTurn && Vector3.Dot(Transform.Up, car.wheels[0].contactNormal) > 0.9f;
    }
}
