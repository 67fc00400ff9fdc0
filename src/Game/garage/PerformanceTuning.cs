using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Garage;

/// <summary>
/// The garage performance screen. Its class label <see cref="PerformanceIndex"/> shows the shown
/// car's class letter, which the race selection reads to admit the car to an event.
/// </summary>
public class PerformanceTuning : Component
{
    /// <summary>The selected car's class letter as text ("D" to "X").</summary>
    public Label? PerformanceIndex;
}
