using System.Collections;
using Crestline.Engine;
using Crestline.Game.Core;
using Crestline.Game.Timing;
using Crestline.Vehicle;

namespace Crestline.Game.Drift;

/// <summary>
/// Scores drifts: while the car slips sideways fast enough the running score and multiplier grow
/// once per frame; <see cref="driftTime"/> seconds after the slide ends score × multiplier is banked
/// into <see cref="totalDriftScore"/>. Only in drift events; the <see cref="DriftTimer"/> opens the
/// scoring window (<see cref="collect"/>) while its clock runs.
/// </summary>
public class DriftManager : Component
{
    public const string Tag = "DriftManager";

    /// <summary>Slip above this (m/s sideways at wheel 3) and speed above <see cref="MinSpeed"/> make a drifting frame.</summary>
    public const float MinSlip = 2.0f;

    public const float MinSpeed = 3.0f;

    public DriftMode driftMode = DriftMode.Normal;
    public float driftScore;
    public float totalDriftScore;
    public bool isDrifting;
    public bool saved;
    public float speed;
    public float angle;
    public bool ison;
    public bool canDrift;
    public float driftDelaySpeed = 10f;
    public bool isDriftingTemp;
    public bool isRunningDrift;
    public bool yes;
    public float driftTime = 1f;
    public float driftFactorDelay = 1f;
    public Crestline.Engine.UI.Label? driftFactorText;
    public float driftFactor;
    public DriftTimer? dis;
    public GameObject? diso;
    public IRaceFinish? finish;

    /// <summary>The player's car: source of its speed.</summary>
    public VehicleController? vp;

    /// <summary>The same car: source of the wheel states (slip).</summary>
    public VehicleController? vehicle;
    public bool collect;

    private Coroutine? endTimer;
    private float lastSlip;

    protected override void Awake()
    {
        if (Services.Get<GameStores>().Selection.Mode != Events.EventMode.Drift)
        {
            Destroy(this);
            return;
        }

        if (dis is null)
        {
            FindTimer();
        }
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f)
        {
            return;
        }

        if (dis is null)
        {
            // The drift display may have been switched on after this woke.
            FindTimer();
        }

        var slip = ReadSlip();
        var carSpeed = ReadSpeed();
        lastSlip = slip;
        isDriftingTemp = isDrifting;
        if (slip > MinSlip && carSpeed > MinSpeed)
        {
            isDriftingTemp = true;
            StartDrfit();
        }
        else
        {
            isDriftingTemp = false;
            StopDrift();
        }

        if (isDrifting && collect)
        {
            if (isDriftingTemp)
            {
                if (ison)
                {
                    driftScore += (slip / 1000f) + (Math.Abs(carSpeed) / 100f);
                    driftFactor += slip / 10000f;
                }
                else
                {
                    // Off the track surface the running drift is lost.
                    driftScore = 0f;
                    driftFactor = 0f;
                }
            }

            if (dis is not null)
            {
                dis.updateScore(driftScore);
                dis.updateFactor(driftFactor, slip);
                dis.updateMoney(totalDriftScore);
            }

            saved = false;
        }
        else if (!saved)
        {
            Bank(slip);
        }
    }

    /// <summary>Cancels a pending end of the drift and marks it running.</summary>
    public void StartDrfit()
    {
        if (endTimer is not null)
        {
            endTimer.Stop();
            endTimer = null;
        }

        isRunningDrift = false;
        isDrifting = true;
    }

    /// <summary>Starts the end timer unless one is pending.</summary>
    public void StopDrift()
    {
        if (!isRunningDrift)
        {
            isRunningDrift = true;
            endTimer = StartCoroutine(stopDriftNow());
        }
    }

    /// <summary>Ends the drift <see cref="driftTime"/> seconds of game time from now, unless the car is drifting then.</summary>
    public IEnumerator stopDriftNow()
    {
        yield return new WaitForSeconds(driftTime);
        if (!isDriftingTemp)
        {
            isDrifting = false;
        }

        isRunningDrift = false;
        endTimer = null;
    }

    /// <summary>The event is over: banks the running drift whatever its state and stops the car.</summary>
    public void CollectPoints()
    {
        Bank(lastSlip);
        var f = finish ?? FindFinish();
        if (f is not null)
        {
            f.end();
            f.Hide();
        }
    }

    public void KeepPointsOnPause()
    {
    }

    /// <summary>The wheel whose sideways slip decides a drift.</summary>
    public const int SlipWheel = 3;

    /// <summary>Sideways tyre slip of wheel 3 in m/s, unsigned.</summary>
    protected virtual float ReadSlip()
    {
        var car = vehicle ??= FindCar();
        return car is null || car.wheels.Count <= SlipWheel ? 0f : Math.Abs(car.GetWheel(SlipWheel).tireSlip.X);
    }

    /// <summary>The car's speed in m/s, positive forwards.</summary>
    protected virtual float ReadSpeed() => (vp ??= FindCar())?.speed ?? 0f;

    // The car appears a second into the scene; the scene's context has it from then on.
    private VehicleController? FindCar() => Events.DrivingContext.Of(this)?.PlayerVehicle;

    private void Bank(float slip)
    {
        totalDriftScore += driftScore * driftFactor;
        driftScore = 0f;
        driftFactor = 0f;
        saved = true;
        if (dis is not null)
        {
            dis.updateScore(0f);
            dis.updateFactor(0f, slip);
            dis.updateMoney(totalDriftScore);
        }
    }

    private void FindTimer()
    {
        dis = Events.DrivingContext.Of(this)?.DriftTimer;
        diso = dis?.GameObject;
    }

    private IRaceFinish? FindFinish()
    {
        finish = Events.DrivingContext.Of(this)?.PlayerFinish;
        return finish;
    }
}
