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

    public string Track { get; private set; } = "ACH";

    public EventMode Mode { get; private set; } = EventMode.Timed;

    public event Action<string>? TrackChosen;

    protected override void Start()
    {
        // Open on the stored mode so the list shown always agrees with "israce".
        var stored = Services.TryGet<Crestline.Game.Core.GameStores>()?.SaveFile.LoadInt("israce") ?? 0;
        Mode = stored is >= 0 and <= 2 ? (EventMode)stored : EventMode.FreeRoam;
        Refresh();
    }

    public void ShowMode(EventMode mode)
    {
        Mode = mode;
        Refresh();
    }

    public void ShowTrack(string track)
    {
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
            b.Color = track == Track ? UiBuilder.AccentColor : UiBuilder.ButtonColor;
        }

        foreach (var (mode, b) in TabButtons)
        {
            b.Color = mode == Mode ? UiBuilder.AccentColor : UiBuilder.ButtonColor;
        }
    }
}
