using Crestline.Engine;
using Crestline.Game.Content.Tracks;

namespace Crestline.Game.Vehicle;

/// <summary>The driving bot's centre lines of the game's own tracks.</summary>
public static class BotTracks
{
    /// <summary>A track's centre line with its road widths.</summary>
    public static BotPath From(TrackPath track) => new(track.Positions, track.Closed, track.Widths);

    /// <summary>The centre line of the track built into <paramref name="scene"/>; null when it has none.</summary>
    public static BotPath? Of(Scene scene)
    {
        var root = scene.AllObjects.Select(o => o.GetComponent<TrackRoot>()).FirstOrDefault(r => r is not null);
        return root?.Path is { } path ? From(path) : null;
    }
}
