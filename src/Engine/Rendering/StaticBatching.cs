using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>
/// Merges the meshes of scenery that never moves into a few large meshes, one per material and
/// area, so the window draws a track in tens of draw calls instead of thousands. The original
/// renderers are switched off (their objects, colliders and scripts stay); the merged renderers
/// sit at the scene root. Call it once a scene's scenery is built.
/// </summary>
public static class StaticBatching
{
    /// <summary>Side of the square areas scenery is grouped in, so whole areas out of view are still skipped.</summary>
    public const float DefaultCellSize = 150f;

    /// <summary>Merges every enabled, opaque mesh renderer under <paramref name="root"/>; returns how many merged renderers it made.</summary>
    public static int Combine(GameObject root, float cellSize = DefaultCellSize) =>
        Combine(root.Scene, root.GetComponentsInChildren<MeshRenderer>(), cellSize);

    /// <summary>Merges every enabled, opaque mesh renderer of the scene's root objects.</summary>
    public static int Combine(Scene scene, float cellSize = DefaultCellSize) =>
        Combine(scene, scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()).ToList(), cellSize);

    private static int Combine(Scene scene, List<MeshRenderer> renderers, float cellSize)
    {
        cellSize = cellSize > 0 ? cellSize : DefaultCellSize;
        var groups = renderers
            .Where(r => r.Enabled && r.GameObject.ActiveInHierarchy && r.Mesh is not null && r.Material is { Transparent: false })
            .GroupBy(r => (r.Material!, r.CastShadows, r.ReceiveShadows, r.GameObject.Layer));

        var made = 0;
        foreach (var g in groups)
        {
            var list = g.ToList();

            // A lone small mesh gains nothing; a lone big one (the terrain) is still cut into areas.
            if (list.Count < 2 && list[0].WorldBounds.Size.Length() < cellSize)
            {
                continue;
            }

            foreach (var mesh in Merge(list, cellSize))
            {
                var batch = scene.Create<MeshRenderer>($"StaticBatch {g.Key.Item1.Name} {made}");
                batch.GameObject.Layer = g.Key.Layer;
                batch.Mesh = mesh;
                batch.Material = g.Key.Item1;
                batch.CastShadows = g.Key.CastShadows;
                batch.ReceiveShadows = g.Key.ReceiveShadows;
                made++;
            }

            foreach (var r in list)
            {
                r.Enabled = false;
            }
        }

        return made;
    }

    /// <summary>
    /// World-space copies of the renderers' triangles, sorted into square areas by where each
    /// triangle lies, so the renderer can still skip areas out of view.
    /// </summary>
    private static IEnumerable<Mesh> Merge(List<MeshRenderer> list, float cellSize)
    {
        var anyColours = list.Any(r => r.Mesh!.Colors is not null);
        var cells = new Dictionary<(int, int), Builder>();
        foreach (var r in list)
        {
            var m = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);

            // A mirrored object turns its triangles inside out; swap two corners to keep them facing out.
            var mirrored = world.GetDeterminant() < 0;
            var p = new Vector3[m.Positions.Length];
            for (var i = 0; i < p.Length; i++)
            {
                p[i] = Vector3.Transform(m.Positions[i], world);
            }

            // Small objects go whole into the area of their centre; big ones are cut per triangle.
            var b = r.WorldBounds;
            var whole = b.Size.X <= cellSize && b.Size.Z <= cellSize;
            var wholeKey = Cell(b.Center, cellSize);
            var remap = new Dictionary<(int, int), Dictionary<int, int>>();
            for (var t = 0; t < m.Indices.Length; t += 3)
            {
                var i0 = m.Indices[t];
                var i1 = m.Indices[mirrored ? t + 2 : t + 1];
                var i2 = m.Indices[mirrored ? t + 1 : t + 2];
                var key = whole ? wholeKey : Cell((p[i0] + p[i1] + p[i2]) / 3f, cellSize);
                if (!cells.TryGetValue(key, out var builder))
                {
                    builder = new Builder(anyColours);
                    cells[key] = builder;
                }

                if (!remap.TryGetValue(key, out var map))
                {
                    map = new Dictionary<int, int>();
                    remap[key] = map;
                }

                foreach (var src in new[] { i0, i1, i2 })
                {
                    if (!map.TryGetValue(src, out var dst))
                    {
                        dst = builder.Add(p[src], Vector3.TransformNormal(m.Normals[src], normalMatrix), m.Colors?[src] ?? Color.White);
                        map[src] = dst;
                    }

                    builder.Indices.Add(dst);
                }
            }
        }

        var n = 0;
        foreach (var builder in cells.Values)
        {
            yield return builder.Build($"StaticBatch{n++}");
        }
    }

    private static (int, int) Cell(Vector3 p, float size) => ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));

    private sealed class Builder
    {
        private readonly bool colours;
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nrm = new();
        private readonly List<Color> col = new();

        public Builder(bool colours) => this.colours = colours;

        public List<int> Indices { get; } = new();

        public int Add(Vector3 p, Vector3 n, Color c)
        {
            pos.Add(p);
            nrm.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            if (colours)
            {
                col.Add(c);
            }

            return pos.Count - 1;
        }

        public Mesh Build(string name) => new(name, pos.ToArray(), Indices.ToArray(), nrm.ToArray(), colours ? col.ToArray() : null);
    }
}
