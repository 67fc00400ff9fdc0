/*
 * Collects the player's driving input and passes it to the car. OnEnable finds the car's
 * components and calls set, which reads the stored settings into the rates, the steering mode and
 * the steering aid. The touch handlers only raise or lower flags; FixedUpdate reads them together
 * with keys, pad and tilt, smooths the result in the m_ fields and writes it to target. Update has
 * no part in driving: it keeps the replay panels and the preset label and swatch up to date. The
 * smoothing and steering formulas are in DriveMath.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.UI;
using Crestline.Game.Core;
using Crestline.Game.Presentation;
using Crestline.Vehicle;

namespace Crestline.Game.Controls;

/// <summary>Steering by the on-screen buttons (Touch) or by turning the device (Tilt).</summary>
public enum SteeringMode
{
    /// <summary>
    /// These numbers run opposite to the stored "Control" setting, where 0 is tilt and 1 is touch.
    /// Map between them as set does; a plain cast would swap the modes.
    /// </summary>
    Touch = 0,
    Tilt = 1,
}

/// <summary>
/// Turns the driving screen's pedals, steering buttons and the device's tilt (and the keyboard and
/// gamepad through the action map) into the car's throttle, brake and steering every physics step,
/// and sets the steering aid from the settings and the speed.
/// </summary>
public class UIHandler : Component
{
    public const string Tag = "UIhandler";

    public VehicleController? vehicle;
    public VehicleStandardInput? target;
    public VehicleSettingsSwitcher? settingsSwitcher;
    public VehicleController? controller;
    public VehicleReplay? replay;

    public bool enableInput = true;
    /// <summary>
    /// This rate and the other settings that set reads are replaced as soon as the screen is
    /// enabled, so changing their starting values here has no effect on driving. The release rates,
    /// null zone and filter pass are not read there and keep the values given here.
    /// </summary>
    public float throttlePressRate = 3f;
    public float throttleReleaseRate = 10f;
    public float brakePressRate = 3f;
    public float brakeReleaseRate = 10f;
    public float steerMoveRate = 2f;
    public float steerCenterRate = 3.5f;
    public SteeringMode steeringMode;
    public float maxTiltAngle = 35f;
    public float steeringNonLinearBias = 0.5f;
    public float steeringNullZone = 0.05f;
    public float accelerometerFilterPass = 7f;

    /// <summary>
    /// These four flags hold a state, not an event: they are sampled once per physics step, so a
    /// press and release that both fall between two steps leave no trace.
    /// </summary>
    public bool throttlePressed;
    public bool brakePressed;
    public bool steerLeftPressed;
    public bool steerRightPressed;

    public float m_throttle;
    public float m_brake;
    public float m_steer;
    public Vector3 m_acceleration;

    /// <summary>The two control-scheme panels.</summary>
    public GameObject? Tilt;
    public GameObject? Buttons;
    public BasicDashboard? basicDashboard;
    public GameObject? replayModeActive;
    public GameObject? replayModeInactive;
    public bool pretendNoReplay;
    public Label? presetLabel;
    public Image? presetSwatch;

    private static readonly Color Grey = new(128, 128, 128);

    private GameStores Stores => Services.Get<GameStores>();

    // Handlers of the four touch buttons.
    public void GasDown() => throttlePressed = true;

    public void GasUp() => throttlePressed = false;

    public void BrakeDown() => brakePressed = true;

    public void BrakeUp() => brakePressed = false;

    public void LeftDown() => steerLeftPressed = true;

    public void LeftUp() => steerLeftPressed = false;

    public void RightDown() => steerRightPressed = true;

    public void RightUp() => steerRightPressed = false;

    /// <summary>Presses the replay recorder's replay key, if there is a recorder.</summary>
    public void ReplayClick() => replay?.PressReplayKey();

    /// <summary>Reads the control settings again (when the screen is enabled and from the pause menu's apply).</summary>
    public void set()
    {
        var prefs = Stores.Prefs;
        // Kept inside the options sliders' ranges: a value from an old or edited file must not stop a pedal or lock the wheel.
        throttlePressRate = Options.GameSettings.Read(prefs, Options.GameSettings.GasSensitivity, Log, 3f);
        brakePressRate = Options.GameSettings.Read(prefs, Options.GameSettings.BrakeSensitivity, Log, 3f);
        basicDashboard?.LoadUnit();
        steeringNonLinearBias = 0.3f;

        if (controller is null)
        {
            Log.Warning($"{this}: no vehicle controller; the steering aid keeps its settings");
        }
        else
        {
            // Exactly 2 selects the Sport limit and leaves customSlip untouched. Any other number
            // is used as the custom slip itself, so with nothing stored the aid runs at 3.
            var slip = prefs.GetFloat("slip", 3f);
            if (slip == 2f)
            {
                controller.steeringAids.limitMode = SteeringLimitMode.Sport;
            }
            else
            {
                controller.steeringAids.limitMode = SteeringLimitMode.CustomSlip;
                controller.steeringAids.customSlip = slip;
            }
        }

        // Mode and visible panel change together, so the controls on screen match the branch
        // FixedUpdate takes. A value other than 0 or 1 changes neither.
        switch (prefs.GetInt("Control"))
        {
            case 0:
                steeringMode = SteeringMode.Tilt;
                Tilt?.SetActive(true);
                Buttons?.SetActive(false);
                break;
            case 1:
                steeringMode = SteeringMode.Touch;
                Tilt?.SetActive(false);
                Buttons?.SetActive(true);
                break;
        }

        // The setting is subtracted, so a higher sensitivity means a smaller tilt range: 0 gives
        // 30, and 10 would give 20.
        maxTiltAngle = 30f - Options.GameSettings.Read(prefs, Options.GameSettings.TiltSensitivity, Log, 0f);
        steerMoveRate = Options.GameSettings.Read(prefs, Options.GameSettings.ButtonSensitivity, Log, 2f);
        steerCenterRate = Options.GameSettings.Read(prefs, Options.GameSettings.SteerCenterRate, Log, 5f);
    }

    protected override void OnEnable()
    {
        Stores.Prefs.SetInt("hider", 0);
        if (!Stores.Selection.IsFreeRoam)
        {
            // Only races start the recorder this way, 3 seconds after enabling. The replay
            // component is looked up further down, well before the call comes due.
            Invoke(nameof(Record), 3f);
        }

        vehicle ??= GetComponentInParent<VehicleController>();
        if (vehicle is not null)
        {
            target = vehicle.GetComponent<VehicleStandardInput>();
            settingsSwitcher = vehicle.GetComponent<VehicleSettingsSwitcher>();
            replay ??= vehicle.GetComponent<VehicleReplay>();
        }

        // The controller follows vehicle on each enabling, even when that is null. This has to
        // come before set, which writes the steering aid through controller.
        controller = vehicle;
        // Starting the filter from the current reading keeps the steering from swinging in from a
        // zero or outdated vector on the first tilt steps.
        m_acceleration = Input.Acceleration;
        set();
    }

    /// <summary>
    /// A screen switched off within those 3 seconds must not press the replay key afterwards.
    /// </summary>
    protected override void OnDisable() => CancelInvoke(nameof(Record));

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        // This comes before the enableInput check, so the steering limit goes on following the
        // car's speed while the player's input is off.
        if (controller is not null)
        {
            controller.steeringAids.limitRatio = DriveMath.LimitRatio(controller.speed);
        }

        // Returning here writes nothing to the car, so target keeps the values it last had;
        // whoever turns input off has to clear them if the car should coast.
        if (!enableInput)
        {
            return;
        }

        // Keys and pad buttons count as a finger on the button; pad axes give their reading.
        var host = Host;
        var gas = throttlePressed || DeviceControls.Held(host, GameAction.Throttle);
        var brake = brakePressed || DeviceControls.Held(host, GameAction.Brake);
        m_throttle = DriveMath.Ramp(m_throttle, gas, throttlePressRate, throttleReleaseRate, dt);
        m_brake = DriveMath.Ramp(m_brake, brake, brakePressRate, brakeReleaseRate, dt);
        // The stronger source wins: a ramp at 0.4 with a trigger at 0.7 gives 0.7. The axis is not
        // stored in m_throttle, so letting go of it falls straight back to the ramp.
        var throttleOut = MathF.Max(m_throttle, DeviceControls.Axis(host, GameAction.Throttle));
        var brakeOut = MathF.Max(m_brake, DeviceControls.Axis(host, GameAction.Brake));

        if (steeringMode == SteeringMode.Touch)
        {
            var right = steerRightPressed || DeviceControls.Held(host, GameAction.Steer);
            var left = steerLeftPressed || DeviceControls.Held(host, GameAction.Steer, negative: true);
            m_steer = DriveMath.ButtonSteer(m_steer, left, right, steerMoveRate, steerCenterRate, dt);
            var stick = DeviceControls.Axis(host, GameAction.Steer);
            // A moved stick replaces the ramped value and is kept in m_steer, so once it reads 0
            // the button steering carries on from the stick's last position instead of jumping.
            if (stick != 0f)
            {
                m_steer = stick;
            }
        }
        else
        {
            Input.GyroEnabled = true;
            Input.CompensateSensors = true;
            // The filtered vector is stored because the next step filters from it; the tilt angle
            // is taken from this smoothed value, not from the raw sensor.
            m_acceleration = DriveMath.Filter(m_acceleration, Input.Acceleration, accelerometerFilterPass, dt);
            m_steer = DriveMath.TiltSteer(DriveMath.TiltAngle(m_acceleration), maxTiltAngle, steeringNullZone, steeringNonLinearBias);
        }

        if (target is not null)
        {
            // While a gradual throttle is active, GradualGas overwrites this one value later in
            // the same step; brake and steering stand as written here.
            target.externalThrottle = throttleOut;
            target.externalBrake = brakeOut;
            target.externalSteer = m_steer;
        }
    }

    protected override void Update()
    {
        if (replay is not null)
        {
            // The pattern covers both playback modes before the && applies, so pretendNoReplay
            // hides a running replay as well as a paused one.
            var playing = replay.mode is ReplayMode.Playback or ReplayMode.PlaybackPaused && !pretendNoReplay;
            replayModeActive?.SetActive(playing);
            replayModeInactive?.SetActive(!playing);
        }

        var preset = settingsSwitcher?.currentPreset;
        var name = preset?.name;
        // Without a preset there is nothing to tell the player: the label keeps its "n/a" but stays off screen.
        if (presetLabel is not null)
        {
            presetLabel.Text = name ?? "n/a";
            presetLabel.Color = preset is null ? Grey : Color.White;
            presetLabel.GameObject.SetActive(preset is not null);
        }

        if (presetSwatch is not null)
        {
            presetSwatch.Color = preset is null ? Grey : preset.color;
            presetSwatch.GameObject.SetActive(preset is not null);
        }
    }

    private void Record() => ReplayClick();
}
