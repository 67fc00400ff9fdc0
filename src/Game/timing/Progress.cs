using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Events;

namespace Crestline.Game.Timing;

/// <summary>The completion figure of the garage: the medals of every result slot as one percentage.</summary>
public class Progress : Component
{
    /// <summary>Gold in all 56 slots.</summary>
    public const int MaxPoints = 168;

    public Label? ProgressText;
    public int ProgressAmount;

    protected override void Start()
    {
        var save = Services.Get<GameStores>().SaveFile;
        foreach (var key in EventCatalogue.MedalKeys)
        {
            ProgressAmount += Points(save.LoadInt(key));
        }

        if (ProgressText is not null)
        {
            ProgressText.Text = "COMPLETED " + Percent(ProgressAmount).ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>3 for gold, 2 for silver, 1 for bronze, nothing for anything else.</summary>
    public static int Points(int medal) => medal switch
    {
        Medal.Gold => 3,
        Medal.Silver => 2,
        Medal.Bronze => 1,
        _ => 0,
    };

    public static int Percent(int points) => points * 100 / MaxPoints;
}
