using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// A training set laid out for matching: every sample's cloud as two rows of coordinates in one pair of
/// arrays, each cloud padded with +infinity to whole vectors, and its class as a number. Made once per set
/// array and kept beside it; a call that finds a sample replaced, or any gesture renamed, since then has
/// the layout made again. The points of a sample's cloud are not to be changed in place once it has been
/// matched.
/// </summary>
internal sealed class PackedSet
{
    private static readonly ConditionalWeakTable<Gesture[], PackedSet> Packed = new();

    private readonly Gesture[] _gestures;
    private readonly int _renames;
    private readonly QueueRows _rows = new();

    private PackedSet(Gesture[] set)
    {
        var width = Vector<float>.Count;
        _renames = Gesture.Renames;
        _gestures = (Gesture[])set.Clone();
        var clouds = new Point[set.Length][];
        Offsets = new int[set.Length];
        Lengths = new int[set.Length];
        FiniteUpTo = new int[set.Length];
        Classes = new int[set.Length];
        var classes = new Dictionary<string, int>(StringComparer.Ordinal);
        var size = 0;
        for (var t = 0; t < set.Length; t++)
        {
            var g = _gestures[t];
            clouds[t] = g.Points;
            Offsets[t] = size;
            Lengths[t] = g.Points.Length;
            size += (g.Points.Length + width - 1) / width * width;
            if (!classes.TryGetValue(g.Name, out var c)) classes[g.Name] = c = classes.Count;
            Classes[t] = c;
        }
        Xs = new float[size];
        Ys = new float[size];
        Array.Fill(Xs, float.PositiveInfinity);
        Array.Fill(Ys, float.PositiveInfinity);
        for (var t = 0; t < set.Length; t++)
        {
            var points = clouds[t];
            FiniteUpTo[t] = points.Length;
            for (var j = 0; j < points.Length; j++)
            {
                var p = points[j];
                if (FiniteUpTo[t] == points.Length && !(float.IsFinite(p.X) && float.IsFinite(p.Y))) FiniteUpTo[t] = j;
                Xs[Offsets[t] + j] = p.X;
                Ys[Offsets[t] + j] = p.Y;
            }
        }
        if (set.Length >= GridSetSize) Grid = NearestGrid.Of(Xs, Ys, Offsets, Lengths, FiniteUpTo);
    }

    // Below this many samples the sweep alone is quick, and the grids would cost more to make than they save.
    private const int GridSetSize = 512;

    public int Count => _gestures.Length;

    /// <summary>Coordinates of every cloud, sample t's from <see cref="Offsets"/>[t].</summary>
    public float[] Xs { get; }
    public float[] Ys { get; }
    public int[] Offsets { get; }
    public int[] Lengths { get; }

    /// <summary>How many of sample t's first points are finite: a match over more than that many is made plainly.</summary>
    public int[] FiniteUpTo { get; }

    /// <summary>The cheap bound ahead of the sweep (<see cref="NearestGrid"/>); null for a small set.</summary>
    public NearestGrid? Grid { get; }

    /// <summary>Sample t's class as a number: samples of one name share one.</summary>
    public int[] Classes { get; }

    /// <summary>The layout of <paramref name="set"/>: the one kept for it, or a new one.</summary>
    public static PackedSet Of(Gesture[] set)
    {
        if (Packed.TryGetValue(set, out var packed) && packed.Count == set.Length && packed._renames == Gesture.Renames) return packed;
        return Renew(set);
    }

    /// <summary>A new layout of <paramref name="set"/>, kept for the next call.</summary>
    public static PackedSet Renew(Gesture[] set)
    {
        var packed = Last.TryGetTarget(out var last) && last.IsLayoutOf(set) ? new PackedSet(set, last) : new PackedSet(set);
        Packed.AddOrUpdate(set, packed);
        Last.SetTarget(packed);
        return packed;
    }

    /// <summary>Lays <paramref name="set"/> out ahead of its first match (on a loading worker), leaving the layout
    /// a copy may take over as it was: a second set laid out beside the training set must not take its place.</summary>
    public static void Prepare(Gesture[] set)
    {
        if (!Packed.TryGetValue(set, out _)) Packed.AddOrUpdate(set, new PackedSet(set));
    }

    // The layout made last: a copy of its array (the shipped part of the player's training set is one) takes it
    // over instead of being laid out again in the frame of a drawing.
    private static readonly WeakReference<PackedSet> Last = new(null!);

    private bool IsLayoutOf(Gesture[] set)
    {
        if (set.Length != _gestures.Length || _renames != Gesture.Renames) return false;
        for (var t = 0; t < set.Length; t++)
            if (!ReferenceEquals(set[t], _gestures[t])) return false;
        return true;
    }

    /// <summary>The layout of <paramref name="same"/>, for another array of the same gestures.</summary>
    private PackedSet(Gesture[] set, PackedSet same)
    {
        _renames = same._renames;
        _gestures = (Gesture[])set.Clone();
        (Xs, Ys, Offsets, Lengths, FiniteUpTo, Classes, Grid, _rows) = (same.Xs, same.Ys, same.Offsets, same.Lengths, same.FiniteUpTo, same.Classes, same.Grid, same._rows);
    }

    /// <summary>The rows a search keeps the sweep's nearest distances of its queued samples in, <paramref name="stride"/>
    /// floats a sample. The set's own rows, made at its first search for the longest queue it can have (the loading
    /// worker's first match, in the game), so no drawing allocates them: a pooled array of a queue's size came back
    /// new at nearly every drawing, half a megabyte or more. While another thread's search holds them (the tools),
    /// pooled rows for <paramref name="count"/> samples; <paramref name="own"/> says which to give back.</summary>
    public float[] TakeQueueRows(int stride, int count, out bool own)
    {
        var rows = Interlocked.Exchange(ref _rows.Free, null);
        var longest = Count * stride;
        own = true;
        if (rows is not null && rows.Length >= longest) return rows;
        // First made, or made again for a longer drawing than before.
        if (rows is not null || !Interlocked.Exchange(ref _rows.Made, true)) return new float[longest];
        own = false;
        return ArrayPool<float>.Shared.Rent(Math.Max(1, count * stride));
    }

    /// <summary>Rows from <see cref="TakeQueueRows"/>, given back.</summary>
    public void GiveBackQueueRows(float[] rows, bool own)
    {
        if (own) Interlocked.CompareExchange(ref _rows.Free, rows, null);
        else ArrayPool<float>.Shared.Return(rows);
    }

    /// <summary>The queue rows of one set of gestures, shared by its layouts.</summary>
    private sealed class QueueRows
    {
        public float[]? Free;
        public bool Made;
    }

    /// <summary>True while sample t is still the gesture laid out (a gesture's cloud is its own for life;
    /// a rename anywhere has the layout made again, see <see cref="Of"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Holds(Gesture[] set, int t) => ReferenceEquals(set[t], _gestures[t]);
}
