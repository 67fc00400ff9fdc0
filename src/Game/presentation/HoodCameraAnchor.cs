using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>Where the hood view's camera sits on a car; the rig is parented here in that view.</summary>
public sealed class HoodCameraAnchor : Component
{
    private Rigidbody? body;
    private RigidbodyInterpolation? restore;

    /// <summary>The car body the anchor rides on, when it has one.</summary>
    public Rigidbody? Body => body ??= GetComponentInParent<Rigidbody>();

    /// <summary>Whether the body's interpolation is off for the shake fix right now.</summary>
    public bool Fixing => restore is not null;

    /// <summary>
    /// A rig just parented here shakes while the body's interpolation still carries the pose from
    /// before: the interpolation goes off for one physics step, then back to what it was.
    /// </summary>
    public void FixShake()
    {
        if (Fixing || !IsActiveAndEnabled || Body is not { } rb)
        {
            return;
        }

        restore = rb.Interpolation;
        rb.Interpolation = RigidbodyInterpolation.None;
        StartCoroutine(AfterOneStep());
    }

    protected override void OnDisable() => PutBack();

    private IEnumerator AfterOneStep()
    {
        yield return WaitForFixedUpdate.Instance;
        PutBack();
    }

    private void PutBack()
    {
        if (restore is { } mode && body is not null)
        {
            body.Interpolation = mode;
        }

        restore = null;
    }
}
