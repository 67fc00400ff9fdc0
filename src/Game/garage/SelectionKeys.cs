using Crestline.Engine;
using Crestline.Game.Core;

namespace Crestline.Game.Garage;

/// <summary>
/// The garage's keys in the save file: the selected car ("CarSelected", "CarResourceName") and
/// the test-drive flag ("test"). A damaged value (wrong type, no such car) reads as absent, with
/// a log line, so the garage falls back to its default instead of failing.
/// </summary>
public static class SelectionKeys
{
    public const string CarSelected = "CarSelected";
    public const string CarResourceName = "CarResourceName";
    public const string Test = "test";

    /// <summary>Whether <paramref name="index"/> is one of <paramref name="carCount"/> cars; when not, a log line naming <paramref name="who"/> asked.</summary>
    public static bool IsCar(int index, int carCount, string who, EngineLog log)
    {
        if (index >= 0 && index < carCount)
        {
            return true;
        }

        log.Warning($"{who}: there is no car {index}");
        return false;
    }

    /// <summary>The stored car index, or null when absent or damaged.</summary>
    public static int? ReadSelected(SaveData save, int carCount, EngineLog log)
    {
        if (!save.KeyExists(CarSelected))
        {
            return null;
        }

        var v = save.LoadInt(CarSelected, int.MinValue);
        if (v >= 0 && v < carCount)
        {
            return v;
        }

        log.Warning($"Save file: \"{CarSelected}\" holds no car of the list; the first car is used");
        return null;
    }

    /// <summary>
    /// A stored whole number in 0..<paramref name="count"/>−1 (a fitted stage, a level), or 0 with a
    /// log line when it is damaged; absent reads as 0 quietly.
    /// </summary>
    public static int ReadIndex(SaveData save, string key, int count, EngineLog log)
    {
        if (!save.KeyExists(key))
        {
            return 0;
        }

        var v = save.LoadInt(key, int.MinValue);
        if (v >= 0 && v < count)
        {
            return v;
        }

        log.Warning($"Save file: \"{key}\" is not a stage of this car; stock is used");
        return 0;
    }
}

/// <summary>
/// Cars bought whose ownership the backend has not confirmed yet ("PendingCarUnlocked", car
/// indices separated by commas), so a purchase paid for is never lost to a failed write.
/// </summary>
public static class PendingUnlocks
{
    public const string Key = "PendingCarUnlocked";

    public static IReadOnlyList<int> Read(SaveData save, int carCount)
    {
        var text = save.LoadString(Key, string.Empty);
        return text.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : -1)
            .Where(i => i >= 0 && i < carCount)
            .Distinct()
            .ToList();
    }

    public static void Add(SaveData save, int car) => Write(save, Read(save, int.MaxValue).Append(car));

    public static void Remove(SaveData save, int car) => Write(save, Read(save, int.MaxValue).Where(i => i != car));

    private static void Write(SaveData save, IEnumerable<int> cars)
    {
        var list = cars.Distinct().ToList();
        if (list.Count == 0)
        {
            save.DeleteKey(Key);
        }
        else
        {
            save.Save(Key, string.Join(",", list.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
    }
}
