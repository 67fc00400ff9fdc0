using System.Numerics;

namespace Crestline.Game.Controls;

/// <summary>
/// Where the driving controls sit before the player moves them, in reference pixels from the top
/// left of the screen. The driving screen and the layout editor are built from the same table, so
/// the editor's "_D" defaults are the driving screen's own places.
/// </summary>
public static class ControlPlaces
{
    public static readonly Vector2 PedalSize = new(220, 220);
    public static readonly Vector2 SmallSize = new(170, 130);
    public static readonly Vector2 SteerSize = new(210, 210);
    public static readonly Vector2 SliderSize = new(300, 140);

    /// <summary>Place and size per layout key.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 At, Vector2 Size)> Defaults = new Dictionary<string, (Vector2, Vector2)>
    {
        [ButtonLayout.GyroBrake] = (new(60, 800), PedalSize),
        [ButtonLayout.GyroHandBrake] = (new(310, 870), SmallSize),
        [ButtonLayout.GyroGas] = (new(1620, 800), PedalSize),
        [ButtonLayout.GyroGearUp] = (new(1680, 600), SmallSize),
        [ButtonLayout.GyroGearDown] = (new(1480, 660), SmallSize),
        [ButtonLayout.ButtonsLeft] = (new(40, 820), SteerSize),
        [ButtonLayout.ButtonsRight] = (new(270, 820), SteerSize),
        [ButtonLayout.ButtonsBrake] = (new(1400, 840), PedalSize with { Y = 200 }),
        [ButtonLayout.ButtonsGas] = (new(1660, 800), PedalSize with { Y = 240 }),
        [ButtonLayout.ButtonsHandBrake] = (new(1180, 900), SmallSize),
        [ButtonLayout.ButtonsGearUp] = (new(1700, 620), SmallSize),
        [ButtonLayout.ButtonsGearDown] = (new(1500, 660), SmallSize),
    };
}
