namespace Crestline.Game.Content.Tracks;

/// <summary>Registers the seven driving scenes under their names and build numbers.</summary>
public static class TrackScenes
{
    public static void Register(CrestlineGame game)
    {
        Presentation.VehicleCamera.AddToCarModels(game.Host);
        foreach (var def in TrackLibrary.All)
        {
            var track = def;
            game.Host.Scenes.Register(track.SceneName, track.SceneNumber, scene => TrackScene.Build(scene, track));
        }
    }
}
