using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Events;
using Crestline.Game.Presentation;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Options;

/// <summary>The on-screen view button of a driving scene: the player's camera goes to its next view, for mouse and touch players.</summary>
public class CameraViewButton : Component
{
    public const string ButtonName = "CameraViewButton";

    public static CameraViewButton Build(Scene scene)
    {
        var root = Screen(scene, "CameraViewCanvas");
        root.RaycastTarget = false;
        root.Order = 100;
        var b = Button(root.GameObject, ButtonName, "VIEW", Anchor.TopRight, -40, 24, 150, 70, size: 28);
        b.Color = ButtonColor.WithAlpha(200);
        var view = b.GameObject.AddComponent<CameraViewButton>();
        b.OnClick(view.NextView, nameof(NextView));
        return view;
    }

    /// <summary>The player's driving camera: the rig of the picture shown, once it follows the player's car.</summary>
    public VehicleCamera? Camera => PlayerCamera(GameObject.Scene);

    /// <summary>The rig whose picture the player sees, when it follows the scene's player car (the rig leaves the car once it runs).</summary>
    public static VehicleCamera? PlayerCamera(Scene scene)
    {
        var car = DrivingContext.Of(scene)?.PlayerCar;
        var rig = Crestline.Engine.Rendering.Camera.Shown(scene.Host)?.GetComponentInParent<VehicleCamera>();
        return car is not null && rig is not null && rig.playerCar == car ? rig : null;
    }

    public void NextView() => Camera?.ChangeCamera();
}
