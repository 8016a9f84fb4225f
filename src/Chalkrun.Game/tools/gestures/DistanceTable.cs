using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chalkrun.Game.Recognition;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>
/// The material's digits as drawings at one resolution, and every drawing's distance to every other,
/// computed once: a real sample of a set is one of these drawings, so how any set of real samples reads
/// any drawing is a minimum over this table. The matching is symmetric for clouds of one size, so each
/// pair is matched once.
/// </summary>
internal sealed class DistanceTable
{
    private readonly float[] _distances;

    public DistanceTable(IReadOnlyList<DigitSample> samples, int resolution, int threads, string? cacheFolder = null, TextWriter? log = null)
    {
        Resolution = resolution;
        Threads = threads;
        var usable = new List<DigitSample>();
        var drawings = new List<Gesture>();
        foreach (var s in samples.OrderBy(s => s.Id, StringComparer.Ordinal))
        {
            var points = s.ToPoints();
            if (Gesture.DegenerateReason(points) is not null) continue;
            usable.Add(s);
            drawings.Add(new Gesture(points, s.Digit.ToString(CultureInfo.InvariantCulture), resolution) { FileName = s.Id });
        }
        Samples = usable;
        Drawings = drawings.ToArray();
        WriterOf = usable.Select(s => s.Writer).ToArray();
        DigitOf = usable.Select(s => s.Digit).ToArray();
        Writers = WriterOf.Distinct().Order().ToList();
        var n = Drawings.Length;

        var cache = cacheFolder is null ? null : Path.Combine(cacheFolder, $"distances-{resolution}-{Fingerprint()}.bin");
        if (cache is not null && File.Exists(cache) && new FileInfo(cache).Length == 4L * n * n)
        {
            _distances = new float[(long)n * n];
            using var stream = File.OpenRead(cache);
            stream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_distances.AsSpan()));
            log?.WriteLine($"distances read from {cache}");
            return;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var table = new float[(long)n * n];
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var a = Drawings[i].Points;
            for (var j = i + 1; j < n; j++)
            {
                var d = PointCloudRecognizer.Distance(a, Drawings[j].Points);
                table[(long)i * n + j] = d;
                table[(long)j * n + i] = d;
            }
        });
        _distances = table;
        log?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"distances of {n} drawings matched in {started.Elapsed.TotalSeconds:F1} s on {threads} threads"));
        if (cache is null) return;
        Directory.CreateDirectory(cacheFolder!);
        using (var stream = File.Create(cache + ".part"))
            stream.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_distances.AsSpan()));
        File.Move(cache + ".part", cache, overwrite: true);
    }

    public int Resolution { get; }
    public int Threads { get; }
    public List<DigitSample> Samples { get; }
    public Gesture[] Drawings { get; }
    public int[] WriterOf { get; }
    public int[] DigitOf { get; }
    public List<int> Writers { get; }
    public int Count => Drawings.Length;

    public float this[int i, int j] => _distances[(long)i * Drawings.Length + j];

    /// <summary>The row of drawing <paramref name="i"/>: its distance to every drawing.</summary>
    public ReadOnlySpan<float> Row(int i) => _distances.AsSpan((int)((long)i * Drawings.Length), Drawings.Length);

    /// <summary>Each of <paramref name="others"/>' distance to every drawing, one row each.</summary>
    public float[][] RowsOf(IReadOnlyList<Gesture> others)
    {
        var rows = new float[others.Count][];
        Parallel.For(0, others.Count, new ParallelOptions { MaxDegreeOfParallelism = Threads }, k =>
        {
            var row = new float[Drawings.Length];
            for (var j = 0; j < row.Length; j++) row[j] = PointCloudRecognizer.Distance(others[k].Points, Drawings[j].Points);
            rows[k] = row;
        });
        return rows;
    }

    // Names the material and resolution, so a cache of other drawings is never taken for this one.
    private string Fingerprint()
    {
        var text = new StringBuilder();
        foreach (var g in Drawings)
        {
            text.Append(g.FileName).Append(' ');
            foreach (var p in g.Points) text.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }
}
