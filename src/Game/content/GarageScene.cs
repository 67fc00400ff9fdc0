using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using Crestline.Game.Garage;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Content;

/// <summary>The garage menu scene "tuningscene": the hub with the race selection.</summary>
public static class GarageScene
{
    public static void Register(CrestlineGame game) =>
        game.Host.Scenes.Register(SceneNumbers.GarageName, SceneNumbers.Garage, Build);

    public static void Build(Scene scene)
    {
        var root = Screen(scene, "GarageCanvas", new Color(24, 28, 36));
        Text(root.GameObject, "Header", "GARAGE", Anchor.TopLeft, 40, 24, 600, 70, 56, color: AccentColor);

        var perf = root.GameObject.CreateChild("PerformanceTuning").AddComponent<PerformanceTuning>();
        perf.PerformanceIndex = Text(root.GameObject, "PerformanceIndex", string.Empty, Anchor.TopRight, -40, 20, 110, 70, 52, TextAlign.Right, AccentColor);

        // The car driving scenes will create, and its class.
        var picker = root.GameObject.AddComponent<GarageCarPicker>();
        picker.performance = perf;
        Button(root.GameObject, "PreviousCar", "<", Anchor.TopRight, -600, 24, 60, 70, picker.Previous, 36);
        picker.carName = Text(root.GameObject, "CarName", string.Empty, Anchor.TopRight, -220, 24, 310, 70, 28, TextAlign.Center);
        Button(root.GameObject, "NextCar", ">", Anchor.TopRight, -160, 24, 60, 70, picker.Next, 36);

        var race = BuildRaceSelection(root.GameObject, perf);

        // The track buttons record the chosen track through the best-time board's handlers.
        var board = race.GameObject.AddComponent<Timing.LapTimeManager>();
        Timing.BestTimeBoard.FollowTracks(race.GetComponent<RaceMenu>()!, board);

        var loader = race.GetComponent<RaceMenu>()!.go!;
        Button(root.GameObject, "BestTimesButton", "BEST TIMES", Anchor.TopLeft, 330, 24, 230, 70, () => loader.ChangeToScene(Timing.BestTimeBoard.SceneName), 26);
        Button(root.GameObject, "LeaderboardsButton", "LEADERBOARDS", Anchor.TopLeft, 575, 24, 230, 70, () => loader.ChangeToScene(Online.OnlineScenes.LeaderboardsName), 26);
        Button(root.GameObject, "AccountButton", "ACCOUNT", Anchor.TopLeft, 820, 24, 230, 70, () => loader.ChangeToScene(Online.OnlineScenes.AccountName), 26);
    }

    public static UIRaceselection BuildRaceSelection(GameObject parent, PerformanceTuning perf) => RaceSelectionScreen.Build(parent, perf);
}
