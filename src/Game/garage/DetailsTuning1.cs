/*
 * Runs the chassis screen for the car shown in the garage and switches its pages. On start and on
 * each change of car, Load fills the car's entry from the preferences, then MoveSliders pushes the
 * values into sliders, labels and the showroom car. From there a moved slider calls its setter,
 * and nearly all setters go through Change, which writes the entry, the label and the car in that
 * order. Only Back writes to the preferences. TuningMenu is independent of the settings and just
 * decides which of the five pages is active.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.UI;
using Crestline.Game.Core;

namespace Crestline.Game.Garage;

/// <summary>
/// The chassis set-up screen: every setting a slider. Moving one updates its label and, for the
/// suspension, anti-roll bars, stance and toe, the showroom car at once. Leaving through Back
/// stores the shown car's settings; driving scenes apply them.
/// </summary>
public sealed class DetailsTuning1 : Component, IGarageCarScreen
{
    /// <summary>
    /// Index-aligned with the car list; CarSelected points into it.
    /// </summary>
    public List<ChassisCar> car = new();
    public int CarSelected;

    /// <summary>The sliders by setting field (see <see cref="ChassisSettings.All"/>).</summary>
    public readonly Dictionary<string, Slider> Sliders = new(StringComparer.Ordinal);

    /// <summary>The labels by setting field.</summary>
    public readonly Dictionary<string, Label> Labels = new(StringComparer.Ordinal);
    public Toggle? ackermantog;
    public GameObject? ackerobject;
    public AudioSource? source;
    public AudioClip? ButtonSound = WorkshopSounds.Button;

    /// <summary>The car browser's shown car, read on the first frame.</summary>
    public Func<int>? ShownCar;

    /// <summary>The showroom object of a car, bound to its entry when the entry has no car yet.</summary>
    public Func<int, GameObject?>? ShowroomCar;

    /// <summary>The slider order of the screen, then counter-steering last.</summary>
    private static readonly string[] SliderOrder =
    {
        "FrontOffset", "BackOffset", "FrontCamber", "BackCamber", "maxangle", "sstffness", "grip2", "fhightF", "fhightR",
        "fanchorF", "fanchorR", "fdamper", "fantirollF", "fantirollR", "brakebal", "diffP", "diffC", "toe", "ackerman", "counter",
    };

    /// <summary>
    /// Fetched from the services at each use, so Load and Back take it into a local before their
    /// loops.
    /// </summary>
    private Prefs Prefs => Services.Get<GameStores>().Prefs;

    /// <summary>
    /// Null for an index outside the list, for example -1 or an empty list. Every method that
    /// touches settings checks this first and does nothing without a car.
    /// </summary>
    public ChassisCar? Shown => CarSelected >= 0 && CarSelected < car.Count ? car[CarSelected] : null;

    protected override void Start()
    {
        // Without a callback, the index already set on the component is kept.
        CarSelected = ShownCar?.Invoke() ?? CarSelected;
        source ??= GetComponent<AudioSource>();
        // Load has to come first: MoveSliders reads the entry, and its handlers write back into
        // it.
        Load();
        MoveSliders();
        if (Shown is { } c)
        {
            // SetWithoutNotify keeps ackisonoff from running, as the entry already holds the state
            // being shown. The panel is therefore switched by hand alongside the toggle.
            if (c.ackermanOnOff == 0)
            {
                ackermantog?.SetWithoutNotify(false);
                ackerobject?.SetActive(false);
            }
            else if (c.ackermanOnOff == 1)
            {
                ackermantog?.SetWithoutNotify(true);
                ackerobject?.SetActive(true);
            }
        }
    }

    /// <summary>The car browser's call: load the car's settings and move the sliders to them.</summary>
    public void SetCarSelected(int carIndex)
    {
        // Must be set before Load, which works on whichever car this index points to. Changes made
        // to the previous car are not stored here.
        CarSelected = carIndex;
        Load();
        MoveSliders();
    }

    /// <summary>Reads every setting of the shown car (defaults for what is absent, damaged values mended).</summary>
    public void Load()
    {
        var c = Shown;
        if (c is null)
        {
            Log.Warning($"{this}: no chassis entry for car {CarSelected}");
            return;
        }

        // Binds once: an entry that has a controller or a front left pivot is left alone, which
        // protects its stock wheel positions from being read again after an offset. If the
        // showroom has no object for the car yet, the entry stays unbound and the next Load tries
        // again. Settings are still read either way.
        if (c.target is null && c.WheelFL is null && ShowroomCar?.Invoke(CarSelected) is { } obj)
        {
            c.Bind(obj);
        }

        var p = Prefs;
        foreach (var s in ChassisSettings.All)
        {
            // Same key as in Back, for instance the car's name followed by "_knm". Changing a
            // suffix would orphan values already stored.
            var key = c.name + s.Suffix;
            var fallback = ChassisSettings.Default(c.name, s.Field);
            // The switch is read as an int because Back stores it as one. The others are read with
            // the stored range, which is mostly wider than the slider's: front offset allows -0.3
            // to 0.3 here against -0.05 to 0.1 on the slider.
            var v = s.Field == "ackermanOnOff"
                ? StoredValues.Int(p, key, (int)fallback, int.MinValue + 1, int.MaxValue, Log)
                : StoredValues.Float(p, key, fallback, s.StoredMin, s.StoredMax, Log);
            ChassisSettings.Set(c, s.Field, v);
        }
    }

    /// <summary>Moves the sliders to the shown car's values; a slider that moves runs its handler.</summary>
    public void MoveSliders()
    {
        var c = Shown;
        if (c is null)
        {
            return;
        }

        // grip and ackermanOnOff are missing from the order on purpose of their type of control:
        // grip follows grip2 through SetGrip, and the switch is a toggle.
        foreach (var field in SliderOrder)
        {
            if (Sliders.TryGetValue(field, out var slider))
            {
                slider.Value = ChassisSettings.Get(c, field);
            }
        }

        // A slider already at the value ran nothing: show and apply every value anyway.
        foreach (var field in SliderOrder)
        {
            // Reads the entry again because a handler may have changed it in the first loop: a
            // stored camber of 0.5 that went through its setter is now 0.
            WriteLabel(field, ChassisSettings.Get(c, field));
        }

        ApplyAll(c);
    }

    /// <summary>
    /// Like the setters below, found by name from ChassisSettings.All when the screen is built, so
    /// renaming one means changing the table as well.
    /// </summary>
    public void SetkN(float v) => Change("sstffness", v);

    public void SetnhightF(float v) => Change("fhightF", v);

    public void SetnAnchorF(float v) => Change("fanchorF", v);

    public void SetnhightR(float v) => Change("fhightR", v);

    public void SetnAnchorR(float v) => Change("fanchorR", v);

    public void Setndamper(float v) => Change("fdamper", v);

    /// <summary>
    /// Values within 0.00005 of zero become exactly 0, which removes the float residue of a slider
    /// near its middle and a label such as "-0.00".
    /// </summary>
    public void SetFrontOffSet(float v) => Change("FrontOffset", MathF.Abs(v) < 0.00005f ? 0f : v);

    public void SetBackOffSet(float v) => Change("BackOffset", MathF.Abs(v) < 0.00005f ? 0f : v);

    /// <summary>
    /// Dead zone of one degree so that upright wheels are easy to hit: 0.9 becomes 0, while 1 and
    /// -1 are kept. Only the setting snaps; the slider isn't moved.
    /// </summary>
    public void SetFrontCamber(float v) => Change("FrontCamber", MathF.Abs(v) < 1f ? 0f : v);

    public void SetBackCamber(float v) => Change("BackCamber", MathF.Abs(v) < 1f ? 0f : v);

    public void SetMaxAngle(float v) => Change("maxangle", v);

    public void Setbrakebalance(float v) => Change("brakebal", v);

    public void SetantirollF(float v) => Change("fantirollF", v);

    public void SetantirollR(float v) => Change("fantirollR", v);

    public void Setcounter(float v) => Change("counter", v);

    public void SetnDiffP(float v) => Change("diffP", v);

    public void SetnDiffC(float v) => Change("diffC", v);

    /// <summary>
    /// Same idea with a narrower zone: 0.3 becomes 0, 0.35 stays.
    /// </summary>
    public void SetTOE(float v) => Change("toe", MathF.Abs(v) < 0.35f ? 0f : v);

    public void SetAckerman(float v) => Change("ackerman", v);

    /// <summary>
    /// Bypasses Change because one slider sets two values and has neither a label text nor an
    /// effect on the showroom car. Position 2 stores grip2 = 2 and grip = 1.05.
    /// </summary>
    public void SetGrip(float v)
    {
        if (Shown is not { } c || !float.IsFinite(v))
        {
            return;
        }

        c.grip2 = v;
        // GripOf compares with exactly 1, 2 and 3 and gives 1.15 for anything else, so it relies
        // on the slider stopping at whole numbers: 2.5 would count as the top step.
        c.grip = ChassisSettings.GripOf(v);
    }

    /// <summary>The Ackermann switch: on shows its slider's panel.</summary>
    public void ackisonoff()
    {
        // A missing toggle counts as off. The panel follows the switch even when no car is shown;
        // the value of the Ackermann slider is left as it was.
        var on = ackermantog?.IsOn ?? false;
        if (Shown is { } c)
        {
            c.ackermanOnOff = on ? 1 : 0;
        }

        ackerobject?.SetActive(on);
    }

    /// <summary>Stance, springs, bars and brakes back to the car's own set-up (toe, Ackermann, differential, counter-steering and grip stay).</summary>
    public void ResetStance()
    {
        var c = Shown;
        if (c is null)
        {
            return;
        }

        // Goes through the setters, so entry, label and showroom car all change. Offsets and
        // cambers return to 0, the rest to the car's own defaults.
        SetFrontOffSet(0f);
        SetBackOffSet(0f);
        SetMaxAngle(ChassisSettings.Default(c.name, "maxangle"));
        SetkN(ChassisSettings.Default(c.name, "sstffness"));
        SetantirollF(ChassisSettings.Default(c.name, "fantirollF"));
        SetantirollR(ChassisSettings.Default(c.name, "fantirollR"));
        SetFrontCamber(0f);
        SetBackCamber(0f);
        Setndamper(ChassisSettings.Default(c.name, "fdamper"));
        SetnhightF(ChassisSettings.Default(c.name, "fhightF"));
        SetnhightR(ChassisSettings.Default(c.name, "fhightR"));
        Setbrakebalance(ChassisSettings.Default(c.name, "brakebal"));
        foreach (var f in new[] { "FrontOffset", "BackOffset", "maxangle", "sstffness", "fantirollF", "fantirollR", "FrontCamber", "BackCamber", "fdamper", "fhightF", "fhightR", "brakebal" })
        {
            // The values are already applied, so the sliders are moved silently. Each field reset
            // above must be listed here too, or its slider would keep showing the old position.
            Sliders.GetValueOrDefault(f)?.SetWithoutNotify(ChassisSettings.Get(c, f));
        }
    }

    public void ResetSterring()
    {
        Setcounter(1f);
        Sliders.GetValueOrDefault("counter")?.SetWithoutNotify(1f);
    }

    /// <summary>Stores all settings of the shown car and leaves.</summary>
    public void Back()
    {
        if (ButtonSound is not null)
        {
            source?.PlayOneShot(ButtonSound);
        }

        // Only stores; where the player goes next is not decided here. Without a shown car the
        // sound has played but nothing is written.
        var c = Shown;
        if (c is null)
        {
            return;
        }

        var p = Prefs;
        foreach (var s in ChassisSettings.All)
        {
            if (s.Field == "ackermanOnOff")
            {
                p.SetInt(c.name + s.Suffix, c.ackermanOnOff);
            }
            else
            {
                // Writes all settings, untouched ones included, so after one visit the car has
                // stored values and no longer follows its defaults.
                p.SetFloat(c.name + s.Suffix, ChassisSettings.Get(c, s.Field));
            }
        }
    }

    /// <summary>
    /// Common path of the slider setters. A NaN or infinite value is dropped before it can reach
    /// the entry, the physics or the preferences.
    /// </summary>
    private void Change(string field, float v)
    {
        var c = Shown;
        if (c is null || !float.IsFinite(v))
        {
            return;
        }

        // Has to precede Apply, which takes its values from the entry and not from v.
        ChassisSettings.Set(c, field, v);
        WriteLabel(field, v);
        Apply(c, field);
    }

    /// <summary>
    /// Does nothing if the screen made no label for the field or the setting has no text, so grip2
    /// keeps its fixed caption.
    /// </summary>
    private void WriteLabel(string field, float v)
    {
        if (Labels.TryGetValue(field, out var label) && ChassisSettings.Label(field, v) is { } text)
        {
            label.Text = text;
        }
    }

    private static void ApplyAll(ChassisCar c)
    {
        // Only settings that have a case in Apply are listed. Steering lock, brake balance,
        // differential, grip, counter-steering and Ackermann change nothing on the showroom car.
        foreach (var f in new[] { "sstffness", "fhightF", "fanchorF", "fhightR", "fanchorR", "fdamper", "FrontOffset", "BackOffset", "FrontCamber", "BackCamber", "fantirollF", "fantirollR", "toe" })
        {
            Apply(c, f);
        }
    }

    /// <summary>Puts one setting on the showroom car, where it shows there.</summary>
    private static void Apply(ChassisCar c, string field)
    {
        if (field is "fhightF" or "fhightR" or "fanchorF" or "fanchorR")
        {
            // A showroom model without physics still shows the ride height.
            c.Model?.ShowRideHeight(c.fhightF, c.fanchorF, c.fhightR, c.fanchorR);
        }

        // No default case: a field that doesn't show on the car is silently ignored, which lets
        // Change call this for every setting. Parts that were not bound are null and skipped.
        switch (field)
        {
            case "sstffness":
                foreach (var w in new[] { c.FL, c.FR, c.RL, c.RR })
                {
                    if (w is not null)
                    {
                        w.springRate = c.sstffness;
                    }
                }

                break;
            case "fdamper":
                foreach (var w in new[] { c.FL, c.FR, c.RL, c.RR })
                {
                    if (w is not null)
                    {
                        w.damperRate = c.fdamper;
                    }
                }

                break;
            case "fhightF":
                SetDistance(c.FL, c.FR, c.fhightF);
                break;
            case "fhightR":
                SetDistance(c.RL, c.RR, c.fhightR);
                break;
            case "fanchorF":
                SetAnchor(c.FL, c.FR, c.fanchorF);
                break;
            case "fanchorR":
                SetAnchor(c.RL, c.RR, c.fanchorR);
                break;
            case "FrontOffset":
                // Left and right move in opposite directions, so one value widens or narrows the
                // axle evenly: stock X of -0.75 and 0.75 with an offset of 0.05 gives -0.80 and
                // 0.80.
                MoveX(c.WheelFL, c.StockWheelFL.X - c.FrontOffset);
                MoveX(c.WheelFR, c.StockWheelFR.X + c.FrontOffset);
                break;
            case "BackOffset":
                MoveX(c.WheelRL, c.StockWheelRL.X - c.BackOffset);
                MoveX(c.WheelRR, c.StockWheelRR.X + c.BackOffset);
                break;
            case "FrontCamber":
                // Opposite signs mirror the tilt, so both wheels of the axle lean inwards or
                // outwards together.
                Tilt(c.WheelFLc, c.FrontCamber);
                Tilt(c.WheelFRc, -c.FrontCamber);
                break;
            case "BackCamber":
                Tilt(c.WheelRLc, c.BackCamber);
                Tilt(c.WheelRRc, -c.BackCamber);
                break;
            case "fantirollF":
                if (c.FRONT is not null)
                {
                    c.FRONT.stiffness = c.fantirollF;
                }

                break;
            case "fantirollR":
                if (c.REAR is not null)
                {
                    c.REAR.stiffness = c.fantirollR;
                }

                break;
            case "toe":
                if (c.target is not null)
                {
                    c.target.steering.toe = c.toe;
                }

                break;
        }
    }

    private static void SetDistance(Crestline.Vehicle.WheelCollider? a, Crestline.Vehicle.WheelCollider? b, float v)
    {
        if (a is not null)
        {
            a.suspensionDistance = v;
        }

        if (b is not null)
        {
            b.suspensionDistance = v;
        }
    }

    private static void SetAnchor(Crestline.Vehicle.WheelCollider? a, Crestline.Vehicle.WheelCollider? b, float v)
    {
        if (a is not null)
        {
            a.suspensionAnchor = v;
        }

        if (b is not null)
        {
            b.suspensionAnchor = v;
        }
    }

    private static void MoveX(Transform? t, float x)
    {
        if (t is not null)
        {
            // Replaces X alone, keeping the height and the fore-and-aft position of the pivot.
            t.LocalPosition = t.LocalPosition with { X = x };
        }
    }

    private static void Tilt(Transform? t, float degrees)
    {
        if (t is not null)
        {
            // Converts degrees to radians, 10 becoming about 0.175, and turns around the Z axis.
            // The whole local rotation is replaced, so repeated calls don't add up.
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        }
    }
}

/// <summary>The five pages of the chassis screen.</summary>
public sealed class TuningMenu : Component
{
    /// <summary>
    /// Same order as the pages array in Show; ChassisScreen also names the page objects from it.
    /// </summary>
    public static readonly string[] Titles = { "STANCE", "ANTI-ROLL", "DIFFERENTIAL", "BRAKES", "STEERING" };

    public int tuningselected;
    public GameObject? stance;
    public GameObject? antiroll;
    public GameObject? diff;
    public GameObject? brakes;
    public GameObject? steering;
    public Label? Ttuningselected;

    /// <summary>
    /// Hides all pages but the selected one on the first frame, as the screen builder creates all
    /// five without hiding any.
    /// </summary>
    protected override void Start() => Show();

    public void next()
    {
        tuningselected = (tuningselected + 1) % 5;
        Show();
    }

    public void previous()
    {
        // Adding 4 and taking the remainder by 5 steps back one page without going negative: 0
        // becomes 4 and 3 becomes 2.
        tuningselected = (tuningselected + 4) % 5;
        Show();
    }

    private void Show()
    {
        // Brings any value set from outside into 0 to 4. C# keeps the sign in a remainder, hence
        // the second step: -1 stays -1, becomes 4 with the added 5, and ends as 4.
        tuningselected = ((tuningselected % 5) + 5) % 5;
        var pages = new[] { stance, antiroll, diff, brakes, steering };
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i]?.SetActive(i == tuningselected);
        }

        if (Ttuningselected is not null)
        {
            Ttuningselected.Text = Titles[tuningselected];
        }
    }
}
