using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Controls;
using Crestline.Game.Core;
using Crestline.Game.Platform;
using Crestline.Game.Presentation;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Splits a car's screen parts by owner when the car is created: the player's own copy keeps its
/// camera rig and driving screen, every other player's copy loses them, so each device has exactly
/// one camera and one driving screen, those of its own car. Parts left unset are taken from the car.
/// </summary>
public class AddTarget : Component
{
    /// <summary>The result screen root, lifted off the car.</summary>
    public GameObject? resultScreen;

    public Camera? mainCamera;
    public GameObject? mainCameraObject;
    public Camera? fixedCamera;
    public GameObject? fixedCameraObject;

    /// <summary>The driving screen (controls, dashboards, map).</summary>
    public GameObject? canvas;

    /// <summary>One further child of the car that the owner's copy lifts off.</summary>
    public GameObject? detachChild;

    /// <summary>Shown only in single-player free roam.</summary>
    public GameObject? replayButton;

    /// <summary>Whether this copy kept the screen parts (the local player's car).</summary>
    public bool KeptScreen { get; private set; }

    protected override void Awake()
    {
        // Runs as the car wakes, before its children: a remote copy's rig and screen never start.
        var view = GetComponent<NetworkView>();
        var mine = view is null || !view.IsAssigned || view.IsMine;
        var rig = GetComponentInChildren<VehicleCamera>(true);
        mainCameraObject ??= rig?.GameObject;
        mainCamera ??= rig?.thisCam;
        canvas ??= GetComponentInChildren<MobileButtons>(true)?.GameObject;

        resultScreen?.Transform.SetParent(null, true);
        if (mine)
        {
            KeptScreen = true;

            // The rig parents itself as its view needs (off the car for the chase view, onto the hood for the hood view).
            mainCameraObject?.SetActive(true);
            Keep(fixedCameraObject);
            canvas?.SetActive(true);
            detachChild?.Transform.SetParent(null, true);
        }
        else
        {
            Drop(mainCameraObject);
            Drop(canvas);
            Drop(fixedCameraObject);
        }

        if (replayButton is not null)
        {
            var save = Services.Get<GameStores>().SaveFile;
            replayButton.SetActive(save.LoadInt("online_1on") == 0 && save.LoadInt("israce") == 0);
        }
    }

    private static void Keep(GameObject? part)
    {
        if (part is null)
        {
            return;
        }

        part.SetActive(true);
        part.Transform.SetParent(null, true);
    }

    private void Drop(GameObject? part)
    {
        if (part is null || part.IsDestroyed)
        {
            return;
        }

        part.SetActive(false);
        Host.Destroy(part);
    }
}
