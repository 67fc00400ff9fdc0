using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>Views of the driving camera, in the order of the view button's cycle.</summary>
public enum CameraMode
{
    TPS = 0,
    FPS = 1,
    FIXED = 2,
    TOP = 3,
}
