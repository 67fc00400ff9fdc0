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
    private readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => builders.Keys;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Adds or replaces the builder of <paramref name="name"/>.</summary>
    public void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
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

        var root = scene.CreateObject(name);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        try
        {
            build(root);
        }
        catch (Exception ex)
        {
            log.Error($"Building the networked model '{name}' failed: {ex}");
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
