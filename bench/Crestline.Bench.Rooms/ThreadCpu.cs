using System.Globalization;

namespace Crestline.Bench.Rooms;

/// <summary>CPU time of a set of this process's threads, read from /proc (Linux).</summary>
internal static class ThreadCpu
{
    private const double TicksPerSecond = 100; // USER_HZ on every Linux we run on

    public static HashSet<int> Threads() =>
        Directory.Exists("/proc/self/task")
            ? Directory.GetDirectories("/proc/self/task").Select(d => int.Parse(Path.GetFileName(d), CultureInfo.InvariantCulture)).ToHashSet()
            : new HashSet<int>();

    /// <summary>The threads of the set whose name (as the system shows it) is the given one.</summary>
    public static HashSet<int> Named(IEnumerable<int> tids, string name) =>
        tids.Where(t =>
        {
            try
            {
                return File.ReadAllText($"/proc/self/task/{t}/comm").Trim() == name;
            }
            catch (IOException)
            {
                return false;
            }
        }).ToHashSet();

    /// <summary>User + system seconds the given threads have run; threads that ended count 0.</summary>
    public static double Seconds(IEnumerable<int> tids)
    {
        double ticks = 0;
        foreach (var tid in tids)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/self/task/{tid}/stat");

                // Fields after the ")" that closes the name: state is the 3rd field, utime the 14th.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }

        return ticks / TicksPerSecond;
    }
}
