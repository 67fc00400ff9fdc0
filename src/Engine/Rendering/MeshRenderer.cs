using System.Numerics;

namespace Crestline.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Shared between renderers unless cloned; change a clone to recolour one object only.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the sun's shadow map sees this object.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Whether shadows fall on this mesh.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World-space box around the mesh (the eight corners of its local box, transformed).</summary>
    public BoundingBox WorldBounds
    {
        get
        {
            if (Mesh is null)
            {
                return new BoundingBox(Transform.Position, Transform.Position);
            }

            var b = Mesh.Bounds;
            var m = Transform.LocalToWorld;
            Span<Vector3> corners = stackalloc Vector3[8];
            for (var i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                corners[i] = Vector3.Transform(local, m);
            }

            var min = corners[0];
            var max = corners[0];
            foreach (var c in corners)
            {
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }

            return new BoundingBox(min, max);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => RenderWorld.Of(Host).Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => RenderWorld.Of(Host).Remove(this);
}
