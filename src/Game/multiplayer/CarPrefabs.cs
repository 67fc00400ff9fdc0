using System.Numerics;
using Crestline.Engine;
using Crestline.Game.Content.Cars;
using Crestline.Game.Controls;
using Crestline.Game.Platform;
using Crestline.Vehicle;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// Makes the drivable cars networked models under their resource names: the vehicle factory's car,
/// then every part a driving scene needs on it (the driving screen first; the loaders and in-room
/// helpers of other subsystems add theirs to their host's cars with <see cref="AddPart"/>), all
/// before anything on it wakes.
/// </summary>
public static class CarPrefabs
{
    /// <summary>
    /// The parts one host's cars get after the driving screen, in the order they were added: what a
    /// game puts on its own cars, kept with its host so games built side by side (tests) never see
    /// each other's.
    /// </summary>
    public static IReadOnlyList<Action<GameObject, string>> PartsOf(GameHost host)
    {
        var list = HostParts(host);
        lock (list)
        {
            return list.ToArray();
        }
    }

    /// <summary>Adds a part to <paramref name="host"/>'s cars once.</summary>
    public static void AddPart(GameHost host, Action<GameObject, string> part)
    {
        var list = HostParts(host);
        lock (list)
        {
            if (!list.Contains(part))
            {
                list.Add(part);
            }
        }
    }

    private static List<Action<GameObject, string>> HostParts(GameHost host)
    {
        lock (host.Services)
        {
            var parts = host.Services.TryGet<HostCarParts>();
            if (parts is null)
            {
                parts = new HostCarParts();
                host.Services.Set(parts);
            }

            return parts.List;
        }
    }

    private sealed class HostCarParts
    {
        public readonly List<Action<GameObject, string>> List = new();
    }

    /// <summary>Makes <paramref name="resourceName"/> a networked car: a fresh definition per copy, then its <paramref name="model"/> (the body people see), then the parts.</summary>
    public static void Register(NetworkPrefabs prefabs, string resourceName, Func<VehicleDefinition> definition, Action<GameObject>? model = null)
    {
        prefabs.RegisterFactory(resourceName, (scene, position, rotation) => Build(scene, resourceName, definition(), position, rotation, model));
    }

    /// <summary>Every car of the garage's list under its resource name, with its own physics and body.</summary>
    public static void RegisterCarList(NetworkPrefabs prefabs)
    {
        foreach (var spec in CarList.All)
        {
            Register(prefabs, spec.ResourceName, () => CarList.Definition(spec), car => CarModels.Build(car, spec));
        }
    }

    /// <summary>One car, switched off, at a pose.</summary>
    public static GameObject Build(Scene scene, string resourceName, VehicleDefinition definition, Vector3 position, Quaternion rotation, Action<GameObject>? model = null)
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
            model?.Invoke(car);

            // The driving screen goes on every car first, whatever the game adds.
            DrivingScreen.Build(car);
            foreach (var part in PartsOf(scene.Host))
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
