using Crestline.Engine;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Carries what a pose does not: the owner's speed, gear, engine speed, pedals and steering, a few
/// times a second, so another player's copy sounds, lights its brake lamps, turns its wheels and
/// shows its gear as the owner's car does. A state that stops coming lets the copy idle again.
/// </summary>
public class RoomCarState : VehicleBehaviour
{
    /// <summary>States sent per second by the owner.</summary>
    public float sendRate = 10f;

    /// <summary>Older than this a state is not shown any more, seconds.</summary>
    public float holdFor = 1f;

    private NetworkView? view;
    private double nextSend;
    private double receivedAt = double.NegativeInfinity;
    private (float Speed, int Gear, float Rpm, float Throttle, float Brake, float Steer) state;

    /// <summary>Whether this copy shows a state its owner sent lately.</summary>
    public bool Showing => view is { IsMine: false } && Time.Time - receivedAt <= holdFor;

    protected override void Awake() => view = GetComponent<NetworkView>();

    protected override void Update()
    {
        if (vehicle is null || view is not { IsAssigned: true, IsMine: true } || view.Room is not { InRoom: true } room || Time.Time + 1e-9 < nextSend)
        {
            return;
        }

        nextSend = Time.Time + (1.0 / Math.Max(1f, sendRate));

        // Alone there is nobody to tell.
        if (room.OfflineMode || room.PlayerList.Count < 2)
        {
            return;
        }

        view.RPC(nameof(CarState), RpcTarget.Others, vehicle.speed, vehicle.gear, vehicle.engineRpm, vehicle.throttleInput, vehicle.brakePedal, vehicle.steerInput);
    }

    /// <summary>The owner's state; on other copies only.</summary>
    [RoomRpc(OwnerOnly = true)]
    public void CarState(float speed, int gear, float rpm, float throttle, float brake, float steer)
    {
        if (view is null || view.IsMine)
        {
            return;
        }

        state = (speed, gear, rpm, throttle, brake, steer);
        receivedAt = Time.Time;
    }

    protected override void FixedUpdateVehicle()
    {
        if (vehicle is not null && Showing)
        {
            vehicle.ShowState(state.Speed, state.Gear, state.Rpm, state.Throttle, state.Brake, state.Steer);
        }
    }
}
