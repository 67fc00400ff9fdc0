/*
 * Checks small components that rewrite their own object each frame: one that levels a shadow
 * object, and two that animate a material value. Each test loads a bare scene, sets inputs on the
 * components, steps frames and reads back the transform or material.
 */
using System.Numerics;
using Crestline.Engine;
using Crestline.Engine.Rendering;
using Crestline.Game.Presentation;

namespace Crestline.Game.Tests.Presentation;

public sealed class SceneEffectTests
{
    [Fact]
    public void Shadow_correction_keeps_only_the_heading_and_a_fixed_height()
    {
        using var f = new GameFixture();
        GameObject? go = null;
        f.Test.Load(s =>
        {
            go = s.CreateObject("Shadow");
            go.AddComponent<ShadowCorrection>();
        });
        go!.Transform.Position = new Vector3(3, 2, -4);
        // Pitch and roll are set as well as yaw, so the test can tell that only the 0.8 of yaw
        // survives.
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.8f, 0.3f, -0.2f);
        f.Test.Step();
        Assert.Equal(new Vector3(3, 0.3053f, -4), go.Transform.Position);
        var e = Shadow.EulerOf(go.Transform.Rotation);
        Assert.Equal(0.8f, e.Y, 3);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void The_animators_write_their_value_into_their_own_copy_of_the_material_every_frame()
    {
        using var f = new GameFixture();
        var shared = new Material("Sign", new Engine.UI.Color(10, 10, 10));
        ShaderFloatAnimator? a = null;
        ShaderColorAnimator? b = null;
        f.Test.Load(s =>
        {
            var one = s.CreateObject("One");
            one.AddComponent<MeshRenderer>().Material = shared;
            a = one.AddComponent<ShaderFloatAnimator>();
            a._shaderVariable = Material.SmoothnessName;
            var two = s.CreateObject("Two");
            // Both renderers start from the same material, so a write to the shared one would show
            // up in the last assertions.
            two.AddComponent<MeshRenderer>().Material = shared;
            b = two.AddComponent<ShaderColorAnimator>();
        });
        a!._value = 0.25f;
        b!._value = new Engine.UI.Color(200, 0, 0);
        f.Test.Step();
        // The value changes after a frame has already run, which an animator that wrote only once
        // would miss.
        a._value = 0.75f;
        f.Test.Step();
        Assert.Equal(0.75f, a.Material!.Smoothness, 3);
        Assert.Equal(new Engine.UI.Color(200, 0, 0), b.Material!.BaseColor);
        Assert.Equal(new Engine.UI.Color(10, 10, 10), shared.BaseColor);
        Assert.NotSame(a.Material, b.Material);
    }
}
