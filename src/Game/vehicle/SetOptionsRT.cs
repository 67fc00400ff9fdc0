using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Game.Controls;
using Crestline.Game.Core;
using Crestline.Game.Events;

namespace Crestline.Game.Vehicle;

/// <summary>Switches the pause-muted objects off and on, and mutes the scene's sounds meanwhile.</summary>
public class AudioDisable : Component
{
    /// <summary>Objects switched off for the pause.</summary>
    public List<GameObject> ObjectsToDisable = new();

    private readonly List<AudioSource> muted = new();

    /// <summary>Switches the objects off and silences every sound of the scene that is playing.</summary>
    public void disable()
    {
        foreach (var o in ObjectsToDisable.Where(o => !o.IsDestroyed))
        {
            o.SetActive(false);
        }

        foreach (var s in GameObject.Scene.AllObjects.SelectMany(o => o.GetComponents<AudioSource>()))
        {
            if (!s.Mute && !muted.Contains(s))
            {
                s.Mute = true;
                muted.Add(s);
            }
        }
    }

    /// <summary>Back on: the objects, and the sounds this muted.</summary>
    public void enable()
    {
        foreach (var o in ObjectsToDisable.Where(o => !o.IsDestroyed))
        {
            o.SetActive(true);
        }

        foreach (var s in muted.Where(s => !s.IsDestroyed))
        {
            s.Mute = false;
        }

        muted.Clear();
    }
}

/// <summary>
/// The driving scene's options hub: the online or offline variant of the screen, the driving
/// screen's parts found a few seconds in, options re-applied on request, and the pause — offline
/// it stops time, in a room (where the others drive on) it only mutes.
/// </summary>
public class SetOptionsRT : Component
{
    public int onlineOn_1Off_0;
    public GameObject? ChatButton;
    public GameObject? shrONLINE;
    public GameObject? shrOFFLINE;
    public GameObject? Bpause;
    public GameObject? BackGround;
    public AudioDisable? audioDisable;
    public UIHandler? uiHandler;
    public MobileButtons? mobileButtons;
    public Presentation.VehicleCamera? cameraController;

    /// <summary>Whether the driving screen's parts have been found (3 s in).</summary>
    public bool Ready { get; private set; }

    public bool Online => onlineOn_1Off_0 == 1;

    /// <summary>The hub of <paramref name="scene"/>, if it has one.</summary>
    public static SetOptionsRT? In(Scene scene) => scene.AllObjects.Select(o => o.GetComponent<SetOptionsRT>()).FirstOrDefault(c => c is not null);

    protected override void Awake()
    {
        onlineOn_1Off_0 = Services.TryGet<GameStores>()?.SaveFile.LoadInt("online_1on", 0) ?? 0;
        audioDisable ??= GetComponent<AudioDisable>() ?? GameObject.AddComponent<AudioDisable>();
    }

    protected override void Start()
    {
        ChatButton?.SetActive(Online);
        shrONLINE?.SetActive(Online);
        shrOFFLINE?.SetActive(!Online);
        Invoke(nameof(setScript), 3f);
        Invoke(nameof(black), 5f);
    }

    /// <summary>Takes the driving screen's parts from the player's car, spawned after the scene started.</summary>
    public void setScript()
    {
        var car = DrivingContext.Of(this)?.PlayerCar;
        uiHandler = car?.GetComponentInChildren<UIHandler>(includeInactive: true) ?? Scenes.FindObjectOfType<UIHandler>();
        mobileButtons = car?.GetComponentInChildren<MobileButtons>(includeInactive: true) ?? Scenes.FindObjectOfType<MobileButtons>();
        cameraController = Scenes.FindObjectOfType<Presentation.VehicleCamera>();
        Bpause?.SetActive(true);
        Ready = true;
    }

    public void black() => BackGround?.SetActive(false);

    /// <summary>Re-applies the options to the driving screen, the input handler and the camera.</summary>
    public void setOtions()
    {
        if (!Ready)
        {
            setScript();
        }

        mobileButtons?.loadOptions();
        uiHandler?.set();
        cameraController?.set();
    }

    /// <summary>Offline: stops time. Both: mutes the pause-muted objects.</summary>
    public void pause()
    {
        if (!Online)
        {
            Time.TimeScale = 0f;
        }

        audioDisable?.disable();
    }

    /// <summary>Resumes: time and sound back.</summary>
    public void reset()
    {
        Time.TimeScale = 1f;
        audioDisable?.enable();
    }

    /// <summary>Gives time back before the scene is left.</summary>
    public void QUIT() => Time.TimeScale = 1f;

    public void replay() => uiHandler?.ReplayClick();

    /// <summary>Adds the hub to every driving scene as it loads.</summary>
    public static void AddTo(Scene scene)
    {
        if (EventCatalogue.Tracks.Any(t => Content.SceneNumbers.DrivingSceneOf(t.Code) == scene.Name) && In(scene) is null)
        {
            scene.Create<SetOptionsRT>("SetOptionsRT");
        }
    }
}
