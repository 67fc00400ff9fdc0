#pragma warning disable CS8981 // the game's established lower-case component names
using Crestline.Engine;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// A trigger volume on the track (the start area, where every car of a room appears on the same
/// spot) in which cars pass through each other: while a car is inside, cars do not collide with
/// cars anywhere; a car leaving turns collisions between cars back on for all of them.
/// </summary>
public class nocol : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The cars' physics layer.</summary>
    public const int CarLayer = VehicleFactory.CarLayer;

    private double exitStep = double.NaN;

    /// <summary>
    /// Puts a zone on a spawn point, following it when the track loader moves it: every car of a
    /// room appears on that spot and must get clear of the others before they collide.
    /// </summary>
    public static nocol AddZone(Transform spawn, float width = 9f, float length = 22f)
    {
        var zone = spawn.GameObject.CreateChild("NoCollisionZone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new System.Numerics.Vector3(width, 5f, length);
        box.Center = new System.Numerics.Vector3(0, 2f, 0);
        return zone.AddComponent<nocol>();
    }

    /// <summary>
    /// A car is being created inside: cars stop colliding now, since the zone only hears of it after
    /// the next physics step, and that step would already push it out of the cars waiting there.
    /// </summary>
    public void Admit() => this.Physics().IgnoreLayerCollision(CarLayer, CarLayer, true);

    protected override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        // A car that left during this step has the last word for it.
        if (other.GameObject.CompareTag(PlayerTag) && Time.FixedTime != exitStep)
        {
            this.Physics().IgnoreLayerCollision(CarLayer, CarLayer, true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag))
        {
            exitStep = Time.FixedTime;
            this.Physics().IgnoreLayerCollision(CarLayer, CarLayer, false);
        }
    }

    /// <summary>Leaving the scene with the zone in use must not leave the next scene's cars passing through each other.</summary>
    protected override void OnDestroy() => this.Physics().IgnoreLayerCollision(CarLayer, CarLayer, false);
}
