using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Chalkrun.Benchmarks;

/// <summary>
/// <c>shots-compare DIR_A DIR_B [--tolerance T]</c>: the screenshots of two runs (same names, as a seeded
/// run with <c>CHALKRUN_FIXED_STEP=1</c> makes them) compared pixel for pixel. Per picture: the pixels whose
/// largest channel differs by more than T (default 24 of 255), and the largest difference. Exit code 1
/// when a picture is missing or differs in more than 0.5 % of its pixels.
/// </summary>
public static class ShotsCompare
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) return Usage();
        var tolerance = 24;
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--tolerance" && i + 1 < args.Length) tolerance = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else return Usage();
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var worst = 0.0;
        var failed = false;
        foreach (var a in Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(a);
            var b = Path.Combine(args[1], name);
            if (!File.Exists(b))
            {
                Console.WriteLine($"{name}: missing in {args[1]}");
                failed = true;
                continue;
            }
            var (share, largest, size) = Compare(a, b, tolerance);
            worst = Math.Max(worst, share);
            failed |= share > 0.005 || size is null;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {(size is null ? "sizes differ" : $"{share * 100:0.000} % of pixels off by more than {tolerance}, largest difference {largest}")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"worst picture: {worst * 100:0.000} % of its pixels"));
        return failed ? 1 : 0;
    }

    private static unsafe (double Share, int Largest, (int, int)? Size) Compare(string a, string b, int tolerance)
    {
        var ia = LoadImage(a);
        var ib = LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) return (1, 255, null);
            ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            var pa = (byte*)ia.Data;
            var pb = (byte*)ib.Data;
            var n = ia.Width * ia.Height;
            var off = 0;
            var largest = 0;
            for (var i = 0; i < n; i++)
            {
                var d = 0;
                for (var ch = 0; ch < 3; ch++) d = Math.Max(d, Math.Abs(pa[i * 4 + ch] - pb[i * 4 + ch]));
                largest = Math.Max(largest, d);
                if (d > tolerance) off++;
            }
            return (off / (double)n, largest, (ia.Width, ia.Height));
        }
        finally
        {
            UnloadImage(ia);
            UnloadImage(ib);
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: shots-compare DIR_A DIR_B [--tolerance T]");
        return 2;
    }
}
