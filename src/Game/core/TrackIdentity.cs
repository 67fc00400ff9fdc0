using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Events;

namespace Crestline.Game.Core;

/// <summary>Who a track is: its code (also its selection key), its driving scene by name and number, and its loader.</summary>
public sealed record TrackIdentity(string Code, string SceneName, int SceneNumber, string LoaderName, Func<GameObject, TrackLoader> AddLoader);

/// <summary>The seven tracks' identities, in the catalogue's order: the one place a code is turned into a scene or a loader.</summary>
public static class TrackIdentities
{
    public static readonly IReadOnlyList<TrackIdentity> All = new TrackIdentity[]
    {
        new("ACH", SceneNumbers.ACHName, SceneNumbers.ACH, nameof(RaceLoaderACH), go => go.AddComponent<RaceLoaderACH>()),
        new("SCOTLAND", SceneNumbers.ScotlandName, SceneNumbers.Scotland, nameof(RaceLoaderScotRoad), go => go.AddComponent<RaceLoaderScotRoad>()),
        new("ECR", SceneNumbers.EnglishCountryRoadName, SceneNumbers.EnglishCountryRoad, nameof(RaceLoaderECountry), go => go.AddComponent<RaceLoaderECountry>()),
        new("HTM", SceneNumbers.HTMName, SceneNumbers.HTM, nameof(RaceLoaderHTM), go => go.AddComponent<RaceLoaderHTM>()),
        new("Minami", SceneNumbers.MinamiName, SceneNumbers.Minami, nameof(RaceLoaderEMinami), go => go.AddComponent<RaceLoaderEMinami>()),
        new("Grange", SceneNumbers.GrangeName, SceneNumbers.Grange, nameof(RaceLoaderGrange), go => go.AddComponent<RaceLoaderGrange>()),
        new("Meihan", SceneNumbers.MeihanName, SceneNumbers.Meihan, nameof(RaceLoaderMeihan), go => go.AddComponent<RaceLoaderMeihan>()),
    };

    public static TrackIdentity? ByCode(string? code) => All.FirstOrDefault(t => t.Code == code);

    public static TrackIdentity? ByScene(string? sceneName) => All.FirstOrDefault(t => t.SceneName == sceneName);

    public static TrackIdentity? ByNumber(int sceneNumber) => All.FirstOrDefault(t => t.SceneNumber == sceneNumber);

    /// <summary>Whether <paramref name="sceneName"/> is one of the seven driving scenes.</summary>
    public static bool IsDrivingScene(string? sceneName) => ByScene(sceneName) is not null;
}
