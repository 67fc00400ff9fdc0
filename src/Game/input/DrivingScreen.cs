/*
 * Build assembles the driving interface in one pass under a new child of the car and returns the
 * main pieces as Parts. It creates MobileButtons and UIHandler first, because the controls made
 * afterwards are bound to their methods and the dashboards take the vehicle held by UIHandler.
 * Small helpers make the controls: they look up the place in ControlPlaces by layout key, then
 * attach what reports the touches. The references gathered on the way are written back into those
 * two components.
 */
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Presentation;
using Crestline.Game.Timing;
using Crestline.Vehicle;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Controls;

/// <summary>
/// Builds the driving screen onto a car: the canvas with both control schemes (tilt: pedals,
/// handbrake and gear buttons; buttons: the same plus left and right), the tap and gradual
/// throttle panels, the full and simple dashboards, the replay panels and the driving-aid label,
/// and on the car itself the start hold and the end-of-run freeze.
/// </summary>
public static class DrivingScreen
{
    /// <summary>
    /// TiltLayout and ButtonsLayout are the scheme roots, not the pads inside them, so they also
    /// carry the HandBrake components.
    /// </summary>
    public sealed record Parts(GameObject Canvas, UIHandler Handler, MobileButtons Buttons, BasicDashboard Dashboard, RaceFinish Finish, GameObject TiltLayout, GameObject ButtonsLayout);

    /// <summary>
    /// An alpha of 170 out of 255 leaves the view partly visible through the controls.
    /// </summary>
    private static readonly Color PedalColor = new(40, 46, 60, 170);

    /// <summary>
    /// Call this once per car: each call adds another canvas and another set of components.
    /// </summary>
    public static Parts Build(GameObject car)
    {
        var canvasImage = car.CreateChild("CarCanvas").AddComponent<Image>();
        canvasImage.Place(Anchor.Stretch, 0, 0, 0, 0);
        canvasImage.Color = Color.Clear;
        var canvas = canvasImage.GameObject;
        canvas.Tag = MobileButtons.Tag;
        var mb = canvas.AddComponent<MobileButtons>();
        var handlerObject = canvas.CreateChild("UIHandler");
        handlerObject.Tag = UIHandler.Tag;
        var ui = handlerObject.AddComponent<UIHandler>();
        // The controller is looked up here and handed on to both dashboards below, so the car must
        // already have it when Build is called.
        ui.vehicle = car.GetComponent<VehicleController>();

        // Tilt scheme.
        // Each scheme's controls sit on a pad of their own that the touch switch shows or hides;
        // the handbrake writer stays on the scheme so the key works with the pad hidden.
        var tilt = Layer(canvas, "Tilt");
        var tiltPad = Layer(tilt, "TiltPad");
        // The tap pedal and the gradual slider get a layer each, so either can be switched without
        // touching the brake and gear buttons beside them.
        var tapG = Layer(tiltPad, "TapthrottleG");
        var gradG = Layer(tiltPad, "GradthrottlG");
        mb.Brake = Pedal(tiltPad, "Brake", "BRAKE", ButtonLayout.GyroBrake, ui.BrakeDown, ui.BrakeUp);
        mb.Gas = Pedal(tapG, "Gas", "GAS", ButtonLayout.GyroGas, ui.GasDown, ui.GasUp);
        // This shares the pedal's key, so both kinds of throttle start from the same top-left
        // corner.
        mb.Gas_G_G = GradualSlider(gradG, "Gas_G_G", ButtonLayout.GyroGas);
        mb.GearUp = Gear(tiltPad, "GearUp", "+", ButtonLayout.GyroGearUp, mb, nameof(MobileButtons.gearup));
        mb.GearDown = Gear(tiltPad, "GearDown", "-", ButtonLayout.GyroGearDown, mb, nameof(MobileButtons.geardown));
        mb.HandBrake = HandbrakeButton(tilt, tiltPad, "HandBrake", ButtonLayout.GyroHandBrake);

        // Button scheme.
        var buttons = Layer(canvas, "Buttons");
        var buttonsPad = Layer(buttons, "ButtonsPad");
        var tap = Layer(buttonsPad, "Tapthrottle");
        var grad = Layer(buttonsPad, "Gradthrottle");
        // These call the same UIHandler methods as the tilt pedals, so the handler gets the same
        // calls whichever scheme is in use.
        mb.BrakeB = Pedal(buttonsPad, "BrakeB", "BRAKE", ButtonLayout.ButtonsBrake, ui.BrakeDown, ui.BrakeUp);
        mb.GasB = Pedal(tap, "GasB", "GAS", ButtonLayout.ButtonsGas, ui.GasDown, ui.GasUp);
        mb.Gas_G_B = GradualSlider(grad, "Gas_G_B", ButtonLayout.ButtonsGas);
        mb.GearUpB = Gear(buttonsPad, "GearUpB", "+", ButtonLayout.ButtonsGearUp, mb, nameof(MobileButtons.gearup));
        mb.GearDownB = Gear(buttonsPad, "GearDownB", "-", ButtonLayout.ButtonsGearDown, mb, nameof(MobileButtons.geardown));
        mb.HandBrakeB = HandbrakeButton(buttons, buttonsPad, "HandBrakeB", ButtonLayout.ButtonsHandBrake);
        // Steering buttons need the same pair of press and release calls as a pedal, so the same
        // helper builds them; their size comes from the key.
        mb.Left = Pedal(buttonsPad, "Left", "<", ButtonLayout.ButtonsLeft, ui.LeftDown, ui.LeftUp);
        mb.Right = Pedal(buttonsPad, "Right", ">", ButtonLayout.ButtonsRight, ui.RightDown, ui.RightUp);
        // This has to be added before the layout component further down, which fetches it from the
        // canvas.
        var touch = canvas.AddComponent<TouchControls>();
        touch.layers.Add(tiltPad);
        touch.layers.Add(buttonsPad);

        mb.Tapthrottle = tap;
        mb.TapthrottleG = tapG;
        mb.Gradthrottle = grad;
        mb.GradthrottlG = gradG;
        ui.Tilt = tilt;
        ui.Buttons = buttons;

        // Dashboards, under one object so the end of a run can hide whichever is shown.
        var dashboards = Layer(canvas, "UIdash");
        var full = Panel(dashboards, "DashFull", Anchor.BottomRight, -24, -12, DashboardBuilder.Width, DashboardBuilder.Height, Color.Clear);
        // The panel is only a clear frame around the gauges; as a raycast target it could catch
        // touches meant for controls in the same area.
        full.RaycastTarget = false;
        mb.full = full.GameObject;
        var gauges = DashboardBuilder.Build(full.GameObject);
        gauges.Dashboard.vehicle = ui.vehicle;
        // The full dashboard's texts go to MobileButtons, while those of the simple one belong to
        // its own BasicDashboard.
        mb.speedText = gauges.Speed;
        mb.unitText = gauges.Unit;
        mb.gearText = gauges.Gear;

        // The map, in the corner the dashboard leaves free.
        var mapPanel = Panel(dashboards, "Minimap", Anchor.BottomLeft, 40, -40, Minimap.Size, Minimap.Size, Minimap.Backdrop);
        mapPanel.RaycastTarget = false;
        var map = mapPanel.GameObject.AddComponent<Minimap>();
        map.road = mapPanel.GameObject.CreateChild("Road").AddComponent<Drawing>();
        map.road.Place(Anchor.Stretch, 0, 0, 0, 0);
        map.markers = mapPanel.GameObject.CreateChild("Cars").AddComponent<Drawing>();
        map.markers.Place(Anchor.Stretch, 0, 0, 0, 0);

        // The gaps and laps of a timed run.
        RunInfoBuilder.Build(dashboards);

        var layout = canvas.AddComponent<DrivingScreenLayout>();
        layout.touch = canvas.GetComponent<TouchControls>();
        layout.dashboard = full;
        layout.minimap = mapPanel;
        var simple = Panel(dashboards, "DashSimple", Anchor.TopRight, -30, 30, 260, 110, new Color(10, 12, 18, 140));
        var dash = simple.GameObject.AddComponent<BasicDashboard>();
        dash.vehicle = ui.vehicle;
        dash.speedText = Text(simple.GameObject, "Speed", "0", Anchor.Left, 10, 0, 130, 90, 64, TextAlign.Right);
        dash.unitText = Text(simple.GameObject, "Unit", "KM/H", Anchor.Left, 150, 10, 100, 40, 26);
        dash.gearText = Text(simple.GameObject, "Gear", "N", Anchor.Right, -10, -20, 60, 50, 40, TextAlign.Center, AccentColor);
        mb.simple = simple.GameObject;
        ui.basicDashboard = dash;

        // Replay panels and the driving-aid preset.
        ui.replayModeActive = Text(canvas, "ReplayActive", "REPLAY", Anchor.Top, 0, 30, 400, 70, 56, TextAlign.Center, AccentColor).GameObject;
        // An invisible counterpart to the REPLAY label: it draws nothing but gives the handler an
        // object to switch for the other state.
        ui.replayModeInactive = Panel(canvas, "ReplayInactive", Anchor.Top, 0, 30, 10, 10, Color.Clear).GameObject;
        // The screen starts outside replay, so only the label is turned off and its counterpart
        // stays as created.
        ui.replayModeActive.SetActive(false);
        // Below the events' best-result box, which takes the top-left corner.
        ui.presetSwatch = Panel(canvas, "AidSwatch", Anchor.TopLeft, 40, 112, 24, 24, new Color(128, 128, 128));
        ui.presetLabel = Text(canvas, "AidPreset", "n/a", Anchor.TopLeft, 74, 102, 300, 44, 28);

        // On the car: the countdown hold and the end-of-run freeze.
        car.AddComponent<HandBrakeHolder>();
        // This replaces whatever tag the car had before.
        car.Tag = RaceFinish.Tag;
        var finish = car.AddComponent<RaceFinish>();
        // The finish gets the whole schemes rather than their pads, so acting on these objects
        // covers the handbrake writers too.
        finish.Buttons = tilt;
        finish.Buttons1 = buttons;
        finish.UIdash = dashboards;
        return new Parts(canvas, ui, mb, dash, finish, tilt, buttons);
    }

    /// <summary>
    /// Stretching with zero offsets gives each nested layer the canvas's own area, so places from
    /// the table mean the same at whatever depth a control sits.
    /// </summary>
    private static GameObject Layer(GameObject parent, string name) => Panel(parent, name, Anchor.Stretch, 0, 0, 0, 0, Color.Clear).GameObject;

    private static Button Control(GameObject layout, string name, string caption, string key)
    {
        // A key missing from the table throws here. ButtonsGas, for example, gives (1660, 800)
        // with size 220 by 240, so the button reaches to (1880, 1040).
        var (at, size) = ControlPlaces.Defaults[key];
        var b = Button(layout, name, caption, Anchor.TopLeft, at.X, at.Y, size.X, size.Y, size: 44);
        b.Color = PedalColor;
        return b;
    }

    /// <summary>
    /// Both edges are needed: the press call starts an input and only the release call ends it.
    /// </summary>
    private static Button Pedal(GameObject layout, string name, string caption, string key, Action down, Action up)
    {
        var b = Control(layout, name, caption, key);
        b.GameObject.AddComponent<TouchButton>().OnPress(down).OnRelease(up);
        return b;
    }

    private static Button Gear(GameObject layout, string name, string caption, string key, MobileButtons mb, string handler)
    {
        var b = Control(layout, name, caption, key);
        // The handler is bound by its name, which callers pass through nameof so that renaming the
        // method can't silently break the link.
        b.Bind(mb, handler);
        return b;
    }

    /// <summary>
    /// The button goes on the pad and its HandBrake on the scheme; the Pressing component joins
    /// them, as HandBrake gets it as its button.
    /// </summary>
    private static Button HandbrakeButton(GameObject scheme, GameObject pad, string name, string key)
    {
        var b = Control(pad, name, "HAND", key);
        var pressing = b.GameObject.AddComponent<Pressing>();
        scheme.AddComponent<HandBrake>().button = pressing;
        return b;
    }

    private static Slider GradualSlider(GameObject panel, string name, string key)
    {
        // Only the place is taken from the table, because a slider is wider than a pedal. At
        // GyroGas, 1620 plus the width of 300 puts its right edge at 1920.
        var (at, _) = ControlPlaces.Defaults[key];
        var s = panel.CreateChild(name).AddComponent<Slider>();
        s.Place(Anchor.TopLeft, at.X, at.Y, ControlPlaces.SliderSize.X, ControlPlaces.SliderSize.Y);
        s.Color = PedalColor;
        var pressing = s.GameObject.AddComponent<Pressing>();
        // GradualGas sits on the throttle layer rather than on the slider, so it is switched
        // together with that layer.
        panel.AddComponent<GradualGas>().slider = pressing;
        return s;
    }
}
