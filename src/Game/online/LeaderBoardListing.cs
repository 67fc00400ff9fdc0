using Crestline.Engine;
using Crestline.Engine.UI;

namespace Crestline.Game.Online;

/// <summary>One row of a leaderboard page: name, time or score, rank and its background.</summary>
public sealed class LeaderBoardListing : Component
{
    public Label? DisplayName;
    public Label? time_score;
    public Label? Position;
    public Image? panel;

    /// <summary>The colour of the player's own row on the own-rank page.</summary>
    public static readonly Color OwnRowColor = new(54, 92, 102, 255);

    /// <summary>A standard row's height, and the distance from one row's top to the next's.</summary>
    public const float RowHeight = 50, RowPitch = 54;

    /// <summary>Builds a standard row under <paramref name="parent"/>, as row <paramref name="index"/>.</summary>
    public static LeaderBoardListing Build(GameObject parent, int index)
    {
        var go = parent.CreateChild("Listing");
        var bg = go.AddComponent<Image>();
        bg.Place(Anchor.TopLeft, 0, index * RowPitch, 860, RowHeight);
        bg.Color = new Color(36, 42, 56);
        var row = go.AddComponent<LeaderBoardListing>();
        row.panel = bg;
        row.Position = UiBuilder.Text(go, "Position", string.Empty, Anchor.TopLeft, 10, 5, 90, 40, 28);
        row.DisplayName = UiBuilder.Text(go, "DisplayName", string.Empty, Anchor.TopLeft, 110, 5, 450, 40, 28);
        row.DisplayName.RichText = false; // other players' names are shown as typed, never as markup
        row.time_score = UiBuilder.Text(go, "time_score", string.Empty, Anchor.TopLeft, 580, 5, 270, 40, 28, TextAlign.Right);
        return row;
    }
}
