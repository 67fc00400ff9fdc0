using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;
using static Crestline.Engine.UI.UiBuilder;

namespace Crestline.Game.Online;

/// <summary>
/// Gives every networked car a name tag: a <see cref="nick"/> on the car and a small plate that
/// rides above the car's roof on screen, shown for other players' cars only.
/// </summary>
public static class NameTags
{
    public const string HolderName = "NameTag";

    /// <summary>Clearance between the roof and the bottom of the plate, metres.</summary>
    public const float RoofClearance = 0.6f;

    public static readonly Action<GameObject, string> CarPart = (car, _) => Attach(car);

    /// <summary>Adds the tag to the parts every car gets; safe to call more than once.</summary>
    public static void Install(GameHost host) => Multiplayer.CarPrefabs.AddPart(host, CarPart);

    public static nick Attach(GameObject car)
    {
        if (car.GetComponentInChildren<nick>(true) is { } existing)
        {
            return existing;
        }

        var holder = car.CreateChild(HolderName);
        var tag = holder.AddComponent<nick>();
        var tagObject = holder.CreateChild("NameTagObject");
        var follow = tagObject.AddComponent<NameTagFollow>();
        follow.target = car.Transform;
        follow.height = RoofHeight(car) + RoofClearance;

        var plate = Panel(tagObject, "Plate", Anchor.TopLeft, 0, 0, 200, 48, new Color(10, 12, 16, 170));
        plate.RaycastTarget = false; // the driving controls under it still take the touch
        var text = Text(plate.GameObject, "nameText", string.Empty, Anchor.Stretch, 0, 0, 0, 0, NameTagFollow.FontSize, TextAlign.Center);
        follow.plate = plate;
        follow.label = text;

        // Placed on its first frame; until then there is nowhere to draw it.
        plate.GameObject.SetActive(false);
        tag.NameTagObject = tagObject;
        tag.nameText = text;
        return tag;
    }

    /// <summary>Top of the body box above the car's origin; a typical roof when the car has none.</summary>
    private static float RoofHeight(GameObject car)
    {
        var body = car.Transform.Find("Body");
        var box = body?.GameObject.GetComponent<BoxCollider>();
        return body is null || box is null ? 1.5f : body.LocalPosition.Y + box.Center.Y + (box.Size.Y / 2f);
    }
}

/// <summary>
/// Keeps a tag plate over a point above its car as the shown camera sees it, smaller with distance;
/// hidden when the point is behind the camera, too far away, off the screen or behind the road's
/// hills and walls (other cars do not hide it: a rival just behind another is still named).
/// </summary>
public sealed class NameTagFollow : Component
{
    public const float FontSize = 30f;

    public Transform? target;

    /// <summary>Height of the point above the car's origin, metres.</summary>
    public float height = 2f;

    public Image? plate;
    public Label? label;

    /// <summary>Beyond this the tag is not drawn, metres.</summary>
    public float maxDistance = 250f;

    /// <summary>Nearer than this the tag is drawn full size, metres.</summary>
    public float fullSizeDistance = 15f;

    protected override void LateUpdate()
    {
        var placed = Place();
        if (plate is not null && plate.GameObject.ActiveSelf != placed)
        {
            plate.GameObject.SetActive(placed);
        }
    }

    private bool Place()
    {
        if (target is null || plate is null || label is null || label.Text.Length == 0 || Camera.Shown(Host) is not { } cam)
        {
            return false;
        }

        var r = cam.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return false;
        }

        var aspect = RenderSettings.Of(Host).ScreenAspect * r.Width / r.Height;
        var point = target.Position + new Vector3(0, height, 0);
        var p = cam.WorldToViewportPoint(point, aspect);
        if (!(p.Z >= cam.NearClipPlane && p.Z <= maxDistance) || Hidden(cam.Transform.Position, point))
        {
            return false;
        }

        // The viewport's origin is bottom left; the reference screen's is top left.
        var x = (r.X + (p.X * r.Width)) * UIElement.ReferenceWidth;
        var y = (1f - (r.Y + (p.Y * r.Height))) * UIElement.ReferenceHeight;
        var scale = Math.Clamp(fullSizeDistance / p.Z, 0.5f, 1f);
        var size = FontSize * scale;

        // Wide enough for the name on one line at this size.
        var w = (label.Text.Length * size * 0.7f) + (28f * scale);
        var h = size * 1.6f;
        if (x + (w / 2) < 0 || x - (w / 2) > UIElement.ReferenceWidth || y < 0 || y - h > UIElement.ReferenceHeight)
        {
            return false;
        }

        label.FontSize = size;
        plate.Place(Anchor.TopLeft, x - (w / 2), y - h, w, h);
        return true;
    }

    // Something of the world itself (ground, a wall, a building) between the camera and the point.
    // Cars on the way (the player's own under a chase camera, most often) are looked past, each
    // from where the line met it, so a hill behind one still hides the tag.
    private bool Hidden(Vector3 eye, Vector3 point)
    {
        var world = PhysicsWorld.Of(Host);
        var from = eye;
        Rigidbody? past = null;
        for (var i = 0; i < 4; i++)
        {
            if (!world.Linecast(from, point, out var hit, LayerMask.All, QueryTriggerInteraction.Ignore, past))
            {
                return false;
            }

            if (hit.Rigidbody is null)
            {
                return true;
            }

            (from, past) = (hit.Point, hit.Rigidbody);
        }

        return false;
    }
}
