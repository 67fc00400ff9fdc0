using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>Shows a driving scene from a fixed spot until some other camera is switched on (the car's), then steps aside.</summary>
public sealed class StandInCamera : Component
{
    private Camera? own;

    protected override void Awake() => own = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (own is null)
        {
            return;
        }

        var others = false;
        foreach (var c in RenderWorld.Of(Host).Cameras)
        {
            if (c != own)
            {
                others = true;
                break;
            }
        }

        own.Enabled = !others;
    }
}
