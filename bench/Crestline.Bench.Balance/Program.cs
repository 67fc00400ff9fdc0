/*
 * Judges the game's timed events by pairing each selected slot with the cars of its class group
 * and letting BalanceRun.Drive play the event. The returned time becomes a medal, which is held
 * against the car's aim and then passed through TitleRules. Misses add up in failures, which
 * decides the closing line and the exit code, 0 or 1.
 */
using System.Globalization;
using Crestline.Backend;
using Crestline.Bench.Balance;
using Crestline.Game.Events;
using Crestline.Game.Online;
using Crestline.Vehicle;

// Drives every timed result slot with the bot at full pace and prints its time against the three
// targets. Arguments: an optional track code to run only that track.
var only = args.Length > 0 ? args[0] : null;
var cars = CarClasses.All();
var inv = CultureInfo.InvariantCulture;
var dataRoot = Path.Combine(Path.GetTempPath(), "crestline-balance-" + Guid.NewGuid().ToString("N"));
var failures = 0;
var rules = new TitleRules(GamePayouts.StatisticBounds(), GamePayouts.Grants());
Console.WriteLine($"{"track",-9} {"idx",3} {"grp",3} {"car",-10} {"bot",9} {"gold",6} {"silver",6} {"bronze",6}  {"medal",-7} {"need",-6} outcome");
foreach (var slot in EventCatalogue.Slots.Where(s => s.Mode == EventMode.Timed && (only is null || s.Track == only)))
{
    foreach (var (label, def, need, resource) in cars.Where(c => c.Group == slot.ClassGroup).Select(c => (c.Label, c.Definition, c.Need, c.ResourceName)))
    {
        // A separate directory per slot and car keeps the save one drive writes (car, track,
        // class) out of the next drive.
        var dir = Path.Combine(dataRoot, $"{slot.Track}-{slot.Index}-{slot.ClassGroup}-{label}");
        Directory.CreateDirectory(dir);
        var r = BalanceRun.Drive(slot, def, resource, dir);
        // Limits are inclusive: with targets 60/70/80, a time of 70.0 is silver and 80.1 is
        // "none"; "-" means no time at all.
        var medal = r.Time is { } t ? (t <= slot.Gold ? "gold" : t <= slot.Silver ? "silver" : t <= slot.Bronze ? "bronze" : "none") : "-";
        // "finish" accepts a time slower than bronze, while "silver" fails without a medal of at
        // least that rank.
        var ok = need switch
        {
            "silver" => medal is "gold" or "silver",
            "finish" => r.Time is not null,
            _ => true,
        };
        var refused = string.Empty;
        if (r.Time is { } run)
        {
            // What the game would send for this run, as the server would judge it.
            try
            {
                // Sent as negative milliseconds, so a faster run is the larger number: 62.5 s
                // gives -62500, above -63000 for 63 s.
                rules.CheckStatistic(slot.Statistic.Name, -(int)Math.Round(run * 1000, MidpointRounding.ToEven));
                var prize = slot.Prize(medal switch { "gold" => Medal.Gold, "silver" => Medal.Silver, "bronze" => Medal.Bronze, _ => Medal.None });
                if (prize > 0)
                {
                    rules.CheckGrant("CN", prize);
                }
            }
            catch (BackendException ex)
            {
                // A refusal fails the slot even if the medal met the aim, and its text replaces
                // "short" in the printed row.
                refused = "  << the server would refuse it: " + ex.Details;
                ok = false;
            }
        }

        failures += ok ? 0 : 1;
        var time = r.Time is { } x ? x.ToString("F3", inv) : "DNF";
        Console.WriteLine(string.Format(inv, "{0,-9} {1,3} {2,3} {3,-10} {4,9} {5,6:F0} {6,6:F0} {7,6:F0}  {8,-7} {9,-6} {10} ({11:F0} s sim, {12:F1} s wall){13}", slot.Track, slot.Index, slot.ClassGroup, label, time, slot.Gold, slot.Silver, slot.Bronze, medal, need, r.Outcome, r.SimSeconds, r.WallSeconds, ok ? string.Empty : refused.Length > 0 ? refused : "  << short"));
    }
}

try
{
    // An IOException here, which includes a directory that was never created, leaves the verdict
    // and exit code unchanged.
    Directory.Delete(dataRoot, recursive: true);
}
catch (IOException)
{
}

Console.WriteLine(failures == 0 ? "balance: every slot meets its aim" : $"balance: {failures} slot(s) miss their aim");
return failures == 0 ? 0 : 1;
