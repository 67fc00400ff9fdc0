using System.Collections;
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Core;
using Crestline.Vehicle;

namespace Crestline.Game.Presentation;

/// <summary>Named layers of the driving scenes that the cameras care about.</summary>
public static class CameraLayers
{
    public const int Default = 0;

    /// <summary>Things the fixed view looks through (signs, foliage cards, the camera rig itself).</summary>
    public const int CameraS = 8;

    /// <summary>The layer of a layer name; -1 for a name the game does not know.</summary>
    public static int NameToLayer(string? name) => name switch
    {
        "Default" => Default,
        "CameraS" => CameraS,
        _ => -1,
    };
}
