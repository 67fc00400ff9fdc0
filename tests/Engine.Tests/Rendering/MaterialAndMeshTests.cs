/*
 * Covers the rendering data that can be checked without drawing: material values, the winding of
 * generated meshes, fog strength and particle lifetimes. Mesh tests walk the index list three at a
 * time and derive each face's direction from the order of its corners. The particle test is the
 * one that needs a running host, since emission and ageing depend on time.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Engine.UI;

namespace Crestline.Engine.Tests.Rendering;

public sealed class MaterialAndMeshTests
{
    [Fact]
    public void Named_values_and_typed_accessors_are_the_same_values_and_clones_are_independent()
    {
        var m = new Material("Paint", new Color(10, 20, 30), 0.4f, 0.1f);
        m.SetColor("_BaseColor", new Color(200, 0, 0));
        Assert.Equal(new Color(200, 0, 0), m.BaseColor);
        m.Smoothness = 0.9f;
        Assert.Equal(0.9f, m.GetFloat("_Smoothness"));
        // Writing by name goes through the same limit as the typed property, so 7 is stored as 1.
        m.SetFloat("_Metallic", 7f);
        Assert.Equal(1f, m.Metallic);
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(0f, m.GetFloat("_Glow"));

        var copy = m.Clone();
        copy.BaseColor = Color.White;
        Assert.Equal(new Color(200, 0, 0), m.BaseColor);
        Assert.Equal(0.9f, copy.Smoothness);
    }

    public static TheoryData<string, Mesh> Closed => new()
    {
        { "box", Primitives.Box(new Vector3(2, 1, 4)) },
        { "sphere", Primitives.Sphere(1.5f) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f) },
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_primitives_face_outwards(string name, Mesh mesh)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            // The cross product's direction depends on corner order. These solids are convex and
            // centred on the origin, so an outward face points the same way as its own centre seen
            // from there.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has a zero cross product, and its dot product could not pass
            // the strict comparison below.
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // the poles of a sphere
            }

            var centre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, centre) > 0, $"{name} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Plane_faces_up()
    {
        var p = Primitives.Plane(10, 20, divisions: 3);
        // Three divisions each way give 3 * 3 quads of two triangles, 18 in all.
        Assert.Equal(18, p.TriangleCount);
        for (var t = 0; t < p.Indices.Length; t += 3)
        {
            var a = p.Positions[p.Indices[t]];
            var face = Vector3.Cross(p.Positions[p.Indices[t + 1]] - a, p.Positions[p.Indices[t + 2]] - a);
            Assert.True(face.Y > 0);
        }

        Assert.Equal(new Vector3(10, 0, 20), p.Bounds.Size);
    }

    [Theory]
    [InlineData(FogMode.None, 500f, 0f)]
    [InlineData(FogMode.Linear, 50f, 0f)]
    [InlineData(FogMode.Linear, 450f, 0.5f)]
    [InlineData(FogMode.Linear, 2000f, 1f)]
    [InlineData(FogMode.Exponential, 0f, 0f)]
    public void Fog_share_by_distance(FogMode mode, float distance, float expected)
    {
        var env = new SceneEnvironment { Fog = mode, FogStart = 100, FogEnd = 800 };
        // Linear fog is the share of the way from start to end: (450 - 100) / (800 - 100) = 0.5,
        // held at 0 before the start and at 1 past the end.
        Assert.Equal(expected, env.FogFactor(distance), 4);
    }

    [Fact]
    public void Exponential_fog_thickens_with_distance_and_density()
    {
        var env = new SceneEnvironment { Fog = FogMode.Exponential, FogDensity = 0.01f };
        // Density times distance is 0.01 * 100 = 1, giving about 0.632.
        Assert.Equal(1 - MathF.Exp(-1), env.FogFactor(100), 4);
        Assert.True(env.FogFactor(200) > env.FogFactor(100));
    }

    [Fact]
    public void Particles_are_emitted_at_the_rate_age_and_die()
    {
        var t = new Testing.TestHost();
        ParticleEmitter? e = null;
        t.Load(s =>
        {
            e = s.Create<ParticleEmitter>("Smoke");
            e.RatePerSecond = 30;
            e.Lifetime = 0.5f;
            e.MaxParticles = 1000;
        });

        t.Run(0.2f);
        // 30 per second for 0.2 s is 6, with one either way for frame rounding. The limit of 1000
        // plays no part.
        Assert.InRange(e!.Particles.Count, 5, 7);
        var p = e.Particles[0];
        Assert.True(e.SizeAt(p) > e.StartSize && e.ColorAt(p).A < e.StartColor.A);

        // Emission must stop first, or new particles would keep the list filled. The 0.6 s run
        // then outlasts the 0.5 s lifetime.
        e.Emitting = false;
        t.Run(0.6f);
        Assert.Empty(e.Particles);
    }
}
