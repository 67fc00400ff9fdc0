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

    private Rigidbody? body;
    private int groundLayers = LayerMask.All;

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
