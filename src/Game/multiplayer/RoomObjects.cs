using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Crestline.Engine;
using Crestline.Game.Platform;

namespace Crestline.Game.Multiplayer;

/// <summary>
/// The networked objects of one client and the delivery of remote calls to them: view ids,
/// instantiation from <see cref="NetworkPrefabs"/>, handler look-up by name on the object's
/// components, argument checks and the owner-only rule. Shared by the offline room and the
/// networked client so that both deliver a call the same way.
/// </summary>
public sealed class RoomObjects
{
    public const int MaxPerActor = 999;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> HandlerCache = new();

    private readonly GameHost host;
    private readonly Dictionary<int, NetworkView> views = new();
    private int nextSceneId = 1;

    public RoomObjects(GameHost host, NetworkPrefabs prefabs)
    {
        this.host = host;
        Prefabs = prefabs;

        // Scene objects number from 1 again in every scene, the same on every client.
        host.Scenes.SceneUnloaded += _ =>
        {
            nextSceneId = 1;
            foreach (var id in views.Where(v => v.Value.IsDestroyed).Select(v => v.Key).ToList())
            {
                views.Remove(id);
            }
        };
    }

    public NetworkPrefabs Prefabs { get; }

    public IReadOnlyCollection<NetworkView> Views => views.Values;

    public NetworkView? Find(int viewId) => views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>The next free id for an object of <paramref name="actorNumber"/>; -1 when it has used them all.</summary>
    public int AllocateViewId(int actorNumber)
    {
        for (var n = 1; n <= MaxPerActor; n++)
        {
            var id = (actorNumber * 1000) + n;
            if (Find(id) is null)
            {
                return id;
            }
        }

        return -1;
    }

    /// <summary>Builds and activates one copy of a networked object. Null (logged) when the model is unknown or the id is taken.</summary>
    public GameObject? Instantiate(IRoomService room, string prefabName, Vector3 position, Quaternion rotation, byte group, object?[]? data, RoomPlayer owner, int viewId, bool isMine)
    {
        if (Find(viewId) is not null)
        {
            host.Log.Error($"Networked object {viewId} exists already; '{prefabName}' was not created again");
            return null;
        }

        var root = Prefabs.Build(host.Scenes.Active, prefabName, position, rotation, host.Log);
        if (root is null)
        {
            return null;
        }

        var view = root.GetComponent<NetworkView>()!;
        view.Assign(room, viewId, owner, isMine, isRoomObject: false, prefabName, group, data);
        Track(view);
        root.SetActive(true);
        return root;
    }

    /// <summary>Gives a scene object the next scene id, owned by <paramref name="master"/>.</summary>
    public void RegisterSceneView(IRoomService room, NetworkView view, RoomPlayer? master, bool isMine)
    {
        if (view.IsAssigned)
        {
            return;
        }

        while (Find(nextSceneId) is not null && nextSceneId < 1000)
        {
            nextSceneId++;
        }

        if (nextSceneId >= 1000)
        {
            host.Log.Error($"{view}: a scene holds at most 999 networked objects");
            return;
        }

        view.Assign(room, nextSceneId++, master, isMine, isRoomObject: true);
        Track(view);
    }

    /// <summary>Destroys the objects owned by <paramref name="actorNumber"/> (a player who left).</summary>
    public void DestroyOwnedBy(int actorNumber)
    {
        foreach (var v in views.Values.Where(v => !v.IsRoomObject && v.Owner?.ActorNumber == actorNumber).ToList())
        {
            host.Destroy(v.GameObject);
        }
    }

    /// <summary>
    /// Destroys every instantiated object (leaving the room); scene objects stay, and so do this
    /// player's own objects when <paramref name="keepOwn"/> (the server went: the player drives on alone).
    /// </summary>
    public void DestroyInstantiated(bool keepOwn = false)
    {
        foreach (var v in views.Values.Where(v => !v.IsRoomObject && !(keepOwn && v.IsMine)).ToList())
        {
            host.Destroy(v.GameObject);
        }
    }

    /// <summary>
    /// Runs remote call <paramref name="method"/> on every component of the view's object that marks
    /// a method of that name with <see cref="RoomRpcAttribute"/> and whose parameters take the
    /// arguments. Returns whether a handler ran; every refusal is logged, nothing throws.
    /// </summary>
    public bool Deliver(NetworkView view, string method, object?[]? args, RpcInfo info)
    {
        args ??= Array.Empty<object?>();
        if (view.IsDestroyed)
        {
            return false;
        }

        var problem = RoomWire.Check(args);
        if (problem is not null)
        {
            host.Log.Error($"Remote call '{method}' on {view} refused: {problem}");
            return false;
        }

        var ran = false;
        var found = false;
        foreach (var c in view.GameObject.Components.ToArray())
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            foreach (var m in HandlersOf(c.GetType(), method))
            {
                found = true;
                var attr = m.GetCustomAttribute<RoomRpcAttribute>()!;
                if (attr.OwnerOnly && info.Sender is not null && info.Sender.ActorNumber != view.Owner?.ActorNumber)
                {
                    host.Log.Warning($"Remote call '{method}' on {view} refused: sent by {info.Sender}, not by its owner");
                    continue;
                }

                if (!TryBind(m, args, info, out var bound, out var why))
                {
                    host.Log.Error($"Remote call '{method}' on {view} refused: {why}");
                    continue;
                }

                try
                {
                    m.Invoke(c, bound);
                    ran = true;
                }
                catch (TargetInvocationException ex)
                {
                    host.Log.Error($"Remote call '{method}' on {c} failed: {ex.InnerException ?? ex}");
                }
            }
        }

        if (!found)
        {
            host.Log.Error($"Remote call '{method}' on {view}: no component of the object has a remote method of that name");
        }

        return ran;
    }

    private static MethodInfo[] HandlersOf(Type type, string name) =>
        HandlerCache.GetOrAdd((type, name), static key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == key.Item2 && m.GetCustomAttribute<RoomRpcAttribute>() is not null)
                .ToArray());

    private static bool TryBind(MethodInfo m, object?[] args, RpcInfo info, out object?[] bound, out string why)
    {
        var ps = m.GetParameters();
        var takesInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(RpcInfo);
        var count = takesInfo ? ps.Length - 1 : ps.Length;
        bound = new object?[ps.Length];
        why = string.Empty;
        if (args.Length != count)
        {
            why = $"it takes {count} arguments and {args.Length} came";
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (!RoomWire.TryConvert(args[i], ps[i].ParameterType, out var v))
            {
                why = $"argument {i} ({args[i]?.GetType().Name ?? "null"}) does not fit parameter '{ps[i].Name}' ({ps[i].ParameterType.Name})";
                return false;
            }

            bound[i] = v;
        }

        if (takesInfo)
        {
            bound[^1] = info;
        }

        return true;
    }

    private void Track(NetworkView view)
    {
        views[view.ViewID] = view;
        view.Destroyed += v =>
        {
            if (views.TryGetValue(v.ViewID, out var held) && held == v)
            {
                views.Remove(v.ViewID);
            }
        };
    }
}
