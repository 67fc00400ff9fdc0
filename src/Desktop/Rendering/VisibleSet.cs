using System.Numerics;
using Crestline.Engine.Rendering;
using BoundingBox = Crestline.Engine.Rendering.BoundingBox;
using Camera = Crestline.Engine.Rendering.Camera;

namespace Crestline.Desktop.Rendering;

/// <summary>
/// What one camera sees, sorted for drawing: the scenery batch parts in view (nearest first, with
/// those on the frustum's edge marked), the single meshes near and large (nearest first) and the
/// transparent ones (farthest first). Whatever lies inside total fog is left out.
/// </summary>
internal sealed class VisibleSet
{
    /// <summary>Meshes wider than this are drawn after the rest: open ground mostly hidden behind nearer things.</summary>
    private const float LargeRadius = 500f;

    /// <summary>Things smaller than this (trees, posts, rocks) are left out past the quality's detail distance.</summary>
    private const float SmallRadius = 30f;

    private readonly List<(MeshRenderer R, float Dist)> near = new();
    private readonly List<(MeshRenderer R, float Dist)> large = new();
    private readonly List<(MeshRenderer R, float Dist)> transparent = new();
    private readonly List<(SceneBatches.Part P, float Dist, bool Edge)> visibleParts = new();

    public List<(MeshRenderer R, float Dist)> Near => near;

    public List<(MeshRenderer R, float Dist)> Large => large;

    public List<(MeshRenderer R, float Dist)> Transparent => transparent;

    public List<(SceneBatches.Part P, float Dist, bool Edge)> Parts => visibleParts;

    /// <summary>Sorts what this camera sees into batches, single meshes near and large, and transparent ones.</summary>
    public void Collect(RenderWorld world, SceneBatches batches, Camera cam, Vector3 camPos, Matrix4x4 viewProj, SceneEnvironment? env, float detailDistance = float.PositiveInfinity)
    {
        near.Clear();
        large.Clear();
        transparent.Clear();
        var frustum = Frustum.From(viewProj);

        // Past the distance where fog is total, a mesh shows only fog colour: leave it out.
        var fogOut = FullFogDistance(env);
        visibleParts.Clear();
        foreach (var b in batches.Batches)
        {
            if (!cam.SeesLayer(b.Key.Layer) || !frustum.Intersects(b.Centre, b.Radius) || Vector3.Distance(b.Centre, camPos) - b.Radius > fogOut)
            {
                continue;
            }

            foreach (var part in b.Parts)
            {
                if (frustum.Intersects(part.Centre, part.Radius) && !BeyondDetail(part.Centre, part.Radius, camPos, detailDistance))
                {
                    visibleParts.Add((part, DistanceToBox(part.Bounds, camPos), !frustum.Contains(part.Centre, part.Radius)));
                }
            }
        }

        foreach (var r in world.Renderers)
        {
            if (r.Mesh is null || !cam.SeesLayer(r.GameObject.Layer) || batches.IsMerged(r))
            {
                continue;
            }

            var b = r.WorldBounds;
            var radius = b.Size.Length() / 2f;
            if (!frustum.Intersects(b.Center, radius) || Vector3.Distance(b.Center, camPos) - radius > fogOut || BeyondDetail(b.Center, radius, camPos, detailDistance))
            {
                continue;
            }

            if (r.Material is { Transparent: true })
            {
                transparent.Add((r, -Vector3.DistanceSquared(b.Center, camPos)));
            }
            else if (radius > LargeRadius)
            {
                large.Add((r, DistanceToBox(b, camPos)));
            }
            else
            {
                near.Add((r, DistanceToBox(b, camPos)));
            }
        }

        near.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        large.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        transparent.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
        visibleParts.Sort(static (a, b) => a.Dist.CompareTo(b.Dist));
    }

    public static float FullFogDistance(SceneEnvironment? env)
    {
        if (env is null)
        {
            return float.PositiveInfinity;
        }

        // 0.995 of fog: the last step of 8-bit colour.
        return env.Fog switch
        {
            FogMode.Linear when env.FogEnd > env.FogStart => env.FogEnd,
            FogMode.Exponential when env.FogDensity > 0 => 5.3f / env.FogDensity,
            FogMode.ExponentialSquared when env.FogDensity > 0 => 2.3f / env.FogDensity,
            _ => float.PositiveInfinity,
        };
    }

    public static float DistanceToBox(BoundingBox b, Vector3 p) => Vector3.Distance(Vector3.Clamp(p, b.Min, b.Max), p);

    /// <summary>Small things farther away than <paramref name="detailDistance"/>; the ground and the big shapes always stay.</summary>
    private static bool BeyondDetail(Vector3 centre, float radius, Vector3 camPos, float detailDistance) =>
        radius < SmallRadius && Vector3.Distance(centre, camPos) - radius > detailDistance;
}
