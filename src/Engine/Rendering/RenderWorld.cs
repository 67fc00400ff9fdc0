namespace Crestline.Engine.Rendering;

/// <summary>
/// What is switched on for drawing in one host: cameras, mesh renderers, lights, environments and
/// particle emitters register while enabled. The window reads it each frame; nothing here draws.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<SceneEnvironment> environments = new();
    private readonly List<ParticleEmitter> emitters = new();

    /// <summary>Enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Enabled mesh renderers.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Enabled lights.</summary>
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Enabled particle emitters.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Marks on the ground (tyre marks), drawn over the road.</summary>
    public GroundMarks Marks { get; } = new();

    /// <summary>The environment most recently switched on, or null for the defaults.</summary>
    public SceneEnvironment? Environment => environments.Count > 0 ? environments[^1] : null;

    /// <summary>The first enabled directional light, the sun.</summary>
    public Light? Sun => lights.Find(l => l.Type == LightType.Directional);

    /// <summary>Cameras in drawing order: lowest depth first, then in the order they were switched on.</summary>
    public List<Camera> CamerasInDrawOrder()
    {
        var list = new List<Camera>(cameras);

        // A stable sort keeps equal depths in enable order.
        return list.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>The render world of <paramref name="host"/>, created on first use.</summary>
    public static RenderWorld Of(GameHost host)
    {
        var w = host.Services.TryGet<RenderWorld>();
        if (w is null)
        {
            w = new RenderWorld();
            host.Services.Set(w);
        }

        return w;
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(SceneEnvironment e) => environments.Add(e);

    internal void Remove(SceneEnvironment e) => environments.Remove(e);

    internal void Add(ParticleEmitter e) => emitters.Add(e);

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
}
