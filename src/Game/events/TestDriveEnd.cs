using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Multiplayer;
using Crestline.Game.Presentation;

namespace Crestline.Game.Events;

/// <summary>
/// The time limit of the first drive, the test drive: 99 seconds of game time, then the room service
/// is left and the garage (logged in) or the start scene (not logged in) is loaded.
/// </summary>
public sealed class TestDriveEnd : Component
{
    public const float Limit = 99f;

    public Label? timeText;
    public GameObject? timeTextO;

    /// <summary>Seconds left.</summary>
    public float timeValue;

    public LoadingScreen? go;
    public GameSetupController? gs;

    /// <summary>Shown to a logged-in player.</summary>
    public GameObject? homet;

    /// <summary>Shown to a player without an account.</summary>
    public GameObject? hometNo;

    public string sceneName = "Start";

    /// <summary>Remaining time as minutes and seconds, "01:39" down to "00:00".</summary>
    public static string Format(float seconds)
    {
        var t = Math.Max(seconds, 0f);
        var minutes = MathF.Floor(t / 60f);
        var secs = MathF.Floor(t % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    public void DisplayTime(float seconds)
    {
        if (timeText is not null)
        {
            timeText.Text = Format(seconds);
        }
    }

    /// <summary>Ends the test drive: leaves the room service and changes to <see cref="sceneName"/>.</summary>
    public void Finish()
    {
        Enabled = false;
        if (gs is not null)
        {
            gs.StartCoroutine(gs.Disconnect());
        }
        else
        {
            Log.Warning($"{this}: no GameSetupController to disconnect");
        }

        if (go is not null)
        {
            go.ChangeToScene(sceneName);
        }
        else
        {
            Log.Warning($"{this}: no loading screen; loading {sceneName} directly");
            Scenes.LoadSceneAsync(sceneName);
        }
    }

    protected override void Awake()
    {
        if (Services.Get<GameStores>().SaveFile.KeyExists("loged"))
        {
            hometNo?.SetActive(false);
            sceneName = "tuningscene";
        }
        else
        {
            homet?.SetActive(false);
            hometNo?.SetActive(true);
            sceneName = "Start";
        }
    }

    protected override void Start()
    {
        if (Services.Get<GameStores>().SaveFile.LoadInt("test") != 0)
        {
            timeValue = Limit;
            timeTextO?.SetActive(true);
            DisplayTime(timeValue);
        }
        else
        {
            timeTextO?.SetActive(false);
            Enabled = false;
        }
    }

    protected override void Update()
    {
        if (timeValue > 0f)
        {
            timeValue -= Time.DeltaTime;
        }
        else
        {
            timeValue = 0f;
            Finish();
        }

        DisplayTime(timeValue);
    }
}
