using Crestline.Game.Events;

namespace Crestline.Game.Core;

/// <summary>
/// The selected event, read and written in one place: the mode ("israce"), the event index under
/// each track code, the class group ("CLASS") and the selected track ("MAP"). Values are decoded
/// and clamped here once, so a stray number means the same thing to every reader; the keys and
/// their stored formats stay as they are.
/// </summary>
public sealed class EventSelection
{
    public const string ModeKey = "israce";
    public const string ClassKey = "CLASS";
    public const string TrackKey = "MAP";

    private readonly GameStores stores;

    public EventSelection(GameStores stores) => this.stores = stores;

    /// <summary>The mode as stored, undecoded; for diagnostics only.</summary>
    public int StoredMode => stores.SaveFile.LoadInt(ModeKey);

    /// <summary>
    /// Absent or 0 is free roam, 1 a timed event; any other value is taken as a drift event, the
    /// branch the race starter takes for it, so every component reads a stray value alike.
    /// </summary>
    public EventMode Mode => Decode(StoredMode);

    public bool IsFreeRoam => Mode == EventMode.FreeRoam;

    /// <summary>The class group of the chosen event: 1 for the upper classes, 0 for anything else.</summary>
    public int ClassGroup => stores.Prefs.GetInt(ClassKey) == 1 ? 1 : 0;

    /// <summary>The selected track code, or null when "MAP" is absent or names no track.</summary>
    public string? Track
    {
        get
        {
            var code = stores.SaveFile.LoadString(TrackKey, string.Empty);
            return EventCatalogue.Track(code) is null ? null : code;
        }
    }

    /// <summary>The event index stored under <paramref name="track"/>'s key (0 when absent).</summary>
    public int IndexOn(string track) => stores.Prefs.GetInt(track);

    /// <summary>The event chosen on <paramref name="track"/>; null when its index names none.</summary>
    public RaceEvent? EventOn(string track) => EventCatalogue.Find(track, IndexOn(track));

    /// <summary>
    /// The result slot the run on <paramref name="track"/> is judged in: the chosen event and class
    /// group, and only when the event is of the selected mode (a drift index never judges a timed run).
    /// </summary>
    public ResultSlot? SlotOn(string? track)
    {
        if (track is null || IsFreeRoam)
        {
            return null;
        }

        var slot = EventCatalogue.Find(track, IndexOn(track), ClassGroup);
        return slot is not null && slot.Mode == Mode ? slot : null;
    }

    /// <summary>The result slot on the selected track ("MAP").</summary>
    public ResultSlot? Slot => SlotOn(Track);

    /// <summary>Chooses an event: every key it needs, so the driving scene and the result screens agree on it.</summary>
    public void Choose(ResultSlot slot)
    {
        stores.SaveFile.Save(ModeKey, (int)slot.Mode);
        stores.Prefs.SetInt(slot.Track, slot.Index);
        stores.Prefs.SetInt(ClassKey, slot.ClassGroup);
        stores.SaveFile.Save(TrackKey, slot.Track);
    }

    /// <summary>Chooses free roam on a track; the class group keeps what the last event wrote.</summary>
    public void ChooseFreeRoam(string track)
    {
        stores.SaveFile.Save(ModeKey, (int)EventMode.FreeRoam);
        stores.Prefs.SetInt(track, -1);
        stores.SaveFile.Save(TrackKey, track);
    }

    /// <summary>Records the mode tab alone (before an event is picked under it).</summary>
    public void SetMode(EventMode mode) => stores.SaveFile.Save(ModeKey, (int)mode);

    /// <summary>Records the track alone, as the best-time board's track buttons do.</summary>
    public void SetTrack(string track) => stores.SaveFile.Save(TrackKey, track);

    /// <summary>Online rooms drive free roam on every track.</summary>
    public void ClearForOnline()
    {
        stores.SaveFile.Save(ModeKey, (int)EventMode.FreeRoam);
        foreach (var t in EventCatalogue.Tracks)
        {
            stores.Prefs.SetInt(t.Code, -1);
        }
    }

    public static EventMode Decode(int stored) => stored switch
    {
        0 => EventMode.FreeRoam,
        1 => EventMode.Timed,
        _ => EventMode.Drift,
    };
}
