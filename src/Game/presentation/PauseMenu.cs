using System.Collections;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Content;
using Crestline.Game.Multiplayer;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Presentation;

/// <summary>
/// The pause menu of a driving scene: the pause or back action stops game time and offers to go
/// on, drive the scene again or go back to the garage. Leaving always gives the time scale back.
/// </summary>
public class PauseMenu : Component
{
    public GameObject? panel;
    public LoadingScreen? go;
    public Options.OptionsScreen? options;

    public bool Paused { get; private set; }

    /// <summary>Adds the menu to a driving scene once it is loaded.</summary>
    public static PauseMenu Build(Scene scene)
    {
        var root = Screen(scene, "PauseMenu");
        root.Order = 5_000;
        var menu = root.GameObject.AddComponent<PauseMenu>();
        var panel = Panel(root.GameObject, "PausePanel", Anchor.Center, 0, 0, 620, 740);
        Text(panel.GameObject, "Title", "PAUSED", Anchor.Top, 0, 30, 560, 80, 56, TextAlign.Center, AccentColor);
        Button(panel.GameObject, "Resume", "RESUME", Anchor.Top, 0, 140, 460, 90, menu.Resume, 34);
        Button(panel.GameObject, "Recover", "BACK ON THE ROAD", Anchor.Top, 0, 250, 460, 90, menu.Recover, 34);
        Button(panel.GameObject, "Restart", "DRIVE AGAIN", Anchor.Top, 0, 360, 460, 90, menu.Restart, 34);
        Button(panel.GameObject, "Garage", "GARAGE", Anchor.Top, 0, 470, 460, 90, menu.Garage, 34);
        Button(panel.GameObject, "Options", "OPTIONS", Anchor.Top, 0, 580, 460, 90, menu.OpenOptions, 34);
        menu.options = Options.OptionsScreen.Build(root.GameObject);
        menu.options.Closed += () => Options.OptionsScenes.ApplyToDriving(scene);
        panel.GameObject.SetActive(false);
        menu.panel = panel.GameObject;
        menu.go = root.GameObject.AddComponent<LoadingScreen>();
        return menu;
    }

    protected override void Update()
    {
        var actions = InputActions.Of(Host);
        if (options is { HoldsBack: true })
        {
            return;
        }

        if (actions.Pressed(GameAction.Pause) || actions.Pressed(GameAction.Back))
        {
            if (Paused)
            {
                Resume();
            }
            else
            {
                Pause();
            }
        }
    }

    protected override void OnDestroy()
    {
        // A scene left while paused must not leave the next one frozen.
        if (Paused)
        {
            Time.TimeScale = 1f;
        }
    }

    public void Pause()
    {
        // Over a result or a disqualification there is nothing to pause: its own buttons lead on.
        if (Paused || go is { IsLoading: true } || Events.DrivingContext.Of(this) is { RunOver: true })
        {
            return;
        }

        Paused = true;
        if (Vehicle.SetOptionsRT.In(GameObject.Scene) is { } rt)
        {
            // Offline it stops time; in a room the others drive on, so it only mutes.
            rt.pause();
        }
        else
        {
            Time.TimeScale = 0f;
        }

        panel?.SetActive(true);
    }

    public void Resume()
    {
        Paused = false;
        Time.TimeScale = 1f;
        Vehicle.SetOptionsRT.In(GameObject.Scene)?.reset();
        panel?.SetActive(false);
    }

    /// <summary>Resumes and puts the car back on the road (in a timed run this disqualifies it).</summary>
    public void Recover()
    {
        Resume();
        Events.DrivingContext.Of(this)?.Recovery?.Recover();
    }

    public void OpenOptions() => options?.Open();

    public void Restart() => Leave(GameObject.Scene.Name);

    public void Garage() => StartCoroutine(LeaveRoomThen(SceneNumbers.GarageName));

    private IEnumerator LeaveRoomThen(string scene)
    {
        Resume();
        var setup = Events.DrivingContext.Of(this)?.Setup;
        if (setup is not null)
        {
            yield return setup.Disconnect();
        }

        Leave(scene);
    }

    private void Leave(string scene)
    {
        Resume();
        if (go is null)
        {
            Scenes.LoadScene(scene);
            return;
        }

        go.ChangeToScene(scene);
    }
}
