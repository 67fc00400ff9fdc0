/*
 * Pins the table of events that the game selects from, judges by and pays from. An event is found
 * by track and index, and adding a class group gives its result slot, which holds the targets,
 * prizes and save keys. Some tests compare chosen rows with literal values, and others walk the
 * whole catalogue for rules such as unique keys and ordered thresholds. The literals matter
 * because the keys name stored results: changing one would leave a player's earlier result unread.
 */
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Events;

public class EventCatalogueTests
{
    [Fact]
    public void Counts_match_the_game_35_events_34_timed_and_22_drift_slots()
    {
        // The 35 events are 7 free roam, 17 timed and 11 drift. Each timed or drift event has one
        // slot per class group, which gives 34 and 22 slots, and so 56 medal keys and 56
        // statistics.
        Assert.Equal(35, EventCatalogue.Events.Count);
        Assert.Equal(7, EventCatalogue.Events.Count(e => e.Mode == EventMode.FreeRoam));
        Assert.Equal(17, EventCatalogue.Events.Count(e => e.Mode == EventMode.Timed));
        Assert.Equal(11, EventCatalogue.Events.Count(e => e.Mode == EventMode.Drift));
        Assert.Equal(34, EventCatalogue.Slots.Count(s => s.Mode == EventMode.Timed));
        Assert.Equal(22, EventCatalogue.Slots.Count(s => s.Mode == EventMode.Drift));
        Assert.Equal(56, EventCatalogue.MedalKeys.Count);
        Assert.Equal(56, EventCatalogue.MedalKeys.Distinct().Count());
        Assert.Equal(56, EventCatalogue.Statistics.Select(s => s.Name).Distinct().Count());

        // Slots, events and statistics refer to each other; comparing, hashing and printing them must not recurse.
        Assert.Equal(56, EventCatalogue.Slots.Distinct().Count());
        Assert.Equal(35, EventCatalogue.Events.ToHashSet().Count);
        Assert.Equal(56, EventCatalogue.Statistics.Distinct().Count());
        Assert.Equal("Scotland(Circuit) group 1", EventCatalogue.Find("SCOTLAND", 2, 1)!.ToString());
    }

    [Fact]
    public void No_two_slots_share_a_result_key()
    {
        // A slot leaves a key null when its mode does not use it, as drift slots do with
        // BestTextKey, so nulls are dropped before comparing. A shared key would let one event
        // overwrite the result of another.
        var keys = EventCatalogue.Slots.SelectMany(s => new[] { s.BestTextKey, s.BestSecondsKey, s.BestScoreKey, s.MedalKey }).Where(k => k is not null).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }

    /// <summary>
    /// The target texts and the gold value in seconds must agree: 4:17 is 4 * 60 + 17 = 257. The
    /// keys follow no single pattern, as the reverse sprint has "_R_time" in one key and
    /// "_reverse_Amedal" in another, so they are spelled out here and cannot be built from the
    /// track and index.
    /// </summary>
    [Theory]
    [InlineData("ACH", 0, 0, "Angeles Crest Highway(Sprint A)", "1:02", "1:08", "1:15", 62f, "TACHsprintA", "TACHsprintA_time", "TACHsprintAmedal", 9000, 3000, 1500)]
    [InlineData("ACH", 0, 1, "Angeles Crest Highway(Sprint A)", "0:59", "1:05", "1:12", 59f, "H_TACHsprintA", "H_TACHsprintA_time", "H_TACHsprintAmedal", 12000, 5000, 2000)]
    [InlineData("ACH", 1, 0, "Angeles Crest Highway(Sprint A reverse)", "1:02", "1:08", "1:15", 62f, "TACHsprintA_reverse", "TACHsprintA_R_time", "TACHsprint_reverse_Amedal", 9000, 3000, 1500)]
    [InlineData("SCOTLAND", 2, 1, "Scotland(Circuit)", "4:17", "4:23", "4:30", 257f, "T_H_Scotland_Circuit", "T_H_Scotland_Circuit_time", "T_H_Scotland_Circuit_medal", 30000, 15000, 8000)]
    [InlineData("HTM", 0, 1, "Horse Thief Mile(Circuit)", "1:07", "1:11", "1:14", 67f, "H_T_HTM_Circuit", "T_H_HTM_Circuit_time", "T_H_HTM_Circuit_medal", 20000, 7000, 4500)]
    [InlineData("ECR", 3, 0, "English country road(Circuit reverse)", "2:00", "2:06", "2:13", 120f, "T_ECR_Circuit_R", "T_ECR_Circuit_R_time", "T_ECR_Circuit_medal_R", 20000, 12000, 6000)]
    public void Timed_slots_carry_their_targets_keys_and_prizes(string track, int index, int group, string title, string g, string s, string b, float goldSeconds, string textKey, string secondsKey, string medalKey, int pg, int ps, int pb)
    {
        var slot = EventCatalogue.Find(track, index, group)!;
        Assert.Equal(title, slot.Event.Title);
        Assert.Equal(EventMode.Timed, slot.Mode);
        Assert.Equal((g, s, b), (slot.GoldText, slot.SilverText, slot.BronzeText));
        Assert.Equal(goldSeconds, slot.Gold);
        Assert.Equal((textKey, secondsKey, medalKey), (slot.BestTextKey, slot.BestSecondsKey, slot.MedalKey));
        Assert.Equal((pg, ps, pb), (slot.Prize(Medal.Gold), slot.Prize(Medal.Silver), slot.Prize(Medal.Bronze)));
        // A run without a medal must yield zero rather than fail, so a caller can ask for the
        // prize of any result.
        Assert.Equal(0, slot.Prize(Medal.None));
    }

    /// <summary>
    /// Drift events share the index range of their track with the timed ones, which is why those of
    /// ACH are 6 and 7. Their thresholds are points, so the text parses directly to the gold value.
    /// </summary>
    [Theory]
    [InlineData("ACH", 6, 0, "3500", "3200", "3000", "driftACH", "driftACH_medal", 9000, 3000, 1500)]
    [InlineData("ACH", 7, 1, "8500", "7200", "6000", "driftACH_reverse_H", "driftACH_reverse_medal_H", 12000, 5000, 2000)]
    [InlineData("Meihan", 0, 0, "2000", "1500", "1200", "driftMeihan", "driftMeihan_medal", 7000, 2000, 1000)]
    [InlineData("Meihan", 0, 1, "2500", "2200", "1700", "driftMeihan_H", "driftMeihan_medal_H", 10000, 4000, 2000)]
    [InlineData("SCOTLAND", 6, 1, "4000", "3800", "2500", "driftSCOTLAND_reverse_H", "driftSCOTLAND_reverse_medal_H", 12000, 5000, 2000)]
    public void Drift_slots_carry_thresholds_keys_and_prizes(string track, int index, int group, string g, string s, string b, string scoreKey, string medalKey, int pg, int ps, int pb)
    {
        var slot = EventCatalogue.Find(track, index, group)!;
        Assert.Equal(EventMode.Drift, slot.Mode);
        Assert.Equal((g, s, b), (slot.GoldText, slot.SilverText, slot.BronzeText));
        Assert.Equal(float.Parse(g, System.Globalization.CultureInfo.InvariantCulture), slot.Gold);
        Assert.Equal((scoreKey, medalKey), (slot.BestScoreKey, slot.MedalKey));
        Assert.Null(slot.BestTextKey);
        Assert.Equal((pg, ps, pb), (slot.GoldPrize, slot.SilverPrize, slot.BronzePrize));
    }

    /// <summary>
    /// Labels must match exactly: lower case, a leading space or an unknown label gives no group. D
    /// to B belong to group 0, and A to X to group 1.
    /// </summary>
    [Theory]
    [InlineData("D", 0)]
    [InlineData("C", 0)]
    [InlineData("B", 0)]
    [InlineData("A", 1)]
    [InlineData("S1", 1)]
    [InlineData("S2", 1)]
    [InlineData("X", 1)]
    [InlineData("", null)]
    [InlineData("d", null)]
    [InlineData("s1", null)]
    [InlineData("S3", null)]
    [InlineData(" B", null)]
    [InlineData(null, null)]
    public void Class_group_of_a_label(string? label, int? group)
    {
        Assert.Equal(group, EventCatalogue.ClassGroupOf(label));
        // A label without a group is admitted to neither, because null equals neither 0 nor 1.
        Assert.Equal(group == 0, EventCatalogue.Admits(0, label));
        Assert.Equal(group == 1, EventCatalogue.Admits(1, label));
    }

    /// <summary>
    /// ACH ends at index 7 and HTM at 3, so 8 and 4 are the first indices past the end. An unknown
    /// track behaves the same way: the lookups return null and do not throw.
    /// </summary>
    [Theory]
    [InlineData("HTM", 4)]
    [InlineData("ACH", 8)]
    [InlineData("Minami", 1)]
    [InlineData("NOPE", 0)]
    public void An_index_that_names_no_event_selects_nothing(string track, int index)
    {
        Assert.Null(EventCatalogue.Find(track, index));
        Assert.Null(EventCatalogue.Find(track, index, 0));
        Assert.Null(EventCatalogue.Title(track, index));
    }

    /// <summary>
    /// Index -1 is free roam on each track. It has an event and therefore a title, but asking for a
    /// slot gives null for both groups, so there is nothing to judge or store.
    /// </summary>
    [Fact]
    public void Free_roam_has_a_title_and_no_result_slot()
    {
        foreach (var t in EventCatalogue.Tracks)
        {
            Assert.Equal($"{t.Name}(Free Roam)", EventCatalogue.Title(t.Code, -1));
            Assert.Null(EventCatalogue.Find(t.Code, -1, 0));
            Assert.Null(EventCatalogue.Find(t.Code, -1, 1));
        }
    }

    [Fact]
    public void Forward_and_reverse_twins_share_targets_but_no_result_key()
    {
        // The pairs are listed by hand because the step from forward to reverse is not regular
        // over a whole track. Events without a twin, such as ACH 2 and the SCOTLAND hill climb at
        // 4, break the sequence.
        var pairs = new (string Track, int Forward, int Reverse)[] { ("ACH", 0, 1), ("ACH", 3, 4), ("ACH", 6, 7), ("SCOTLAND", 0, 1), ("SCOTLAND", 2, 3), ("SCOTLAND", 5, 6), ("ECR", 0, 1), ("ECR", 2, 3), ("ECR", 4, 5), ("HTM", 0, 1), ("HTM", 2, 3) };
        foreach (var (track, f, r) in pairs)
        {
            for (var g = 0; g < 2; g++)
            {
                // Both directions are compared within the same class group, since the groups have
                // targets of their own.
                var a = EventCatalogue.Find(track, f, g)!;
                var b = EventCatalogue.Find(track, r, g)!;
                Assert.Equal((a.Gold, a.Silver, a.Bronze), (b.Gold, b.Silver, b.Bronze));
                Assert.Contains("reverse", b.Event.Title, StringComparison.Ordinal);
                Assert.NotEqual(a.MedalKey, b.MedalKey);
                Assert.NotEqual(a.BestKey, b.BestKey);
            }
        }
    }

    [Fact]
    public void Every_event_index_of_every_track_is_in_the_table_and_thresholds_are_ordered()
    {
        foreach (var t in EventCatalogue.Tracks)
        {
            // Starts at -1 to include free roam and runs through LastIndex, so a gap in the
            // numbering of a track fails here.
            for (var i = -1; i <= t.LastIndex; i++)
            {
                Assert.NotNull(EventCatalogue.Find(t.Code, i));
            }
        }

        foreach (var s in EventCatalogue.Slots)
        {
            // Timed: faster is better; drift: more is better.
            if (s.Mode == EventMode.Timed)
            {
                // The medal key is passed as the message, so a failure names the slot at fault.
                Assert.True(s.Gold < s.Silver && s.Silver < s.Bronze, s.MedalKey);
            }
            else
            {
                Assert.True(s.Gold > s.Silver && s.Silver > s.Bronze, s.MedalKey);
            }

            // Unlike the thresholds, prizes may be equal between medals, but a better medal must
            // not pay less.
            Assert.True(s.GoldPrize >= s.SilverPrize && s.SilverPrize >= s.BronzePrize, s.MedalKey);
            // Slot and statistic point at each other, and following the link both ways must return
            // the very same object, not an equal copy.
            Assert.Same(s, s.Statistic.Slot);
        }
    }

    /// <summary>
    /// The names cannot be derived from the statistic by one rule: "ach_sprintB" gains a second
    /// "ach_" in its set handler, while "ach_sprintA_r_H" loses its prefix in the other two.
    /// </summary>
    [Theory]
    [InlineData("ach_sprintA_r_H", "Set_ach_sprintA_r_H", "Gett_sprintA_r_H", "Me_sprintA_r_H")]
    [InlineData("ach_sprintB", "Set_ach_ach_sprintB", "Gett_ach_sprintB", "Me_ach_sprintB")]
    [InlineData("Meihan_Drift_H", "Set_Meihan_Drift_H", "Gett_Meihan_Drift_H", "Me_Meihan_Drift_H")]
    public void Statistic_handlers_keep_their_irregular_names(string stat, string set, string get, string me)
    {
        var s = EventCatalogue.Statistics.Single(x => x.Name == stat);
        Assert.Equal((set, get, me), (s.SetHandler, s.GetHandler, s.MeHandler));
    }
}
