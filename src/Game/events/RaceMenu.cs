using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Presentation;

namespace Crestline.Game.Events;

/// <summary>
/// Which entries the race selection offers: the list of the chosen track under the chosen mode
/// tab. The selection itself is <see cref="UIRaceselection"/>'s.
/// </summary>
public class RaceMenu : Component
{
    /// <summary>Entry lists by (track code, mode).</summary>
    public readonly Dictionary<(string Track, EventMode Mode), GameObject> Lists = new();

    /// <summary>Track and tab buttons, coloured to show the current choice.</summary>
    public readonly Dictionary<string, Button> TrackButtons = new();
    public readonly Dictionary<EventMode, Button> TabButtons = new();

    /// <summary>Entry buttons by (track code, event index, class group); free roam is index -1, group -1.</summary>
    public readonly Dictionary<(string Track, int Index, int Group), Button> EntryButtons = new();

    /// <summary>(track, mode) pairs with no event: their track button is shown unavailable under that tab.</summary>
    public readonly HashSet<(string Track, EventMode Mode)> Unavailable = new();

    /// <summary>The selection whose start panel a change of tab or track closes.</summary>
    public UIRaceselection? selection;

    public static readonly Color UnavailableColor = new(34, 38, 46);

    public string Track { get; private set; } = "ACH";

    public EventMode Mode { get; private set; } = EventMode.Timed;

    public event Action<string>? TrackChosen;

    protected override void Start()
    {
        // Open on the stored mode so the list shown always agrees with "israce".
        Mode = Services.TryGet<Crestline.Game.Core.GameStores>()?.Selection.Mode ?? EventMode.FreeRoam;
        selection?.ShowTargetRows(Mode);
        Refresh();
    }

    public void ShowMode(EventMode mode)
    {
        if (mode != Mode)
        {
            // An event chosen under another tab is not what DRIVE should start now.
            selection?.CloseStart();
        }

        Mode = mode;
        Refresh();
    }

    public void ShowTrack(string track)
    {
        if (track != Track)
        {
            selection?.CloseStart();
        }

        Track = track;
        TrackChosen?.Invoke(track);
        Refresh();
    }

    /// <summary>The loading screen the drive buttons go through.</summary>
    public LoadingScreen? go;

    /// <summary>Loads the driving scene of a track behind the loading screen.</summary>
    public void Drive(string track)
    {
        var scene = SceneNumbers.DrivingSceneOf(track);
        if (scene is null || !Scenes.Has(scene))
        {
            Log.Error($"The driving scene of track {track} is not available");
            return;
        }

        if (go is null)
        {
            Scenes.LoadSceneAsync(scene);
            return;
        }

        go.ChangeToScene(scene);
    }

    private void Refresh()
    {
        foreach (var ((track, mode), list) in Lists)
        {
            list.SetActive(track == Track && mode == Mode);
        }

        foreach (var (track, b) in TrackButtons)
        {
            b.Color = track == Track ? UiBuilder.AccentColor : Unavailable.Contains((track, Mode)) ? UnavailableColor : UiBuilder.ButtonColor;
        }

        foreach (var (mode, b) in TabButtons)
        {
            b.Color = mode == Mode ? UiBuilder.AccentColor : UiBuilder.ButtonColor;
        }

        MarkChosen();
    }

    /// <summary>Marks the entry that DRIVE would start, while the start panel offers it; the others look plain.</summary>
    public void MarkChosen()
    {
        var chosen = selection is { Armed: true } ? Services.TryGet<Crestline.Game.Core.GameStores>()?.Selection : null;
        foreach (var ((track, index, group), b) in EntryButtons)
        {
            var on = chosen is not null && chosen.Track == track && chosen.IndexOn(track) == index
                && (index < 0 ? chosen.IsFreeRoam : !chosen.IsFreeRoam && chosen.ClassGroup == group);
            b.Color = on ? UiBuilder.AccentColor : UiBuilder.ButtonColor;
        }
    }
}
