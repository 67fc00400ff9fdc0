using Crestline.Engine;

namespace Crestline.Game.Garage;

/// <summary>
/// What a garage screen's builder gets: the scene, an empty full-screen holder to build into, and
/// the garage's shared parts (the showroom with the shown car, the car browser with the wallet,
/// the hub that opens and closes screens).
/// </summary>
public sealed class GarageScreenContext
{
    internal GarageScreenContext(string name, Scene scene, GameObject root, Showroom showroom, CarSelector selector, GarageHub hub)
    {
        Name = name;
        Scene = scene;
        Root = root;
        Showroom = showroom;
        Selector = selector;
        Hub = hub;
    }

    /// <summary>The name the screen was registered under ("Parts", "Paint"...).</summary>
    public string Name { get; }

    public Scene Scene { get; }

    /// <summary>
    /// The screen's holder: a full-screen UI element, hidden until the hub opens the screen. The 3D
    /// showroom shows through wherever the screen draws nothing.
    /// </summary>
    public GameObject Root { get; }

    public Showroom Showroom { get; }

    public CarSelector Selector { get; }

    public GarageHub Hub { get; }

    /// <summary>
    /// Keeps <paramref name="component"/> switched off until the garage starts its screens (four
    /// seconds after it opens), so its first frame runs once the wallet and the cars are known.
    /// </summary>
    public void StartWithGarage(Component component) => Selector.StartLater(component);

    /// <summary>Closes this screen and goes back to the one under it (as Escape does).</summary>
    public void Back() => Hub.Back();
}

/// <summary>A set of garage screen builders by name. Safe from any thread.</summary>
public sealed class GarageScreenRegistry
{
    private readonly Dictionary<string, Action<GarageScreenContext>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the builder of screen <paramref name="name"/>.</summary>
    public void Register(string name, Action<GarageScreenContext> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (builders)
        {
            builders[name] = build;
        }
    }

    public void Unregister(string name)
    {
        lock (builders)
        {
            builders.Remove(name);
        }
    }

    public bool IsRegistered(string name)
    {
        lock (builders)
        {
            return builders.ContainsKey(name);
        }
    }

    public Action<GarageScreenContext>? BuilderOf(string name)
    {
        lock (builders)
        {
            return builders.GetValueOrDefault(name);
        }
    }
}

/// <summary>
/// The registration point of the garage's screens. A screen registers its builder under a name;
/// the garage hub builds every registered screen when the garage scene is built and enables the
/// screen's hub button. A name nobody registered leaves its button greyed out with "coming soon".
/// A host can carry its own <see cref="GarageScreenRegistry"/> service (tests do); else the
/// process-wide one is used.
/// </summary>
public static class GarageScreens
{
    public const string Parts = "Parts";
    public const string Paint = "Paint";
    public const string Chassis = "Chassis";
    public const string Options = "Options";
    public const string Rooms = "Rooms";

    /// <summary>The process-wide registry.</summary>
    public static GarageScreenRegistry Default { get; } = new();

    /// <summary>Registers (or replaces) the builder of screen <paramref name="name"/> in the process-wide registry; takes effect the next time the garage scene is built.</summary>
    public static void Register(string name, Action<GarageScreenContext> build) => Default.Register(name, build);

    public static bool IsRegistered(string name) => Default.IsRegistered(name);

    /// <summary>The registry the garage of <paramref name="host"/> builds from.</summary>
    public static GarageScreenRegistry For(GameHost host) => host.Services.TryGet<GarageScreenRegistry>() ?? Default;
}
