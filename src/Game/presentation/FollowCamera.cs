using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>
/// A plain follow camera: trails its target at a set distance and height with damped motion. It
/// drives the rig in the DRIFT chase style until the vehicle package's own camera takes that role.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? target;
    public float distance = 5.5f;
    public float height = 1.9f;

    /// <summary>1/s; higher follows more tightly.</summary>
    public float damping = 4f;

    private bool placed;

    protected override void OnEnable() => placed = false;

    protected override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed)
        {
            return;
        }

        var fwd = target.Forward;
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-5f));
        var want = target.Position - (flat * distance) + (Vector3.UnitY * height);
        var t = placed ? 1f - MathF.Exp(-damping * Time.DeltaTime) : 1f;
        placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, want, t);
        Transform.LookAt(target.Position + (Vector3.UnitY * 0.8f));
    }
}
