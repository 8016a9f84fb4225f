using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Tools.Gestures;

namespace Chalkrun.Benchmarks;

/// <summary>
/// A digit set of the size a many-writer set has (about 12,000 samples), for measuring cost before such
/// a set ships: every shipped sample and every digit of both training files, less every tenth training
/// digit, which is held out as drawings the set has never seen. The training folder is
/// <c>CHALKRUN_TRAINING</c>, else <c>../shared/training</c> beside the repository.
/// </summary>
internal sealed class StandInSet
{
    private StandInSet(List<(string Name, string Digit, Point[] Points)> samples, List<Point[]> heldOut, List<int> heldOutDigits)
    {
        Samples = samples;
        HeldOut = heldOut;
        HeldOutDigits = heldOutDigits;
    }

    /// <summary>The digit each held-out drawing is.</summary>
    public List<int> HeldOutDigits { get; }

    /// <summary>The set's raw samples in load order: the shipped ones first, then the training digits.</summary>
    public List<(string Name, string Digit, Point[] Points)> Samples { get; }

    /// <summary>The raw points of the held-out digits.</summary>
    public List<Point[]> HeldOut { get; }

    public static StandInSet Read()
    {
        var folder = TrainingFolder();
        var digits = UnipenReader.ReadFile(Path.Combine(folder, "pendigits-writers-01-07.unipen"))
            .Concat(UnipenReader.ReadFile(Path.Combine(folder, "unipen-1a-A.unipen")))
            .ToList();
        var heldOut = digits.Where((_, i) => i % 10 == 0).ToList();
        var heldOutIds = heldOut.Select(d => d.Id).ToHashSet();
        var samples = new List<(string, string, Point[])>();
        foreach (var asset in new TextAssets(Path.Combine(AppContext.BaseDirectory, "assets")).LoadAll(GestureSet.ResourcePath))
        {
            if (heldOutIds.Contains(asset.Name)) continue;
            var (name, points) = GestureIO.ReadSample(asset.Text);
            samples.Add((asset.Name, name, points.ToArray()));
        }
        // The shipped set already holds the training digits; a set from before it did gets them here.
        var shipped = samples.Select(s => s.Item1).ToHashSet();
        foreach (var d in digits.Where((d, i) => i % 10 != 0 && !shipped.Contains(d.Id)))
            samples.Add(("t" + d.Id, d.Digit.ToString(System.Globalization.CultureInfo.InvariantCulture), d.ToPoints()));
        return new StandInSet(samples, heldOut.Select(d => d.ToPoints()).ToList(), heldOut.Select(d => d.Digit).ToList());
    }

    /// <summary>The samples normalised at a resolution, in load order.</summary>
    public Gesture[] Set(int resolution) =>
        Samples.Select(s => new Gesture(s.Points, s.Digit, resolution) { FileName = s.Name }).ToArray();

    /// <summary>Writes the samples as gesture files into <paramref name="folder"/> (a build's
    /// assets/GestureSet, to time start-up with a set of this size).</summary>
    public void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, digit, points) in Samples) GestureIO.WriteGesture(points, digit, Path.Combine(folder, name + ".xml"));
    }

    /// <summary><c>stand-in-set FOLDER</c>: writes the set's gesture files into FOLDER.</summary>
    public static int WriteCommand(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: stand-in-set FOLDER");
            return 2;
        }
        var set = Read();
        set.Write(args[0]);
        Console.WriteLine($"{set.Samples.Count} samples written to {args[0]}; {set.HeldOut.Count} digits held out");
        return 0;
    }

    internal static string TrainingFolder()
    {
        if (Environment.GetEnvironmentVariable("CHALKRUN_TRAINING") is { Length: > 0 } given) return given;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Chalkrun.slnx")))
                return Path.Combine(dir.FullName, "..", "shared", "training");
        throw new DirectoryNotFoundException("no training folder: set CHALKRUN_TRAINING");
    }
}
