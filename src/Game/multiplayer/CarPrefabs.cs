using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Controls;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Makes the drivable cars networked models under their resource names: the vehicle factory's car,
/// then every part a driving scene needs on it (the driving screen first; the loaders and in-room
/// helpers of other subsystems add theirs to <see cref="Parts"/>), all before anything on it wakes.
/// </summary>
public static class CarPrefabs
{
    /// <summary>What goes onto each car after its physics, in order; each gets the car root and its resource name.</summary>
    public static readonly List<Action<GameObject, string>> Parts = new()
    {
        (car, _) => DrivingScreen.Build(car),
    };

    public static void Register(NetworkPrefabs prefabs, string resourceName, Func<VehicleDefinition> definition)
    {
        prefabs.RegisterFactory(resourceName, (scene, position, rotation) => Build(scene, resourceName, definition(), position, rotation));
    }

    /// <summary>One car, switched off, at a pose.</summary>
    public static GameObject Build(Scene scene, string resourceName, VehicleDefinition definition, Vector3 position, Quaternion rotation)
    {
        // The factory switches its car on at the end; built under a switched-off holder it stays asleep.
        var holder = scene.CreateObject("CarAssembly");
        holder.SetActive(false);
        GameObject car;
        try
        {
            car = VehicleFactory.Create(scene, definition, position, rotation, holder.Transform).GameObject;
            car.SetActive(false);
            car.Transform.SetParent(null, true);
        }
        finally
        {
            scene.Host.Destroy(holder);
        }

        car.Name = resourceName;
        try
        {
            foreach (var part in Parts.ToArray())
            {
                part(car, resourceName);
            }
        }
        catch
        {
            scene.Host.Destroy(car);
            throw;
        }

        return car;
    }
}
