using System.Numerics;
using Crestline.Engine;

namespace Crestline.Game.Platform;

/// <summary>
/// The models the room service can instantiate, by name (the cars by their resource names). A
/// builder fills a root object that is still switched off, so nothing on it wakes before the room
/// has given it its network identity.
/// </summary>
public sealed class NetworkPrefabs
{
    private readonly Dictionary<string, Func<Scene, Vector3, Quaternion, GameObject>> builders = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => builders.Keys;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Adds or replaces the builder of <paramref name="name"/>.</summary>
    public void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = (scene, position, rotation) =>
        {
            var root = scene.CreateObject(name);
            root.SetActive(false);
            root.Transform.SetPositionAndRotation(position, rotation);
            try
            {
                build(root);
            }
            catch
            {
                scene.Host.Destroy(root);
                throw;
            }

            return root;
        };
    }

    /// <summary>
    /// Adds or replaces a model made by a factory of its own (the vehicle factory): it creates the
    /// root at the pose and must hand it back switched off.
    /// </summary>
    public void RegisterFactory(string name, Func<Scene, Vector3, Quaternion, GameObject> create)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = create ?? throw new ArgumentNullException(nameof(create));
    }

    /// <summary>
    /// Builds <paramref name="name"/> in <paramref name="scene"/> at a world pose, switched off, with
    /// a <see cref="NetworkView"/> on its root. Null (logged) for an unknown name or a builder that fails.
    /// </summary>
    public GameObject? Build(Scene scene, string name, Vector3 position, Quaternion rotation, EngineLog log)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            log.Warning($"No networked model named '{name}'; nothing was created");
            return null;
        }

        GameObject root;
        try
        {
            root = build(scene, position, rotation);
        }
        catch (Exception ex)
        {
            log.Error($"Building the networked model '{name}' failed: {ex}");
            return null;
        }

        if (root.ActiveSelf)
        {
            // Its parts woke before they had a network identity; the owner test would be wrong.
            log.Error($"The networked model '{name}' came back switched on; it was not created");
            scene.Host.Destroy(root);
            return null;
        }

        if (root.GetComponent<NetworkView>() is null)
        {
            root.AddComponent<NetworkView>();
        }

        return root;
    }
}
