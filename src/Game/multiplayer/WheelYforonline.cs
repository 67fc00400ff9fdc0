using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Another player's copy of a car only follows its owner's pose; its suspension does not run. Every
/// frame each visible wheel takes the height of its wheel reference, which sits where the wheel
/// meets the ground under its mount (within the suspension's travel), so the wheels stay on the road.
/// The owner's copy leaves its wheels to its own suspension.
/// </summary>
public class WheelYforonline : Component
{
    /// <summary>The visible wheels, front left, front right, rear left, rear right.</summary>
    public Transform?[] wheels = new Transform?[4];

    /// <summary>Where each wheel should stand; placed from the ground under its mount.</summary>
    public Transform?[] references = new Transform?[4];

    /// <summary>The wheel mounts the references are placed from.</summary>
    public WheelCollider?[] mounts = new WheelCollider?[4];

    /// <summary>Per corner, the wheel models turned as the copy rolls (its hubs do not spin, nothing drives them).</summary>
    public List<GameObject>[] rolling = { new(), new(), new(), new() };

    private Rigidbody? body;
    private int groundLayers = LayerMask.All;
    private Vector3 lastPosition;
    private float rollAngle;

    /// <summary>Wires the four corners of <paramref name="car"/>: its wheel colliders and the visible wheels they drive.</summary>
    public void Bind(GameObject car)
    {
        var colliders = car.GetComponent<VehicleController>()?.wheels ?? new List<WheelCollider>();
        for (var i = 0; i < 4 && i < colliders.Count; i++)
        {
            var w = colliders[i];
            mounts[i] = w;
            wheels[i] = w.fixedVisual ?? w.visual;
            var reference = w.GameObject.CreateChild("WheelReference");
            reference.Transform.LocalPosition = new Vector3(0, -w.suspensionDistance * (1f - w.suspensionAnchor), 0);
            references[i] = reference.Transform;
        }

        if (car.GetComponentInChildren<Content.Cars.CarModel>(true) is { } model)
        {
            var corners = new[] { model.WheelFL, model.WheelFR, model.WheelRL, model.WheelRR };
            for (var i = 0; i < 4; i++)
            {
                rolling[i] = corners[i];
            }
        }
    }

    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        if (view is null || !view.IsAssigned || view.IsMine)
        {
            Enabled = false;
            return;
        }

        body = GetComponent<Rigidbody>();
        groundLayers = GetComponent<VehicleController>()?.groundLayers ?? LayerMask.All;

        lastPosition = Transform.Position;

        // This copy places the wheels itself; the colliders' own placing would put them back.
        foreach (var m in mounts)
        {
            if (m is not null)
            {
                m.fixedVisual = null;
                m.visual = null;
            }
        }
    }

    protected override void LateUpdate()
    {
        // With the owner's state the hubs spin by themselves (the car model turns them by the wheels' spin).
        var state = GetComponent<RoomCarState>();
        if (state is not { Showing: true })
        {
            Roll();
        }
        for (var i = 0; i < 4; i++)
        {
            if (mounts[i] is { IsDestroyed: false } m && references[i] is { } r)
            {
                r.Position = GroundedHub(m);
            }

            if (wheels[i] is { } wheel && references[i] is { } reference)
            {
                var p = wheel.Position;
                wheel.Position = new Vector3(p.X, reference.Position.Y, p.Z);
                var steer = mounts[i]?.steerAngle ?? 0f;
                wheel.Rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer * MathF.PI / 180f);
            }
        }
    }

    // Turns the wheel models by the distance the copy moved along its heading.
    private void Roll()
    {
        var moved = Vector3.Dot(Transform.Position - lastPosition, Transform.Forward);
        lastPosition = Transform.Position;
        var radius = mounts[0]?.radius ?? 0.3f;
        if (moved == 0f || !(radius > 0f))
        {
            return;
        }

        rollAngle = (rollAngle + (moved / radius)) % MathF.Tau;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rollAngle);
        foreach (var corner in rolling)
        {
            foreach (var wheel in corner.Where(w => !w.IsDestroyed))
            {
                wheel.Transform.LocalRotation = spin;
            }
        }
    }

    private Vector3 GroundedHub(WheelCollider m)
    {
        var mount = m.Transform.Position;
        var down = -Transform.Up;
        var reach = m.suspensionDistance + m.radius;
        if (this.Physics().Raycast(mount, down, out var hit, reach, groundLayers, QueryTriggerInteraction.Ignore, body))
        {
            return mount + (down * MathF.Max(0f, hit.Distance - m.radius));
        }

        return mount + (down * m.suspensionDistance);
    }
}
