using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Audio;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;

namespace Crestline.Game.Garage;

/// <summary>
/// The paint shop: body, rim and caliper colours from the palette or the sliders, body and rim
/// finishes from the presets or the sliders. The showroom car shows every change at once; the
/// choice is stored per car only on confirming (and when the car is bought or selected).
/// </summary>
public sealed partial class ChangeColor : Component, IGaragePaintScreen
{
    public Color Paint;

    /// <summary>The body material of each car, by car index.</summary>
    public List<Material?> Mat = new();
    public float R;
    public float G;
    public float B;
    public float Glossiness = 0.95f;
    public float Metallic = 0.2f;

    public Color Wheel1;

    /// <summary>The rim material of each car, by car index; may be empty.</summary>
    public List<Material?> w1Mat = new();
    public float w1R = 0.1f;
    public float w1G = 0.1f;
    public float w1B = 0.1f;
    public float WG = 0.7f;
    public float WM = 0.7f;

    public Color Caliper;

    /// <summary>The caliper material of each car, by car index; may be empty.</summary>
    public List<Material?> CaliperMat = new();
    public float CR = 0.1f;
    public float CG = 0.1f;
    public float CB = 0.1f;

    public AudioSource? AuSource;
    public AudioClip? ButtonSound = WorkshopSounds.Button;
    public AudioClip? SprayLoadSound = WorkshopSounds.SprayLoad;
    public AudioClip? SpraySound = WorkshopSounds.Spray;
    public GameObject? PaintPanel;
    public bool UsePaintParticles = true;
    public ParticleEmitter? PaintParticles;
    public Toggle? BodyPaint;
    public Toggle? BodyMaterial;
    public Toggle? RimPaint;
    public Toggle? RimMaterial;
    public GameObject? BodyPaintPanel;
    public GameObject? BodyMaterialPanel;
    public GameObject? RimPaintPanel;
    public GameObject? RimMaterialPanel;

    /// <summary>The car browser's shown car, read on the first frame.</summary>
    public Func<int>? CarSelectorScript;
    public int CarSelected;

    /// <summary>Whether the spray sound may play.</summary>
    public bool isActive = true;

    /// <summary>Fills the material lists from the showroom when they are left empty: car index → its model there.</summary>
    public Func<int, CarModel?>? ShowroomModel;

    /// <summary>Raised after the working values went onto the car (a screen moves its sliders along).</summary>
    public event Action? Changed;

    /// <summary>The thirteen stored values, in the order they are written, with the suffix of each key.</summary>
    public static readonly string[] Suffixes = { "RedMat", "GreenMat", "BlueMat", "GlossMat", "MetalMat", "wheel1R", "wheel1G", "wheel1B", "Gwheel1", "Mwheel1", "CaliperR", "CaliperG", "CaliperB" };

    private Prefs Prefs => Services.Get<GameStores>().Prefs;

    protected override void Start()
    {
        CarSelected = CarSelectorScript?.Invoke() ?? CarSelected;
        UpdateAllValues();
        LoadColor();
        BodyMaterial?.SetWithoutNotify(false);
        RimMaterial?.SetWithoutNotify(false);
        if (UsePaintParticles && PaintParticles is null)
        {
            PaintParticles = GetComponent<ParticleEmitter>();
        }
    }

    /// <summary>The car browser's call: the working paint goes onto the new car, then its own stored paint is loaded.</summary>
    public void SetCarSelected(int car)
    {
        CarSelected = car;
        UpdateAllValues();
        LoadColor();
    }

    /// <summary>Reads the shown car's stored paint (defaults for what is absent) and shows it.</summary>
    public void LoadColor()
    {
        var c = CarSelected;
        var p = Prefs;
        var k = c.ToString(CultureInfo.InvariantCulture);
        if (c >= 0 && c < PaintPalette.DefaultBody.Length)
        {
            var d = PaintPalette.DefaultBody[c];
            R = Channel(p, k + "RedMat", d.X);
            G = Channel(p, k + "GreenMat", d.Y);
            B = Channel(p, k + "BlueMat", d.Z);
        }

        var (rim, rimFinish) = PaintPalette.DefaultRim;
        var cal = PaintPalette.DefaultCaliper;
        Glossiness = Channel(p, k + "GlossMat", PaintPalette.DefaultFinish.X);
        Metallic = Channel(p, k + "MetalMat", PaintPalette.DefaultFinish.Y);
        w1R = Channel(p, k + "wheel1R", rim.X);
        w1G = Channel(p, k + "wheel1G", rim.Y);
        w1B = Channel(p, k + "wheel1B", rim.Z);
        WG = Channel(p, k + "Gwheel1", rimFinish.X);
        WM = Channel(p, k + "Mwheel1", rimFinish.Y);
        CR = Channel(p, k + "CaliperR", cal.X);
        CG = Channel(p, k + "CaliperG", cal.Y);
        CB = Channel(p, k + "CaliperB", cal.Z);
        UpdateAllValues();
    }

    /// <summary>Puts the working values on the shown car's body, rim and caliper materials.</summary>
    public void UpdateAllValues()
    {
        Paint = CarModel.ToColor(R, G, B);
        Wheel1 = CarModel.ToColor(w1R, w1G, w1B);
        Caliper = CarModel.ToColor(CR, CG, CB);
        var c = CarSelected;
        var model = ShowroomModel?.Invoke(c);
        if (MaterialOf(Mat, c, model?.bodyMaterial) is { } body)
        {
            body.SetColor(Material.BaseColorName, Paint);
            body.SetFloat(Material.SmoothnessName, Glossiness);
            body.SetFloat(Material.MetallicName, Metallic);
        }
        else
        {
            Log.Warning($"{this}: car {c} has no body material to paint");
        }

        if (MaterialOf(w1Mat, c, model?.rimMaterial) is { } rim)
        {
            rim.SetColor(Material.BaseColorName, Wheel1);
            rim.SetFloat(Material.SmoothnessName, WG);
            rim.SetFloat(Material.MetallicName, WM);
        }

        if (MaterialOf(CaliperMat, c, model?.caliperMaterial) is { } caliper)
        {
            caliper.SetColor(Material.BaseColorName, Caliper);
        }

        Changed?.Invoke();
    }

    /// <summary>Stores all thirteen values of the shown car.</summary>
    public void ConfirmColor()
    {
        Play(ButtonSound);
        var p = Prefs;
        var k = CarSelected.ToString(CultureInfo.InvariantCulture);
        var values = new[] { R, G, B, Glossiness, Metallic, w1R, w1G, w1B, WG, WM, CR, CG, CB };
        for (var i = 0; i < Suffixes.Length; i++)
        {
            p.SetFloat(k + Suffixes[i], values[i]);
        }

        UpdateAllValues();
    }

    /// <summary>Entering the paint screen: the can is shaken.</summary>
    public void PaintStart()
    {
        AuSource = GetComponent<AudioSource>() ?? AuSource;
        Play(SprayLoadSound);
    }

    public void PlayPaintParticles()
    {
        if (!UsePaintParticles || PaintParticles is null || PaintPanel is null || !PaintPanel.ActiveInHierarchy)
        {
            return;
        }

        PaintParticles.StartColor = Paint with { A = 210 };
        PaintParticles.EndColor = Paint with { A = 0 };
        PaintParticles.Emit(60);
    }

    public void PlayPaintSound()
    {
        if (AuSource is null || SpraySound is null || AuSource.IsPlaying || !isActive)
        {
            return;
        }

        AuSource.Clip = SpraySound;
        AuSource.Play();
    }

    public void SetPaintEnabled(int i) => isActive = i == 1;

    public void BodyPaintFunction() => Tabs(BodyPaint, BodyMaterial, BodyPaintPanel, BodyMaterialPanel);

    public void BodyMaterialFunction() => Tabs(BodyMaterial, BodyPaint, BodyMaterialPanel, BodyPaintPanel);

    public void RimPaintFunction() => Tabs(RimPaint, RimMaterial, RimPaintPanel, RimMaterialPanel);

    public void RimMaterialFunction() => Tabs(RimMaterial, RimPaint, RimMaterialPanel, RimPaintPanel);

    public void SetR(float v) => Set(ref R, v);

    public void SetG(float v) => Set(ref G, v);

    public void SetB(float v) => Set(ref B, v);

    public void SetGloss(float v) => Set(ref Glossiness, v);

    public void SetMetal(float v) => Set(ref Metallic, v);

    public void SetWheelR(float v) => Set(ref w1R, v);

    public void SetWheelG(float v) => Set(ref w1G, v);

    public void SetWheelB(float v) => Set(ref w1B, v);

    public void SetWheelgloss(float v) => Set(ref WG, v);

    public void SetWheelmetal(float v) => Set(ref WM, v);

    public void SetCaliperR(float v) => Set(ref CR, v);

    public void SetCaliperG(float v) => Set(ref CG, v);

    public void SetCaliperB(float v) => Set(ref CB, v);

    private void PickBody(int n) => Pick(PaintPalette.Body, n, ref R, ref G, ref B);

    private void PickRim(int n) => Pick(PaintPalette.Rim, n, ref w1R, ref w1G, ref w1B);

    private void PickCaliper(int n) => Pick(PaintPalette.Caliper, n, ref CR, ref CG, ref CB);

    private void PickBodyFinish(int n)
    {
        (Glossiness, Metallic) = (PaintPalette.Finish[n - 1].X, PaintPalette.Finish[n - 1].Y);
        UpdateAllValues();
    }

    private void PickRimFinish(int n)
    {
        (WG, WM) = (PaintPalette.Finish[n - 1].X, PaintPalette.Finish[n - 1].Y);
        UpdateAllValues();
    }

    private void Pick(System.Numerics.Vector3[] table, int n, ref float r, ref float g, ref float b)
    {
        (r, g, b) = (table[n - 1].X, table[n - 1].Y, table[n - 1].Z);
        UpdateAllValues();
    }

    private void Set(ref float field, float v)
    {
        // A slider never gives more, but a bound handler might be called with anything.
        field = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : field;
        UpdateAllValues();
    }

    private void Tabs(Toggle? own, Toggle? other, GameObject? ownPanel, GameObject? otherPanel)
    {
        var on = own?.IsOn ?? false;
        ownPanel?.SetActive(on);
        otherPanel?.SetActive(!on);
        if (other is not null)
        {
            other.IsOn = !on;
        }
    }

    private static Material? MaterialOf(List<Material?> list, int c, Material? showroom)
    {
        if (list.Count == 0 && showroom is null)
        {
            return null;
        }

        if (c >= 0 && c < list.Count && list[c] is { } m)
        {
            return m;
        }

        return showroom;
    }

    private float Channel(Prefs p, string key, float fallback) => StoredValues.Float(p, key, fallback, 0f, 1f, Log);

    private void Play(AudioClip? clip)
    {
        if (clip is not null && AuSource is not null)
        {
            AuSource.PlayOneShot(clip);
        }
    }
}
