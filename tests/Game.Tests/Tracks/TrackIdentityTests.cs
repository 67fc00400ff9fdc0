/*
 * Checks that the tables naming a track agree with each other about its code, scene name, build
 * number and loader type. One loop takes each identity, compares it with the event catalogue, the
 * track library and the scene numbers, then adds its loader to a scene and compares that as well.
 */
using Crestline.Engine;
using Crestline.Game.Content;
using Crestline.Game.Content.Tracks;
using Crestline.Game.Core;
using Crestline.Game.Events;

namespace Crestline.Game.Tests.Tracks;

public sealed class TrackIdentityTests
{
    [Fact]
    public void Every_catalogue_track_has_one_identity_whose_loader_scene_and_number_agree()
    {
        Assert.Equal(EventCatalogue.Tracks.Select(t => t.Code), TrackIdentities.All.Select(t => t.Code));
        // ByNumber further down must lead back to the very same identity, which needs a number
        // that no other track has.
        Assert.Equal(TrackIdentities.All.Count, TrackIdentities.All.Select(t => t.SceneNumber).Distinct().Count());
        using var f = new GameFixture();
        foreach (var id in TrackIdentities.All)
        {
            Assert.Equal(EventCatalogue.Track(id.Code)!.Loader, id.LoaderName);
            var def = TrackLibrary.ByCode(id.Code)!;
            Assert.Equal((id.SceneName, id.SceneNumber), (def.SceneName, def.SceneNumber));
            Assert.Equal(id.SceneName, SceneNumbers.DrivingSceneOf(id.Code));
            Assert.Equal(id.SceneNumber, SceneNumbers.DrivingNumberOf(id.Code));
            Assert.Same(id, TrackIdentities.ByNumber(id.SceneNumber));

            // The loader it adds is the one of its own track.
            f.Test.Load(scene =>
            {
                var loader = id.AddLoader(scene.CreateObject("RaceLoader"));
                Assert.Equal(id.LoaderName, loader.GetType().Name);
                Assert.Equal(id.Code, loader.TrackCode);
            });
        }

        // The lookups report an unknown code differently: a null identity here, the number -1 from
        // SceneNumbers.
        Assert.Null(TrackIdentities.ByCode("nowhere"));
        Assert.Equal(-1, SceneNumbers.DrivingNumberOf("nowhere"));
    }
}
