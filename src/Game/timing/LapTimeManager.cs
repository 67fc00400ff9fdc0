/*
 * Shows stored best times, drift scores and medals on a tabbed board, and records the track the
 * player picks. Rows is one static table in which each BoardRow joins a result slot of the
 * catalogue to four widget fields, reached through ref-returning delegates that take the board.
 * BestTimeBoard.Build must come first: it draws a panel per row and writes the new label and
 * pictures into those fields. The page loaders then go through Fill, which reads the stores, sets
 * the label text from RowText and switches on the earned medal picture. The track methods are a
 * separate path that ends in one save.
 */
using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Drift;
using Crestline.Game.Events;

namespace Crestline.Game.Timing;

/// <summary>A page of the best-time board.</summary>
public enum BoardPage
{
    /// <summary>
    /// A page needs more than a member here: rows in LapTimeManager.Rows, a loader called from
    /// LoadAll, and an entry in BestTimeBoard.Pages, which sets the tab's caption, handler and
    /// position. Tab order follows that array, not the order of these members. The member names
    /// also end up in scene object names, such as "PageSprint" and "TabSprint".
    /// </summary>
    Sprint,
    Circuit,
    HillClimb,
    /// <summary>
    /// This page fills its list almost to the edge. Its 22 rows make two columns of 11 at 68 units
    /// a line, so the last row ends at 10 * 68 + 62 = 742 of the list's 750. A 23rd row would make
    /// it 12 a column and end at 11 * 68 + 62 = 810.
    /// </summary>
    Drift,
}

/// <summary>
/// The best-time board of the garage menu: per result slot a best-time label and three medal
/// pictures, filled page by page from the stored results, and the track buttons that record the
/// selected track in "MAP". It reads the stores and writes nothing but its own labels and "MAP".
/// </summary>
public class LapTimeManager : Component
{
    /// <summary>Where a row's label field lives.</summary>
    public delegate ref Label? LabelField(LapTimeManager board);

    /// <summary>Where a row's medal picture field lives.</summary>
    public delegate ref GameObject? PictureField(LapTimeManager board);

    /// <summary>
    /// From here on the fields come in fours: a label, then its gold, silver and bronze pictures.
    /// They stay null until BestTimeBoard.Row assigns them through the delegates in Rows, and Fill
    /// skips whichever are still null. A new slot needs its four fields and a line in Rows; a field
    /// without such a line is neither drawn nor filled.
    /// </summary>
    public Label? Sprint1ACH_BT;
    public GameObject? gold_Sprint1ACH;
    public GameObject? silver_Sprint1ACH;
    public GameObject? bronze_Sprint1ACH;
    /// <summary>
    /// The names within a group of four do not follow one pattern, so take the pairing from Rows
    /// and not from the spelling. This label belongs with gold_Sprint_Reverse1ACH and its two
    /// neighbours, under the key "TACHsprintA_reverse".
    /// </summary>
    public Label? Sprint1_Reverse_ACH111BT;
    public GameObject? gold_Sprint_Reverse1ACH;
    public GameObject? silver_Sprint_Reverse1ACH;
    public GameObject? bronze_Sprint_Reverse1ACH;
    public Label? Sprint2_ACH_BT;
    public GameObject? gold_Sprint2ACH;
    public GameObject? silver_Sprint2ACH;
    public GameObject? bronze_Sprint2ACH;
    public Label? Sprint_Full_ACH_BT;
    public GameObject? gold_Sprint_Full_ACH;
    public GameObject? silver_Sprint_Full_ACH;
    public GameObject? bronze_Sprint_Full_ACH;
    /// <summary>
    /// The label says Full_Reverse where its pictures say Reverse_Full; the key for all four is
    /// "TACHsprint_Full_Reverse", with a capital R, unlike "TACHsprintA_reverse".
    /// </summary>
    public Label? Sprint_Full_Reverse_ACH_BT;
    public GameObject? gold_Sprint_Reverse_Full_ACH;
    public GameObject? silver_Sprint_Reverse_Full_ACH;
    public GameObject? bronze_Sprint_Reverse_Full_ACH;
    public Label? Sprint1Scotland_BT;
    public GameObject? gold_Sprint1Scotland;
    public GameObject? silver_Sprint1Scotland;
    public GameObject? bronze_Sprint1Scotland;
    public Label? Sprint1Scotland_Reverse_BT;
    public GameObject? gold_Sprint1_Reverse_Scotland;
    public GameObject? silver_Sprint1_Reverse_Scotland;
    public GameObject? bronze_Sprint1_Reverse_Scotland;
    public Label? Sprint1_ECR_BT;
    public GameObject? gold_Sprint1_ECR;
    public GameObject? silver_Sprint1_ECR;
    public GameObject? bronze_Sprint1_ECR;
    public Label? Sprint1_Reverse_ECR_BT;
    public GameObject? gold_Sprint1_Reverse_ECR;
    public GameObject? silver_Sprint1_Reverse_ECR;
    public GameObject? bronze_Sprint1_Reverse_ECR;
    public Label? H_Sprint1ACH_BT;
    public GameObject? H_gold_Sprint1ACH;
    public GameObject? H_silver_Sprint1ACH;
    public GameObject? H_bronze_Sprint1ACH;
    public Label? H_Sprint1_Reverse_ACH111BT;
    public GameObject? H_gold_Sprint_Reverse1ACH;
    public GameObject? H_silver_Sprint_Reverse1ACH;
    public GameObject? H_bronze_Sprint_Reverse1ACH;
    public Label? H_Sprint2_ACH_BT;
    public GameObject? H_gold_Sprint2ACH;
    public GameObject? H_silver_Sprint2ACH;
    public GameObject? H_bronze_Sprint2ACH;
    public Label? H_Sprint_Full_ACH_BT;
    public GameObject? H_gold_Sprint_Full_ACH;
    public GameObject? H_silver_Sprint_Full_ACH;
    public GameObject? H_bronze_Sprint_Full_ACH;
    public Label? H_Sprint_Full_Reverse_ACH_BT;
    public GameObject? H_gold_Sprint_Reverse_Full_ACH;
    public GameObject? H_silver_Sprint_Reverse_Full_ACH;
    public GameObject? H_bronze_Sprint_Reverse_Full_ACH;
    public Label? H_Sprint1Scotland_BT;
    public GameObject? H_gold_Sprint1Scotland;
    public GameObject? H_silver_Sprint1Scotland;
    public GameObject? H_bronze_Sprint1Scotland;
    public Label? H_Sprint1Scotland_Reverse_BT;
    public GameObject? H_gold_Sprint1_Reverse_Scotland;
    public GameObject? H_silver_Sprint1_Reverse_Scotland;
    public GameObject? H_bronze_Sprint1_Reverse_Scotland;
    public Label? H_Sprint1_ECR_BT;
    public GameObject? H_gold_Sprint1_ECR;
    public GameObject? H_silver_Sprint1_ECR;
    public GameObject? H_bronze_Sprint1_ECR;
    public Label? H_Sprint1_Reverse_ECR_BT;
    public GameObject? H_gold_Sprint1_Reverse_ECR;
    public GameObject? H_silver_Sprint1_Reverse_ECR;
    public GameObject? H_bronze_Sprint1_Reverse_ECR;
    /// <summary>
    /// Circuit groups carry the track in the middle of the name and mark the second direction with
    /// a trailing _R, on label and pictures alike. There are six groups here and six more with H_,
    /// so each class group again gets a column of its own.
    /// </summary>
    public Label? Circuit_Scotland_BT;
    public GameObject? Circuit_gold_Scotland;
    public GameObject? Circuit_silver_Scotland;
    public GameObject? Circuit_bronze_Scotland;
    public Label? Circuit_Scotland_BT_R;
    public GameObject? Circuit_gold_Scotland_R;
    public GameObject? Circuit_silver_Scotland_R;
    public GameObject? Circuit_bronze_Scotland_R;
    public Label? Circuit_ECR_BT;
    public GameObject? Circuit_gold_ECR;
    public GameObject? Circuit_silver_ECR;
    public GameObject? Circuit_bronze_ECR;
    public Label? Circuit_ECR_BT_R;
    public GameObject? Circuit_gold_ECR_R;
    public GameObject? Circuit_silver_ECR_R;
    public GameObject? Circuit_bronze_ECR_R;
    public Label? Circuit_HTM_BT;
    public GameObject? Circuit_gold_HTM;
    public GameObject? Circuit_silver_HTM;
    public GameObject? Circuit_bronze_HTM;
    public Label? Circuit_HTM_BT_R;
    public GameObject? Circuit_gold_HTM_R;
    public GameObject? Circuit_silver_HTM_R;
    public GameObject? Circuit_bronze_HTM_R;
    public Label? H_Circuit_Scotland_BT;
    public GameObject? H_Circuit_gold_Scotland;
    public GameObject? H_Circuit_silver_Scotland;
    public GameObject? H_Circuit_bronze_Scotland;
    public Label? H_Circuit_Scotland_BT_R;
    public GameObject? H_Circuit_gold_Scotland_R;
    public GameObject? H_Circuit_silver_Scotland_R;
    public GameObject? H_Circuit_bronze_Scotland_R;
    public Label? H_Circuit_ECR_BT;
    public GameObject? H_Circuit_gold_ECR;
    public GameObject? H_Circuit_silver_ECR;
    public GameObject? H_Circuit_bronze_ECR;
    public Label? H_Circuit_ECR_BT_R;
    public GameObject? H_Circuit_gold_ECR_R;
    public GameObject? H_Circuit_silver_ECR_R;
    public GameObject? H_Circuit_bronze_ECR_R;
    /// <summary>
    /// The stored keys are less regular than these field names. The H_ circuits of Scotland and ECR
    /// use "T_H_Scotland_Circuit" and "T_H_ECR_Circuit", while this one uses "H_T_HTM_Circuit".
    /// Building a key from a pattern would therefore miss some slots, and BoardRow throws for a key
    /// it cannot find.
    /// </summary>
    public Label? H_Circuit_HTM_BT;
    public GameObject? H_Circuit_gold_HTM;
    public GameObject? H_Circuit_silver_HTM;
    public GameObject? H_Circuit_bronze_HTM;
    public Label? H_Circuit_HTM_BT_R;
    public GameObject? H_Circuit_gold_HTM_R;
    public GameObject? H_Circuit_silver_HTM_R;
    public GameObject? H_Circuit_bronze_HTM_R;
    /// <summary>
    /// Two tracks and two class groups give four rows here, two to a column.
    /// </summary>
    public Label? HillClimb_ACH_BT;
    public GameObject? HillClimb_gold_ACH;
    public GameObject? HillClimb_silver_ACH;
    public GameObject? HillClimb_bronze_ACH;
    public Label? HillClimb_Scotland_BT;
    public GameObject? HillClimb_gold_Scotland;
    public GameObject? HillClimb_silver_Scotland;
    public GameObject? HillClimb_bronze_Scotland;
    public Label? H_HillClimb_ACH_BT;
    public GameObject? H_HillClimb_gold_ACH;
    public GameObject? H_HillClimb_silver_ACH;
    public GameObject? H_HillClimb_bronze_ACH;
    public Label? H_HillClimb_Scotland_BT;
    public GameObject? H_HillClimb_gold_Scotland;
    public GameObject? H_HillClimb_silver_Scotland;
    public GameObject? H_HillClimb_bronze_Scotland;
    /// <summary>
    /// Drift labels show a score rather than a time. RowText decides that from the slot's Mode, so
    /// neither the page nor the field name has any say in it.
    /// </summary>
    public Label? Drift_ACH_BS;
    public GameObject? Drift_gold_ACH;
    public GameObject? Drift_silver_ACH;
    public GameObject? Drift_bronze_ACH;
    public Label? Drift_ACH_BS_Reverse;
    public GameObject? Drift_gold_ACH_Reverse;
    public GameObject? Drift_silver_ACH_Reverse;
    public GameObject? Drift_bronze_ACH_Reverse;
    /// <summary>
    /// In the drift groups the class mark is a trailing _H instead of a leading one, and it comes
    /// after _Reverse where both occur. Rows also goes track by track here, with both directions of
    /// one class group and then both of the other. The two columns therefore do not split by class:
    /// the right one starts at row 11, "driftECR_reverse_H".
    /// </summary>
    public Label? Drift_ACH_BS_H;
    public GameObject? Drift_gold_ACH_H;
    public GameObject? Drift_silver_ACH_H;
    public GameObject? Drift_bronze_ACH_H;
    public Label? Drift_ACH_BS_Reverse_H;
    public GameObject? Drift_gold_ACH_Reverse_H;
    public GameObject? Drift_silver_ACH_Reverse_H;
    public GameObject? Drift_bronze_ACH_Reverse_H;
    public Label? Drift_SCOTLAND_BS;
    public GameObject? Drift_gold_SCOTLAND;
    public GameObject? Drift_silver_SCOTLAND;
    public GameObject? Drift_bronze_SCOTLAND;
    public Label? Drift_SCOTLAND_BS_Reverse;
    public GameObject? Drift_gold_SCOTLAND_Reverse;
    public GameObject? Drift_silver_SCOTLAND_Reverse;
    public GameObject? Drift_bronze_SCOTLAND_Reverse;
    public Label? Drift_SCOTLAND_BS_H;
    public GameObject? Drift_gold_SCOTLAND_H;
    public GameObject? Drift_silver_SCOTLAND_H;
    public GameObject? Drift_bronze_SCOTLAND_H;
    public Label? Drift_SCOTLAND_BS_Reverse_H;
    public GameObject? Drift_gold_SCOTLAND_Reverse_H;
    public GameObject? Drift_silver_SCOTLAND_Reverse_H;
    public GameObject? Drift_bronze_SCOTLAND_Reverse_H;
    public Label? Drift_ECR_BS;
    public GameObject? Drift_gold_ECR;
    public GameObject? Drift_silver_ECR;
    public GameObject? Drift_bronze_ECR;
    public Label? Drift_ECR_BS_Reverse;
    public GameObject? Drift_gold_ECR_Reverse;
    public GameObject? Drift_silver_ECR_Reverse;
    public GameObject? Drift_bronze_ECR_Reverse;
    public Label? Drift_ECR_BS_H;
    public GameObject? Drift_gold_ECR_H;
    public GameObject? Drift_silver_ECR_H;
    public GameObject? Drift_bronze_ECR_H;
    public Label? Drift_ECR_BS_Reverse_H;
    public GameObject? Drift_gold_ECR_Reverse_H;
    public GameObject? Drift_silver_ECR_Reverse_H;
    public GameObject? Drift_bronze_ECR_Reverse_H;
    public Label? Drift_HTM_BS;
    public GameObject? Drift_gold_HTM;
    public GameObject? Drift_silver_HTM;
    public GameObject? Drift_bronze_HTM;
    public Label? Drift_HTM_BS_Reverse;
    public GameObject? Drift_gold_HTM_Reverse;
    public GameObject? Drift_silver_HTM_Reverse;
    public GameObject? Drift_bronze_HTM_Reverse;
    public Label? Drift_HTM_BS_H;
    public GameObject? Drift_gold_HTM_H;
    public GameObject? Drift_silver_HTM_H;
    public GameObject? Drift_bronze_HTM_H;
    public Label? Drift_HTM_BS_Reverse_H;
    public GameObject? Drift_gold_HTM_Reverse_H;
    public GameObject? Drift_silver_HTM_Reverse_H;
    public GameObject? Drift_bronze_HTM_Reverse_H;
    /// <summary>
    /// Grange, Minami and Meihan have no reverse groups, so each adds two rows where the four
    /// tracks before them add four.
    /// </summary>
    public Label? Drift_Grange_BS;
    public GameObject? Drift_gold_Grange;
    public GameObject? Drift_silver_Grange;
    public GameObject? Drift_bronze_Grange;
    public Label? Drift_Grange_BS_H;
    public GameObject? Drift_gold_Grange_H;
    public GameObject? Drift_silver_Grange_H;
    public GameObject? Drift_bronze_Grange_H;
    public Label? Drift_Minami_BS;
    public GameObject? Drift_gold_Minami;
    public GameObject? Drift_silver_Minami;
    public GameObject? Drift_bronze_Minami;
    public Label? Drift_Minami_BS_H;
    public GameObject? Drift_gold_Minami_H;
    public GameObject? Drift_silver_Minami_H;
    public GameObject? Drift_bronze_Minami_H;
    public Label? Drift_Meihan_BS;
    public GameObject? Drift_gold_Meihan;
    public GameObject? Drift_silver_Meihan;
    public GameObject? Drift_bronze_Meihan;
    public Label? Drift_Meihan_BS_H;
    public GameObject? Drift_gold_Meihan_H;
    public GameObject? Drift_silver_Meihan_H;
    public GameObject? Drift_bronze_Meihan_H;

    /// <summary>
    /// Every row of the board in page order, the lower class group before the upper one: the page,
    /// the best key that ties it to its result slot in the catalogue, and its four fields.
    /// </summary>
    public static readonly IReadOnlyList<BoardRow> Rows = new BoardRow[]
    {
        new(BoardPage.Sprint, "TACHsprintA", m => ref m.Sprint1ACH_BT, m => ref m.gold_Sprint1ACH, m => ref m.silver_Sprint1ACH, m => ref m.bronze_Sprint1ACH),
        new(BoardPage.Sprint, "TACHsprintA_reverse", m => ref m.Sprint1_Reverse_ACH111BT, m => ref m.gold_Sprint_Reverse1ACH, m => ref m.silver_Sprint_Reverse1ACH, m => ref m.bronze_Sprint_Reverse1ACH),
        new(BoardPage.Sprint, "TACHsprintB", m => ref m.Sprint2_ACH_BT, m => ref m.gold_Sprint2ACH, m => ref m.silver_Sprint2ACH, m => ref m.bronze_Sprint2ACH),
        new(BoardPage.Sprint, "TACHsprint_Full", m => ref m.Sprint_Full_ACH_BT, m => ref m.gold_Sprint_Full_ACH, m => ref m.silver_Sprint_Full_ACH, m => ref m.bronze_Sprint_Full_ACH),
        new(BoardPage.Sprint, "TACHsprint_Full_Reverse", m => ref m.Sprint_Full_Reverse_ACH_BT, m => ref m.gold_Sprint_Reverse_Full_ACH, m => ref m.silver_Sprint_Reverse_Full_ACH, m => ref m.bronze_Sprint_Reverse_Full_ACH),
        new(BoardPage.Sprint, "TScotland_sprintA", m => ref m.Sprint1Scotland_BT, m => ref m.gold_Sprint1Scotland, m => ref m.silver_Sprint1Scotland, m => ref m.bronze_Sprint1Scotland),
        new(BoardPage.Sprint, "TScotland_Reverse_sprintA", m => ref m.Sprint1Scotland_Reverse_BT, m => ref m.gold_Sprint1_Reverse_Scotland, m => ref m.silver_Sprint1_Reverse_Scotland, m => ref m.bronze_Sprint1_Reverse_Scotland),
        new(BoardPage.Sprint, "TECR_sprintA", m => ref m.Sprint1_ECR_BT, m => ref m.gold_Sprint1_ECR, m => ref m.silver_Sprint1_ECR, m => ref m.bronze_Sprint1_ECR),
        new(BoardPage.Sprint, "TECR_Reverse_sprintA", m => ref m.Sprint1_Reverse_ECR_BT, m => ref m.gold_Sprint1_Reverse_ECR, m => ref m.silver_Sprint1_Reverse_ECR, m => ref m.bronze_Sprint1_Reverse_ECR),
        new(BoardPage.Sprint, "H_TACHsprintA", m => ref m.H_Sprint1ACH_BT, m => ref m.H_gold_Sprint1ACH, m => ref m.H_silver_Sprint1ACH, m => ref m.H_bronze_Sprint1ACH),
        new(BoardPage.Sprint, "H_TACHsprintA_reverse", m => ref m.H_Sprint1_Reverse_ACH111BT, m => ref m.H_gold_Sprint_Reverse1ACH, m => ref m.H_silver_Sprint_Reverse1ACH, m => ref m.H_bronze_Sprint_Reverse1ACH),
        new(BoardPage.Sprint, "H_TACHsprintB", m => ref m.H_Sprint2_ACH_BT, m => ref m.H_gold_Sprint2ACH, m => ref m.H_silver_Sprint2ACH, m => ref m.H_bronze_Sprint2ACH),
        new(BoardPage.Sprint, "H_TACHsprint_Full", m => ref m.H_Sprint_Full_ACH_BT, m => ref m.H_gold_Sprint_Full_ACH, m => ref m.H_silver_Sprint_Full_ACH, m => ref m.H_bronze_Sprint_Full_ACH),
        new(BoardPage.Sprint, "H_TACHsprint_Full_Reverse", m => ref m.H_Sprint_Full_Reverse_ACH_BT, m => ref m.H_gold_Sprint_Reverse_Full_ACH, m => ref m.H_silver_Sprint_Reverse_Full_ACH, m => ref m.H_bronze_Sprint_Reverse_Full_ACH),
        new(BoardPage.Sprint, "H_TScotland_sprintA", m => ref m.H_Sprint1Scotland_BT, m => ref m.H_gold_Sprint1Scotland, m => ref m.H_silver_Sprint1Scotland, m => ref m.H_bronze_Sprint1Scotland),
        new(BoardPage.Sprint, "H_TScotland_Reverse_sprintA", m => ref m.H_Sprint1Scotland_Reverse_BT, m => ref m.H_gold_Sprint1_Reverse_Scotland, m => ref m.H_silver_Sprint1_Reverse_Scotland, m => ref m.H_bronze_Sprint1_Reverse_Scotland),
        new(BoardPage.Sprint, "H_TECR_sprintA", m => ref m.H_Sprint1_ECR_BT, m => ref m.H_gold_Sprint1_ECR, m => ref m.H_silver_Sprint1_ECR, m => ref m.H_bronze_Sprint1_ECR),
        new(BoardPage.Sprint, "H_TECR_Reverse_sprintA", m => ref m.H_Sprint1_Reverse_ECR_BT, m => ref m.H_gold_Sprint1_Reverse_ECR, m => ref m.H_silver_Sprint1_Reverse_ECR, m => ref m.H_bronze_Sprint1_Reverse_ECR),
        new(BoardPage.Circuit, "T_Scotland_Circuit", m => ref m.Circuit_Scotland_BT, m => ref m.Circuit_gold_Scotland, m => ref m.Circuit_silver_Scotland, m => ref m.Circuit_bronze_Scotland),
        new(BoardPage.Circuit, "T_Scotland_Circuit_R", m => ref m.Circuit_Scotland_BT_R, m => ref m.Circuit_gold_Scotland_R, m => ref m.Circuit_silver_Scotland_R, m => ref m.Circuit_bronze_Scotland_R),
        new(BoardPage.Circuit, "T_ECR_Circuit", m => ref m.Circuit_ECR_BT, m => ref m.Circuit_gold_ECR, m => ref m.Circuit_silver_ECR, m => ref m.Circuit_bronze_ECR),
        new(BoardPage.Circuit, "T_ECR_Circuit_R", m => ref m.Circuit_ECR_BT_R, m => ref m.Circuit_gold_ECR_R, m => ref m.Circuit_silver_ECR_R, m => ref m.Circuit_bronze_ECR_R),
        new(BoardPage.Circuit, "T_HTM_Circuit", m => ref m.Circuit_HTM_BT, m => ref m.Circuit_gold_HTM, m => ref m.Circuit_silver_HTM, m => ref m.Circuit_bronze_HTM),
        new(BoardPage.Circuit, "T_HTM_Circuit_R", m => ref m.Circuit_HTM_BT_R, m => ref m.Circuit_gold_HTM_R, m => ref m.Circuit_silver_HTM_R, m => ref m.Circuit_bronze_HTM_R),
        new(BoardPage.Circuit, "T_H_Scotland_Circuit", m => ref m.H_Circuit_Scotland_BT, m => ref m.H_Circuit_gold_Scotland, m => ref m.H_Circuit_silver_Scotland, m => ref m.H_Circuit_bronze_Scotland),
        new(BoardPage.Circuit, "T_H_Scotland_Circuit_R", m => ref m.H_Circuit_Scotland_BT_R, m => ref m.H_Circuit_gold_Scotland_R, m => ref m.H_Circuit_silver_Scotland_R, m => ref m.H_Circuit_bronze_Scotland_R),
        new(BoardPage.Circuit, "T_H_ECR_Circuit", m => ref m.H_Circuit_ECR_BT, m => ref m.H_Circuit_gold_ECR, m => ref m.H_Circuit_silver_ECR, m => ref m.H_Circuit_bronze_ECR),
        new(BoardPage.Circuit, "T_H_ECR_Circuit_R", m => ref m.H_Circuit_ECR_BT_R, m => ref m.H_Circuit_gold_ECR_R, m => ref m.H_Circuit_silver_ECR_R, m => ref m.H_Circuit_bronze_ECR_R),
        new(BoardPage.Circuit, "H_T_HTM_Circuit", m => ref m.H_Circuit_HTM_BT, m => ref m.H_Circuit_gold_HTM, m => ref m.H_Circuit_silver_HTM, m => ref m.H_Circuit_bronze_HTM),
        new(BoardPage.Circuit, "H_T_HTM_Circuit_R", m => ref m.H_Circuit_HTM_BT_R, m => ref m.H_Circuit_gold_HTM_R, m => ref m.H_Circuit_silver_HTM_R, m => ref m.H_Circuit_bronze_HTM_R),
        new(BoardPage.HillClimb, "TACHsprint_HillClimb", m => ref m.HillClimb_ACH_BT, m => ref m.HillClimb_gold_ACH, m => ref m.HillClimb_silver_ACH, m => ref m.HillClimb_bronze_ACH),
        new(BoardPage.HillClimb, "T_Scotland_HillClimb", m => ref m.HillClimb_Scotland_BT, m => ref m.HillClimb_gold_Scotland, m => ref m.HillClimb_silver_Scotland, m => ref m.HillClimb_bronze_Scotland),
        new(BoardPage.HillClimb, "H_TACHsprint_HillClimb", m => ref m.H_HillClimb_ACH_BT, m => ref m.H_HillClimb_gold_ACH, m => ref m.H_HillClimb_silver_ACH, m => ref m.H_HillClimb_bronze_ACH),
        new(BoardPage.HillClimb, "H_T_Scotland_HillClimb", m => ref m.H_HillClimb_Scotland_BT, m => ref m.H_HillClimb_gold_Scotland, m => ref m.H_HillClimb_silver_Scotland, m => ref m.H_HillClimb_bronze_Scotland),
        new(BoardPage.Drift, "driftACH", m => ref m.Drift_ACH_BS, m => ref m.Drift_gold_ACH, m => ref m.Drift_silver_ACH, m => ref m.Drift_bronze_ACH),
        new(BoardPage.Drift, "driftACH_reverse", m => ref m.Drift_ACH_BS_Reverse, m => ref m.Drift_gold_ACH_Reverse, m => ref m.Drift_silver_ACH_Reverse, m => ref m.Drift_bronze_ACH_Reverse),
        new(BoardPage.Drift, "driftACH_H", m => ref m.Drift_ACH_BS_H, m => ref m.Drift_gold_ACH_H, m => ref m.Drift_silver_ACH_H, m => ref m.Drift_bronze_ACH_H),
        new(BoardPage.Drift, "driftACH_reverse_H", m => ref m.Drift_ACH_BS_Reverse_H, m => ref m.Drift_gold_ACH_Reverse_H, m => ref m.Drift_silver_ACH_Reverse_H, m => ref m.Drift_bronze_ACH_Reverse_H),
        new(BoardPage.Drift, "driftSCOTLAND", m => ref m.Drift_SCOTLAND_BS, m => ref m.Drift_gold_SCOTLAND, m => ref m.Drift_silver_SCOTLAND, m => ref m.Drift_bronze_SCOTLAND),
        new(BoardPage.Drift, "driftSCOTLAND_reverse", m => ref m.Drift_SCOTLAND_BS_Reverse, m => ref m.Drift_gold_SCOTLAND_Reverse, m => ref m.Drift_silver_SCOTLAND_Reverse, m => ref m.Drift_bronze_SCOTLAND_Reverse),
        new(BoardPage.Drift, "driftSCOTLAND_H", m => ref m.Drift_SCOTLAND_BS_H, m => ref m.Drift_gold_SCOTLAND_H, m => ref m.Drift_silver_SCOTLAND_H, m => ref m.Drift_bronze_SCOTLAND_H),
        new(BoardPage.Drift, "driftSCOTLAND_reverse_H", m => ref m.Drift_SCOTLAND_BS_Reverse_H, m => ref m.Drift_gold_SCOTLAND_Reverse_H, m => ref m.Drift_silver_SCOTLAND_Reverse_H, m => ref m.Drift_bronze_SCOTLAND_Reverse_H),
        new(BoardPage.Drift, "driftECR", m => ref m.Drift_ECR_BS, m => ref m.Drift_gold_ECR, m => ref m.Drift_silver_ECR, m => ref m.Drift_bronze_ECR),
        new(BoardPage.Drift, "driftECR_reverse", m => ref m.Drift_ECR_BS_Reverse, m => ref m.Drift_gold_ECR_Reverse, m => ref m.Drift_silver_ECR_Reverse, m => ref m.Drift_bronze_ECR_Reverse),
        new(BoardPage.Drift, "driftECR_H", m => ref m.Drift_ECR_BS_H, m => ref m.Drift_gold_ECR_H, m => ref m.Drift_silver_ECR_H, m => ref m.Drift_bronze_ECR_H),
        new(BoardPage.Drift, "driftECR_reverse_H", m => ref m.Drift_ECR_BS_Reverse_H, m => ref m.Drift_gold_ECR_Reverse_H, m => ref m.Drift_silver_ECR_Reverse_H, m => ref m.Drift_bronze_ECR_Reverse_H),
        new(BoardPage.Drift, "driftHTM", m => ref m.Drift_HTM_BS, m => ref m.Drift_gold_HTM, m => ref m.Drift_silver_HTM, m => ref m.Drift_bronze_HTM),
        new(BoardPage.Drift, "driftHTM_reverse", m => ref m.Drift_HTM_BS_Reverse, m => ref m.Drift_gold_HTM_Reverse, m => ref m.Drift_silver_HTM_Reverse, m => ref m.Drift_bronze_HTM_Reverse),
        new(BoardPage.Drift, "driftHTM_H", m => ref m.Drift_HTM_BS_H, m => ref m.Drift_gold_HTM_H, m => ref m.Drift_silver_HTM_H, m => ref m.Drift_bronze_HTM_H),
        new(BoardPage.Drift, "driftHTM_reverse_H", m => ref m.Drift_HTM_BS_Reverse_H, m => ref m.Drift_gold_HTM_Reverse_H, m => ref m.Drift_silver_HTM_Reverse_H, m => ref m.Drift_bronze_HTM_Reverse_H),
        new(BoardPage.Drift, "driftGrange", m => ref m.Drift_Grange_BS, m => ref m.Drift_gold_Grange, m => ref m.Drift_silver_Grange, m => ref m.Drift_bronze_Grange),
        new(BoardPage.Drift, "driftGrange_H", m => ref m.Drift_Grange_BS_H, m => ref m.Drift_gold_Grange_H, m => ref m.Drift_silver_Grange_H, m => ref m.Drift_bronze_Grange_H),
        new(BoardPage.Drift, "driftMinami", m => ref m.Drift_Minami_BS, m => ref m.Drift_gold_Minami, m => ref m.Drift_silver_Minami, m => ref m.Drift_bronze_Minami),
        new(BoardPage.Drift, "driftMinami_H", m => ref m.Drift_Minami_BS_H, m => ref m.Drift_gold_Minami_H, m => ref m.Drift_silver_Minami_H, m => ref m.Drift_bronze_Minami_H),
        new(BoardPage.Drift, "driftMeihan", m => ref m.Drift_Meihan_BS, m => ref m.Drift_gold_Meihan, m => ref m.Drift_silver_Meihan, m => ref m.Drift_bronze_Meihan),
        new(BoardPage.Drift, "driftMeihan_H", m => ref m.Drift_Meihan_BS_H, m => ref m.Drift_gold_Meihan_H, m => ref m.Drift_silver_Meihan_H, m => ref m.Drift_bronze_Meihan_H),
    };
    /// <summary>
    /// Looked up at each use and not kept in a field, so nothing is resolved when the component is
    /// created. Fill takes it once into a local and uses the same stores for all the rows of a
    /// page.
    /// </summary>
    private GameStores Stores => Services.Get<GameStores>();

    // Pages -----------------------------------------------------------------------
    public void LoadSprint() => Fill(BoardPage.Sprint);

    /// <summary>
    /// A tab finds its loader by method name, but BestTimeBoard.Pages takes that name with nameof,
    /// so a rename is carried along or stops the build. Pressing a tab both runs the loader and
    /// shows the page, which means the page is read again from the stores on each press.
    /// </summary>
    public void LoadCircuit() => Fill(BoardPage.Circuit);

    public void LoadHillClimb() => Fill(BoardPage.HillClimb);

    public void LoadDrift() => Fill(BoardPage.Drift);

    // Track buttons -----------------------------------------------------------------
    public void ACH() => SelectTrack("ACH");

    /// <summary>
    /// The method name itself is the lookup key: BestTimeBoard binds each track button with the
    /// track's Code as the handler name, and FollowTracks resolves the menu's chosen code the same
    /// way. Here that code is a plain string, so renaming a method would still compile and only
    /// fail to match at run time. A new track in the catalogue needs a method named after its code.
    /// </summary>
    public void SCOTLAND() => SelectTrack("SCOTLAND");

    public void ECR() => SelectTrack("ECR");

    public void HTM() => SelectTrack("HTM");

    public void Grange() => SelectTrack("Grange");

    public void Minami() => SelectTrack("Minami");

    public void Meihan() => SelectTrack("Meihan");

    /// <summary>Fills every page, as the board does when it opens.</summary>
    public void LoadAll()
    {
        // BoardOpener calls this from OnEnable. The four calls do not depend on each other, so
        // their order is free. A page left out would keep the "-:-:-" its labels were built with,
        // and show no medals, until its tab was pressed.
        LoadSprint();
        LoadCircuit();
        LoadHillClimb();
        LoadDrift();
    }

    /// <summary>The text a row's label shows for what is stored now.</summary>
    public static string RowText(BoardRow row, GameStores stores)
    {
        var slot = row.Slot;
        // Mode decides both the store and the key. A timed slot is read as text from BestTimes
        // under BestTextKey, any other as a whole number from SaveFile under BestScoreKey. The
        // null-forgiving marks rely on the catalogue giving each slot the key that fits its mode;
        // nothing checks that here.
        if (slot.Mode == EventMode.Timed)
        {
            // Restored bests are stored in another form; the board shows every time one way.
            return "Best time: " + TimeFormat.ShowStored(stores.BestTimes.LoadString(slot.BestTextKey!, "-:-:-"));
        }

        var save = stores.SaveFile;
        // Asking whether the key exists keeps "no result yet" apart from a stored score of 0:
        // without the key the label reads "----", while a saved 0 is formatted and shown as a
        // score. The timed branch has no such test. It hands "-:-:-" to ShowStored as the default,
        // so that method has to accept the placeholder as well as real times.
        return save.KeyExists(slot.BestScoreKey!)
            ? "Best score:" + DriftTimer.FormatScore(save.LoadInt(slot.BestScoreKey!)) + " PTS"
            : "----";
    }

    /// <summary>
    /// Refreshes one page, visible or not, since it works on the fields and never asks which page
    /// is active. It can be repeated at will, because it saves nothing and takes the values afresh
    /// from the stores.
    /// </summary>
    private void Fill(BoardPage page)
    {
        var stores = Stores;
        foreach (var row in Rows)
        {
            // Rows holds the 56 rows of all four pages, so each call walks the whole table and
            // keeps its own page: 18 sprint, 12 circuit, 4 hill climb or 22 drift rows.
            if (row.Page != page)
            {
                continue;
            }

            var label = row.Label(this);
            // A missing label does not end the row's turn, as the medal below is handled on its
            // own.
            if (label is not null)
            {
                label.Text = RowText(row, stores);
            }

            // Pictures are only ever shown here, never hidden.
            var medal = stores.SaveFile.LoadInt(row.Slot.MedalKey);
            // The switch yields the widget for the one stored medal and leaves the other two
            // alone. BestTimeBoard.Picture creates all three inactive, so the first fill of a new
            // board lights at most one per row. A value that is none of the three medals gives
            // null.
            var picture = medal switch
            {
                Medal.Gold => row.Gold(this),
                Medal.Silver => row.Silver(this),
                Medal.Bronze => row.Bronze(this),
                _ => null,
            };
            // Null has two causes here: no medal for this slot, or a picture field that was never
            // assigned. Both simply leave the row without a change.
            picture?.SetActive(true);
        }
    }

    /// <summary>
    /// Only stores the code. The button colours are changed by a second click handler, MarkTrack in
    /// BestTimeBoard.Build, so calling a track method from elsewhere, as FollowTracks does, does
    /// not move the highlight on the board.
    /// </summary>
    private void SelectTrack(string code) => Stores.SaveFile.Save("MAP", code);
}

/// <summary>One row of the best-time board, tied by its best key to a result slot of the catalogue.</summary>
public sealed class BoardRow
{
    /// <summary>
    /// Runs while the static Rows table is being built. The three picture delegates share one type,
    /// so swapping gold and bronze in a table line would compile and light the wrong picture.
    /// </summary>
    public BoardRow(BoardPage page, string bestKey, LapTimeManager.LabelField label, LapTimeManager.PictureField gold, LapTimeManager.PictureField silver, LapTimeManager.PictureField bronze)
    {
        Page = page;
        // Also used in the name of the row's panel, for example "RowTACHsprintA".
        BestKey = bestKey;
        Label = label;
        Gold = gold;
        Silver = silver;
        Bronze = bronze;
        // Matches on the text key if the slot has one, otherwise on the score key. The comparison
        // is exact and case-sensitive, and the first match wins if two slots share a key. A key
        // without a slot throws; since that happens in a static initializer, it surfaces as a
        // TypeInitializationException on first use of Rows, so one mistyped line makes the whole
        // board unavailable.
        Slot = EventCatalogue.Slots.FirstOrDefault(s => (s.BestTextKey ?? s.BestScoreKey) == bestKey)
            ?? throw new InvalidOperationException($"board row {bestKey} names no result slot");
    }

    /// <summary>
    /// Read in two places that must agree: BestTimeBoard.Build uses it to choose the list the row
    /// is drawn in, and Fill to choose the loader that refreshes it.
    /// </summary>
    public BoardPage Page { get; }

    /// <summary>The best-time text key (timed) or best-score key (drift) of the slot.</summary>
    public string BestKey { get; }

    /// <summary>
    /// Supplies what the row itself does not hold: the event title and class group for the caption,
    /// the mode and keys for the text, and the key of the stored medal.
    /// </summary>
    public ResultSlot Slot { get; }

    /// <summary>
    /// Returns a reference to the field and not its value, so the same delegate lets
    /// BestTimeBoard.Row assign the widget and Fill read it. The board is passed in at each call,
    /// which keeps the static rows free of widgets and lets one table serve several boards.
    /// </summary>
    public LapTimeManager.LabelField Label { get; }

    public LapTimeManager.PictureField Gold { get; }

    public LapTimeManager.PictureField Silver { get; }

    public LapTimeManager.PictureField Bronze { get; }
}
