namespace Crestline.Backend;

/// <summary>
/// The standing of every player on one statistic, as an order-statistic tree: the rank of a
/// player and the player at a rank are found in O(log n), so leaderboard positions never need a
/// count over the rows ahead. Order: higher value first, then higher tiebreak (earlier update).
/// Not thread-safe; <see cref="Leaderboards"/> locks around it.
/// </summary>
public sealed class RankIndex
{
    private readonly Dictionary<string, int> nodeOf = new(StringComparer.Ordinal);
    private readonly Random random = new(12345);
    private int[] left = new int[16];
    private int[] right = new int[16];
    private int[] size = new int[16];
    private int[] prio = new int[16];
    private int[] values = new int[16];
    private long[] tiebreaks = new long[16];
    private string[] owners = new string[16];
    private readonly Stack<int> free = new();
    private int count = 1; // node 0 is the empty sentinel
    private int root;

    public int Count => size[root];

    /// <summary>Sets the player's entry, if <paramref name="tiebreak"/> is newer (lower) than the one held.</summary>
    public bool Set(string owner, int value, long tiebreak)
    {
        if (nodeOf.TryGetValue(owner, out var existing))
        {
            if (tiebreak >= tiebreaks[existing])
            {
                return false;
            }

            RemoveNode(existing);
        }

        var n = NewNode(owner, value, tiebreak);
        Split(root, value, tiebreak, false, out var a, out var b);
        root = Merge(Merge(a, n), b);
        nodeOf[owner] = n;
        return true;
    }

    public bool Remove(string owner)
    {
        if (!nodeOf.TryGetValue(owner, out var n))
        {
            return false;
        }

        RemoveNode(n);
        nodeOf.Remove(owner);
        return true;
    }

    public bool TryGet(string owner, out int value, out long tiebreak)
    {
        if (nodeOf.TryGetValue(owner, out var n))
        {
            value = values[n];
            tiebreak = tiebreaks[n];
            return true;
        }

        value = 0;
        tiebreak = 0;
        return false;
    }

    /// <summary>How many entries rank ahead of (value, tiebreak): its 0-based position.</summary>
    public int RankOf(int value, long tiebreak)
    {
        var rank = 0;
        var t = root;
        while (t != 0)
        {
            if (Before(values[t], tiebreaks[t], value, tiebreak))
            {
                rank += size[left[t]] + 1;
                t = right[t];
            }
            else
            {
                t = left[t];
            }
        }

        return rank;
    }

    /// <summary>The entry at 0-based <paramref name="position"/>.</summary>
    public (string Owner, int Value, long Tiebreak) At(int position)
    {
        if (position < 0 || position >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(position));
        }

        var t = root;
        while (true)
        {
            var l = size[left[t]];
            if (position < l)
            {
                t = left[t];
            }
            else if (position == l)
            {
                return (owners[t], values[t], tiebreaks[t]);
            }
            else
            {
                position -= l + 1;
                t = right[t];
            }
        }
    }

    /// <summary>Whether (v1, t1) ranks ahead of (v2, t2).</summary>
    public static bool Before(int v1, long t1, int v2, long t2) => v1 > v2 || (v1 == v2 && t1 > t2);

    private int NewNode(string owner, int value, long tiebreak)
    {
        int n;
        if (free.Count > 0)
        {
            n = free.Pop();
        }
        else
        {
            if (count == left.Length)
            {
                Grow();
            }

            n = count++;
        }

        left[n] = right[n] = 0;
        size[n] = 1;
        prio[n] = random.Next();
        values[n] = value;
        tiebreaks[n] = tiebreak;
        owners[n] = owner;
        return n;
    }

    private void RemoveNode(int n)
    {
        var v = values[n];
        var tb = tiebreaks[n];
        // Entries are unique by (value, tiebreak): split out exactly that one.
        Split(root, v, tb, false, out var a, out var rest);
        Split(rest, v, tb, true, out var mid, out var b);
        root = Merge(a, b);
        if (mid != 0)
        {
            free.Push(mid);
            owners[mid] = null!;
        }
    }

    private void Grow()
    {
        var n = left.Length * 2;
        Array.Resize(ref left, n);
        Array.Resize(ref right, n);
        Array.Resize(ref size, n);
        Array.Resize(ref prio, n);
        Array.Resize(ref values, n);
        Array.Resize(ref tiebreaks, n);
        Array.Resize(ref owners, n);
    }

    private void Update(int t) => size[t] = 1 + size[left[t]] + size[right[t]];

    // a: entries strictly ahead of (v, tb), or with withEqual also those equal to it; b: the rest.
    private void Split(int t, int v, long tb, bool withEqual, out int a, out int b)
    {
        if (t == 0)
        {
            a = b = 0;
            return;
        }

        if (withEqual ? !Before(v, tb, values[t], tiebreaks[t]) : Before(values[t], tiebreaks[t], v, tb))
        {
            Split(right[t], v, tb, withEqual, out var ra, out var rb);
            right[t] = ra;
            Update(t);
            a = t;
            b = rb;
        }
        else
        {
            Split(left[t], v, tb, withEqual, out var la, out var lb);
            left[t] = lb;
            Update(t);
            a = la;
            b = t;
        }
    }

    private int Merge(int a, int b)
    {
        if (a == 0)
        {
            return b;
        }

        if (b == 0)
        {
            return a;
        }

        if (prio[a] > prio[b])
        {
            right[a] = Merge(right[a], b);
            Update(a);
            return a;
        }

        left[b] = Merge(a, left[b]);
        Update(b);
        return b;
    }
}
