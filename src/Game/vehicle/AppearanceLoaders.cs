using System.Globalization;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using Crestline.Game.Content.Cars;
using Crestline.Game.Core;
using Crestline.Game.Garage;
using Crestline.Game.Platform;

namespace Crestline.Game.Vehicle;

/// <summary>
/// Fits the body parts the player chose in the garage on a driven car. The player's own copy reads
/// the choice and sends it to every copy in the room (its own included, kept for later joiners);
/// each copy fits what it receives.
/// </summary>
public sealed class TuningLoader_Net : Component
{
    public int CarNumber;
    public List<GameObject> FrontBumpers = new();
    public List<GameObject> RearBumpers = new();
    public List<GameObject> SideSkirts = new();
    public List<GameObject> Hoods = new();
    public List<GameObject> Roofs = new();
    public List<GameObject> spoilers = new();
    public List<GameObject> WheelFR = new();
    public List<GameObject> WheelRR = new();
    public List<GameObject> WheelFL = new();
    public List<GameObject> WheelRL = new();
    public bool LoadPlate = true;

    /// <summary>The number plate's text, where the model has one.</summary>
    public Label? PlateText;
    public NetworkView? view;
    public int FrontBumperSelected;
    public int RearBumperSelected;
    public int SideSkirtSelected;
    public int HoodSelected;
    public int RoofSelected;
    public int SpoilerSelected;
    public int WheelSelected;
    public string PlateTextLoaded = "null";

    /// <summary>Takes the part lists from the car's model (the same lists, in the same order, as the garage's).</summary>
    public void Bind(CarModel model)
    {
        CarNumber = model.carIndex;
        FrontBumpers = model.FrontBumpers;
        RearBumpers = model.RearBumpers;
        SideSkirts = model.SideSkirts;
        Hoods = model.Hoods;
        Roofs = model.Roofs;
        spoilers = model.spoilers;
        (WheelFR, WheelRR, WheelFL, WheelRL) = (model.WheelFR, model.WheelRR, model.WheelFL, model.WheelRL);
    }

    protected override void Start()
    {
        view = GetComponent<NetworkView>();
        if (view is null || !view.IsMine)
        {
            return;
        }

        var save = Services.Get<GameStores>().SaveFile;
        var k = CarNumber.ToString(CultureInfo.InvariantCulture);
        var families = new[] { FrontBumpers, RearBumpers, SideSkirts, Hoods, Roofs, spoilers, WheelFL };
        var v = new int[7];
        for (var f = 0; f < 7; f++)
        {
            v[f] = StoredValues.Int(save, k + TuningFamilies.All[f].Fitted, 0, 0, Math.Max(0, families[f].Count - 1), Log);
        }

        UpdateTuning(v[0], v[1], v[2], v[3], v[4], v[5], v[6]);
        view.RPC("UpdateTuning", RpcTarget.AllBuffered, v[0], v[1], v[2], v[3], v[4], v[5], v[6]);
    }

    /// <summary>Fits the given part of each family (front bumper, rear bumper, side skirts, hood, roof, spoiler, wheel set).</summary>
    [RoomRpc]
    public void UpdateTuning(int FrBump, int ReBump, int SiSk, int Ho, int Ro, int spo, int whe)
    {
        (FrontBumperSelected, RearBumperSelected, SideSkirtSelected, HoodSelected, RoofSelected, SpoilerSelected, WheelSelected) = (FrBump, ReBump, SiSk, Ho, Ro, spo, whe);
        Show(FrontBumpers, FrBump, "front bumper");
        Show(RearBumpers, ReBump, "rear bumper");
        Show(SideSkirts, SiSk, "side skirts");
        Show(Hoods, Ho, "hood");
        Show(Roofs, Ro, "roof");
        Show(spoilers, spo, "spoiler");
        if (whe >= 0 && whe < WheelFL.Count)
        {
            foreach (var corner in new[] { WheelFR, WheelRR, WheelFL, WheelRL })
            {
                for (var i = 0; i < corner.Count; i++)
                {
                    corner[i].SetActive(i == whe);
                }
            }
        }
        else
        {
            Log.Warning($"{this}: there is no wheel set {whe}; the wheels stay as they are");
        }

        if (LoadPlate && PlateText is not null)
        {
            PlateText.Text = PlateTextLoaded;
        }
    }

    private void Show(List<GameObject> family, int part, string what)
    {
        // A part the model does not have (a damaged call) leaves the family as it is.
        if (part < 0 || part >= family.Count)
        {
            Log.Warning($"{this}: there is no {what} {part}; it stays as it is");
            return;
        }

        for (var i = 0; i < family.Count; i++)
        {
            family[i].SetActive(i == part);
        }
    }
}

/// <summary>
/// Paints a driven car with the player's garage paint: the owner's copy reads the stored paint and
/// sends body, rim and caliper paint to every copy; each copy paints its own materials, so two
/// cars of one model in a room can wear different paint.
/// </summary>
public sealed class PaintLoader_Net : Component
{
    /// <summary>A renderer and the index of the material within it that wears a paint.</summary>
    public sealed record Slot(MeshRenderer Rend, int MatIndex);

    public int CarNumber;
    public NetworkView? view;
    public List<Slot> BodyParts = new();
    public List<Slot> RIMParts = new();
    public List<Slot> caliperParts = new();
    public float R;
    public float G;
    public float B;
    public float Glossiness = 0.95f;
    public float Metallic = 0.2f;
    public Color BodyColor;
    public Color RIMColor;
    public Color caliperColor;
    public float rR;
    public float rG;
    public float rB;
    public float GlossinessR = 0.8f;
    public float MetallicR = 1f;
    public float CR;
    public float CG;
    public float CB;

    /// <summary>Takes the paint slots from the car's model.</summary>
    public void Bind(CarModel model)
    {
        CarNumber = model.carIndex;
        BodyParts = model.BodyParts.Select(r => new Slot(r, 0)).ToList();
        RIMParts = model.RIMParts.Select(r => new Slot(r, 0)).ToList();
        caliperParts = model.caliperParts.Select(r => new Slot(r, 0)).ToList();
    }

    protected override void Start()
    {
        view = GetComponent<NetworkView>();
        if (view is null || !view.IsMine)
        {
            return;
        }

        var p = Services.Get<GameStores>().Prefs;
        var k = CarNumber.ToString(CultureInfo.InvariantCulture);
        float F(string suffix, float fallback) => StoredValues.Float(p, k + suffix, fallback, 0f, 1f, Log);
        // Unpainted, the car wears what the paint shop shows for it, so the car on the road is the one chosen.
        if (BodyParts.Count > 0)
        {
            var (body, finish) = (PaintPalette.StockBody(CarNumber), PaintPalette.DefaultFinish);
            (R, G, B, Glossiness, Metallic) = (F("RedMat", body.X), F("GreenMat", body.Y), F("BlueMat", body.Z), F("GlossMat", finish.X), F("MetalMat", finish.Y));
            view.RPC("UpdateBody", RpcTarget.AllBuffered, R, G, B, Glossiness, Metallic);
        }

        if (RIMParts.Count > 0)
        {
            var (rim, finish) = PaintPalette.DefaultRim;
            (rR, rG, rB, GlossinessR, MetallicR) = (F("wheel1R", rim.X), F("wheel1G", rim.Y), F("wheel1B", rim.Z), F("Gwheel1", finish.X), F("Mwheel1", finish.Y));
            view.RPC("UpdateRIM", RpcTarget.AllBuffered, rR, rG, rB, GlossinessR, MetallicR);
        }

        if (caliperParts.Count > 0)
        {
            var cal = PaintPalette.DefaultCaliper;
            (CR, CG, CB) = (F("CaliperR", cal.X), F("CaliperG", cal.Y), F("CaliperB", cal.Z));
            view.RPC("UpdateCaliper", RpcTarget.AllBuffered, CR, CG, CB);
        }
    }

    [RoomRpc]
    public void UpdateBody(float BR, float BG, float BB, float Gloss, float Metal)
    {
        BodyColor = CarModel.ToColor(Unit(BR), Unit(BG), Unit(BB));
        Paint(BodyParts, BodyColor, Unit(Gloss), Unit(Metal));
    }

    [RoomRpc]
    public void UpdateRIM(float rlR, float rlG, float rlB, float r1Gloss, float r1Metal)
    {
        RIMColor = CarModel.ToColor(Unit(rlR), Unit(rlG), Unit(rlB));
        Paint(RIMParts, RIMColor, Unit(r1Gloss), Unit(r1Metal));
    }

    [RoomRpc]
    public void UpdateCaliper(float ClR, float ClG, float ClB)
    {
        caliperColor = CarModel.ToColor(Unit(ClR), Unit(ClG), Unit(ClB));
        Paint(caliperParts, caliperColor, null, null);
    }

    /// <summary>A paint value from the network: 0 to 1, and not-a-number as 0.</summary>
    private static float Unit(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void Paint(List<Slot> slots, Color colour, float? smoothness, float? metallic)
    {
        foreach (var slot in slots)
        {
            if (slot.MatIndex != 0 || slot.Rend.Material is not { } m)
            {
                Log.Warning($"{this}: {slot.Rend} has no material {slot.MatIndex} to paint");
                continue;
            }

            m.SetColor(Material.BaseColorName, colour);
            if (smoothness is { } s && metallic is { } mt)
            {
                m.SetFloat(Material.SmoothnessName, s);
                m.SetFloat(Material.MetallicName, mt);
            }
        }
    }
}
