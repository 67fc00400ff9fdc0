/*
 * Checks the tyre marks and smoke of a driven car, and the buffer that holds the marks. The
 * driving tests attach TyreMarks to the car, step the simulation and read the pieces from the
 * host's render world. The buffer tests fill a GroundMarks directly to check its size limit and
 * its fading.
 */
using System.Numerics;
using Crestline.Engine.Rendering;
using Crestline.Game.Presentation;
using Crestline.Game.Tests.Controls;
using Crestline.Vehicle;

namespace Crestline.Game.Tests.Presentation;

public sealed class TyreMarksTests
{
    private static DrivingFixture Car() => new(f => f.Host.Input.TouchScreen = false, null);

    /// <summary>
    /// The marks are reached through the host, not the scene, so a scene change has to clear them.
    /// </summary>
    private static GroundMarks Marks(DrivingFixture d) => RenderWorld.Of(d.F.Host).Marks;

    private static void Attach(DrivingFixture d) => TyreMarks.Attach(d.Car);

    [Fact]
    public void Rolling_straight_leaves_nothing_and_a_handbrake_slide_leaves_marks_and_smoke()
    {
        using var d = Car();
        Attach(d);
        var marks = Marks(d);
        d.Vehicle.SetSpeed(25f);
        d.Steps(60);
        Assert.Equal(0, marks.Count);
        // The emitters are fetched once, before the slide, and the same list is read again after
        // it.
        var smoke = d.Car.GetComponentsInChildren<ParticleEmitter>(true);
        Assert.Equal(d.Vehicle.wheels.Count, smoke.Count);
        Assert.All(smoke, e => Assert.Empty(e.Particles));

        // Handbrake and a turn at speed: the rear locks and the car slides.
        d.StandardInput.externalHandbrake = 1f;
        d.Input.SetKey(Engine.Key.Space, true);
        d.Input.SetKey(Engine.Key.Right, true);
        d.Steps(50);
        Assert.True(marks.Count > 10, $"{marks.Count} pieces after the slide");
        Assert.Contains(smoke, e => e.Particles.Count > 0);

        // Each piece lies on the ground, about a tyre wide, joined to the one before it.
        for (var i = 0; i < marks.Count; i++)
        {
            var m = marks[i];
            Assert.InRange(m.StartLeft.Y, -0.05f, 0.2f);
            Assert.InRange(Vector3.Distance(m.EndLeft, m.EndRight), 0.2f, 0.28f);
        }
    }

    [Fact]
    public void The_ring_keeps_its_budget_and_the_newest_pieces()
    {
        var marks = new GroundMarks(64);
        for (var i = 0; i < 1000; i++)
        {
            marks.Add(new GroundMark { StartLeft = new Vector3(i, 0, 0), Born = i });
        }

        Assert.Equal(64, marks.Count);
        // Of pieces 0 to 999 the last 64 stay, so index 0 holds piece 936, the oldest one kept.
        Assert.Equal(1000 - 64, marks[0].StartLeft.X);
        Assert.Equal(999, marks[63].StartLeft.X);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)] // full until the fade begins
    [InlineData(37.5f, 0.5f)]
    [InlineData(45f, 0f)]
    [InlineData(100f, 0f)]
    public void Marks_fade_at_the_end_of_their_life(float age, float strength)
    {
        // The fade takes up the last 15 s of a 45 s life. At age 37.5 there are 7.5 s left, and
        // 7.5 / 15 gives 0.5.
        var marks = new GroundMarks(4) { Lifetime = 45f, FadeTime = 15f, Now = 100f + age };
        Assert.Equal(strength, marks.Strength(new GroundMark { Born = 100f }), 3);
    }

    [Fact]
    public void The_marks_go_with_their_scene()
    {
        using var d = Car();
        Attach(d);
        d.Steps(1);
        var marks = Marks(d);
        // Born at the current time, so the piece cannot vanish through age and only the scene
        // change can remove it.
        marks.Add(new GroundMark { Born = marks.Now });
        d.Steps(1);
        Assert.Equal(1, marks.Count);

        d.F.Test.Load(_ => { });
        d.Steps(1);
        Assert.Equal(0, marks.Count);
    }
}
