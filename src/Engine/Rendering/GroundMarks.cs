using System.Numerics;
using Crestline.Engine.UI;

namespace Crestline.Engine.Rendering;

/// <summary>One piece of a mark on the ground: a quad from a start edge to an end edge, world space.</summary>
public struct GroundMark
{
    /// <summary>Left corner where the piece starts.</summary>
    public Vector3 StartLeft;

    /// <summary>Right corner where the piece starts.</summary>
    public Vector3 StartRight;

    /// <summary>Left corner where the piece ends.</summary>
    public Vector3 EndLeft;

    /// <summary>Right corner where the piece ends.</summary>
    public Vector3 EndRight;

    /// <summary>Colour at full strength; its alpha is the mark's darkness.</summary>
    public Color Color;

    /// <summary>Game time the piece was laid, seconds.</summary>
    public float Born;
}

/// <summary>
/// Marks laid on the ground (tyre marks): a fixed number of pieces in a ring, the oldest giving way to
/// the newest, so a long slide costs no more to draw than a short one. Each piece fades out over the
/// last <see cref="FadeTime"/> seconds of its <see cref="Lifetime"/>. Whoever lays them keeps
/// <see cref="Now"/> on the game clock; the window draws the pieces still alive.
/// </summary>
public sealed class GroundMarks
{
    /// <summary>Pieces kept at most unless another number is given.</summary>
    public const int DefaultCapacity = 4096;

    private GroundMark[] ring;
    private int next;

    /// <summary>A ring of <paramref name="capacity"/> pieces.</summary>
    public GroundMarks(int capacity = DefaultCapacity) => ring = new GroundMark[Math.Max(1, capacity)];

    /// <summary>Most pieces kept.</summary>
    public int Capacity => ring.Length;

    /// <summary>Pieces kept now (dead ones included until overwritten or cleared).</summary>
    public int Count { get; private set; }

    /// <summary>Seconds a piece stays, fading at the end.</summary>
    public float Lifetime { get; set; } = 45f;

    /// <summary>Seconds over which a piece fades out at the end of its life.</summary>
    public float FadeTime { get; set; } = 15f;

    /// <summary>The game time, seconds, as the layer last saw it.</summary>
    public float Now { get; set; }

    /// <summary>Changes with every piece laid and every clear.</summary>
    public int Version { get; private set; }

    /// <summary>Gives the ring a new size; the pieces go.</summary>
    public void Resize(int capacity)
    {
        ring = new GroundMark[Math.Max(1, capacity)];
        Clear();
    }

    /// <summary>Lays a piece, over the oldest one when the ring is full.</summary>
    public void Add(in GroundMark mark)
    {
        ring[next] = mark;
        next = (next + 1) % ring.Length;
        Count = Math.Min(Count + 1, ring.Length);
        Version++;
    }

    /// <summary>Removes every piece (a new scene).</summary>
    public void Clear()
    {
        next = 0;
        Count = 0;
        Version++;
    }

    /// <summary>The <paramref name="i"/>-th kept piece, oldest first.</summary>
    public ref readonly GroundMark this[int i] => ref ring[((next - Count + i) % ring.Length + ring.Length) % ring.Length];

    /// <summary>How strong a piece shows now, 0 (gone) to 1.</summary>
    public float Strength(in GroundMark mark)
    {
        var age = Now - mark.Born;
        if (age < 0f || age >= Lifetime)
        {
            return age < 0f ? 1f : 0f;
        }

        var left = Lifetime - age;
        return left >= FadeTime || FadeTime <= 0f ? 1f : left / FadeTime;
    }
}
