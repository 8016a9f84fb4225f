using System.Globalization;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.App;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Recognition;

/// <summary>
/// The player's own digit samples, drawn on the handwriting screen: gesture files in the data folder's
/// <see cref="FolderName"/>, named like the recorder's ("4-time.xml"). They are read beside the shipped
/// samples, and an own sample that matches well is preferred (see <see cref="OwnSampleBonus"/>).
/// </summary>
public sealed class PlayerSamples
{
    public const string logTag = "PlayerSamples";
    public const string FolderName = "my-samples";

    /// <summary>
    /// How much an own sample is preferred: it answers when its score plus this beats the best shipped
    /// sample's score. Measured by leaving each training writer out of the set and giving back k of their
    /// samples per digit as their own, read on the rest of their digits (5 random picks): 0.02 read more
    /// of them right than own samples counted plainly at k = 1, 3 and 5 (97.4, 98.6 and 99.0 % against
    /// 96.3, 98.0 and 98.4 %); 0.01 and 0.03 did nearly as well, 0.05 and "own sample first" worse.
    /// </summary>
    public const float OwnSampleBonus = 0.02f;

    private readonly string _folder;
    private readonly List<Gesture> _own = [];

    public PlayerSamples(string dataFolder, Gesture[] shipped) : this(dataFolder, () => shipped)
    {
    }

    /// <summary>With the shipped samples taken from <paramref name="shipped"/> when first needed (they may still be loading).</summary>
    public PlayerSamples(string dataFolder, Func<Gesture[]> shipped)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _shipped = new Lazy<Gesture[]>(shipped, LazyThreadSafetyMode.None);
    }

    private readonly Lazy<Gesture[]> _shipped;

    public string Folder => _folder;

    /// <summary>The game's shipped samples.</summary>
    public Gesture[] Shipped => _shipped.Value;

    /// <summary>The player's samples, oldest first.</summary>
    public IReadOnlyList<Gesture> Own => _own;

    public int CountOf(int digit) => _own.Count(g => g.Name == Name(digit));

    /// <summary>Reads every own sample in the folder; a damaged one is left out with a log line naming it.</summary>
    public void Load()
    {
        _own.Clear();
        if (!Directory.Exists(_folder)) return;
        var failures = new List<string>();
        var assets = new TextAssets(Path.GetDirectoryName(_folder)!).LoadAll(FolderName, failures)
            .Where(a => a.Path.EndsWith(".xml", StringComparison.OrdinalIgnoreCase));
        foreach (var failure in failures) UtilScript.LogError(logTag, "Gesture sample skipped: " + failure);
        foreach (var sample in GestureSet.Load(assets, logTag))
        {
            if (sample.Name.Length == 0 || !int.TryParse(sample.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d > 9)
            {
                UtilScript.LogError(logTag, $"Gesture sample skipped: {Path.Combine(_folder, sample.FileName)}.xml: class \"{sample.Name}\" is not a digit from 0 to 9");
                continue;
            }
            _own.Add(sample);
        }
        if (_own.Count > 0) UtilScript.Log(logTag, _own.Count + " own samples read from " + _folder);
    }

    /// <summary>Writes the drawing as an own sample of the digit and takes it in; the file's name, or null
    /// (with a log line) when it could not be written or normalised.</summary>
    public string? Add(int digit, IReadOnlyList<Point> points)
    {
        var raw = points.ToArray();
        if (Gesture.DegenerateReason(raw) is { } reason)
        {
            UtilScript.LogError(logTag, "Own sample of " + digit + " not kept: " + reason);
            return null;
        }
        var stem = Name(digit) + "-" + DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(_folder);
            GestureIO.WriteGesture(raw, Name(digit), Path.Combine(_folder, stem + ".xml"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UtilScript.LogError(logTag, "Own sample of " + digit + " could not be written to " + _folder + ": " + e.Message);
            return null;
        }
        _own.Add(new Gesture(raw, Name(digit), SampleResolution.InForce()) { FileName = stem });
        return stem + ".xml";
    }

    /// <summary>Removes the own samples of one digit, or all of them; false when a file could not be removed.</summary>
    public bool Remove(int? digit = null)
    {
        var ok = true;
        foreach (var g in _own.Where(g => digit is null || g.Name == Name(digit.Value)).ToList())
        {
            try
            {
                File.Delete(Path.Combine(_folder, g.FileName + ".xml"));
                _own.Remove(g);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UtilScript.LogError(logTag, "Own sample " + g.FileName + " could not be removed: " + e.Message);
                ok = false;
            }
        }
        return ok;
    }

    /// <summary>Every sample the game matches a drawing against: the shipped ones, then the player's.</summary>
    /// <remarks>Without own samples it is the shipped array itself, laid out for matching as it loaded: no copy of
    /// thousands of samples, and no layout, in the frame of the first drawing.</remarks>
    public Gesture[] TrainingSet() => _own.Count == 0 ? Shipped : [.. Shipped, .. _own];

    /// <summary>A drawing read against the shipped samples and the player's own: the best own sample
    /// answers when its score plus <see cref="OwnSampleBonus"/> beats the best shipped one's (a tie keeps
    /// the shipped answer), and is then accepted or not on its own score.</summary>
    public static Result Classify(Gesture candidate, IReadOnlyList<Gesture> shipped, IReadOnlyList<Gesture> own)
    {
        var fromSet = PointCloudRecognizer.Classify(candidate, shipped as Gesture[] ?? shipped.ToArray());
        if (own.Count == 0) return fromSet;
        var fromOwn = PointCloudRecognizer.Classify(candidate, own as Gesture[] ?? own.ToArray());
        if (fromOwn.GestureClass == PointCloudRecognizer.NoMatch) return fromSet;
        return fromOwn.Score + OwnSampleBonus > fromSet.Score ? fromOwn : fromSet;
    }

    /// <summary>
    /// The drawing read against the shipped samples and the player's own, with the closest sample of another
    /// digit: the best is chosen as <see cref="Classify(Gesture, IReadOnlyList{Gesture}, IReadOnlyList{Gesture})"/>
    /// chooses it, and every sample is weighed as it was for that choice, so the runner-up's score is shifted
    /// by the own samples' preference: lowered by <see cref="OwnSampleBonus"/> when an own sample answered
    /// and the runner-up is shipped, raised by it when a shipped sample answered and the runner-up is own.
    /// The gap between the two is then the gap the choice saw.
    /// </summary>
    public static Reading ClassifyRanked(Gesture candidate, IReadOnlyList<Gesture> shipped, IReadOnlyList<Gesture> own)
    {
        var shippedSet = shipped as Gesture[] ?? shipped.ToArray();
        var ownSet = own as Gesture[] ?? own.ToArray();
        var fromSet = PointCloudRecognizer.ClassifyRanked(candidate, shippedSet);
        if (own.Count == 0) return fromSet;
        var fromOwn = PointCloudRecognizer.ClassifyRanked(candidate, ownSet);
        if (fromOwn.Best.GestureClass == PointCloudRecognizer.NoMatch) return fromSet;
        var ownAnswers = fromOwn.Best.Score + OwnSampleBonus > fromSet.Best.Score;
        var best = ownAnswers ? fromOwn.Best : fromSet.Best;
        // The closest of another class on each side, on the answer's footing.
        Result OtherOf(Reading r) => r.Best.GestureClass != best.GestureClass ? r.Best : r.RunnerUp;
        var shippedOther = OtherOf(fromSet);
        var ownOther = OtherOf(fromOwn);
        var shippedScore = Nearness(candidate, shippedOther, shippedSet) - (ownAnswers ? OwnSampleBonus : 0);
        var ownScore = Nearness(candidate, ownOther, ownSet) + (ownAnswers ? 0 : OwnSampleBonus);
        if (ownOther.GestureFileName.Length == 0) ownScore = 0;
        if (shippedOther.GestureFileName.Length == 0) shippedScore = 0;
        var (runnerUp, score) = ownScore > shippedScore ? (ownOther, ownScore) : (shippedOther, shippedScore);
        // A sample of no class that stands closest still scores 0, as the plain reading has it.
        return new Reading(best, runnerUp.GestureClass == PointCloudRecognizer.NoMatch ? runnerUp : runnerUp with { Score = MathF.Max(0, score) });
    }

    /// <summary>How near the sample of <paramref name="r"/> is, as a score: a sample of no class scores 0
    /// in a reading whatever its distance, so its nearness comes from its cloud.</summary>
    private static float Nearness(Gesture candidate, Result r, Gesture[] set)
    {
        if (r.GestureClass != PointCloudRecognizer.NoMatch) return r.Score;
        var sample = Array.Find(set, g => g.Name.Length == 0 && g.FileName == r.GestureFileName);
        return sample is null ? 0 : PointCloudRecognizer.ScoreOf(PointCloudRecognizer.GreedyCloudMatch(candidate.Points, sample.Points));
    }

    /// <summary>The drawing read against a training set as the game reads it, with the closest sample of another
    /// digit (<see cref="ClassifyRanked(Gesture, IReadOnlyList{Gesture}, IReadOnlyList{Gesture})"/>).</summary>
    public Reading ClassifyRanked(Gesture candidate, Gesture[] trainingSet)
    {
        var (shipped, own) = Split(trainingSet);
        return ClassifyRanked(candidate, shipped, own);
    }

    /// <summary>The drawing read as the game reads it now, with the closest sample of another digit.</summary>
    public Reading ClassifyRanked(Gesture candidate) => ClassifyRanked(candidate, Shipped, _own);

    /// <summary>The drawing read against a training set as the game reads it: those of its samples that are
    /// the player's own are preferred as <see cref="Classify(Gesture, IReadOnlyList{Gesture}, IReadOnlyList{Gesture})"/>
    /// says; a set without them is read as it stands.</summary>
    public Result Classify(Gesture candidate, Gesture[] trainingSet)
    {
        var (shipped, own) = Split(trainingSet);
        return Classify(candidate, shipped, own);
    }

    private (Gesture[] Shipped, Gesture[] Own) Split(Gesture[] trainingSet)
    {
        if (!ReferenceEquals(trainingSet, _splitOf))
        {
            if (_own.Count == 0)
            {
                _split = (trainingSet, []);
                _splitOf = trainingSet;
                return _split;
            }
            var own = new HashSet<Gesture>(_own, ReferenceEqualityComparer.Instance);
            _split = (trainingSet.Where(g => !own.Contains(g)).ToArray(), trainingSet.Where(own.Contains).ToArray());
            _splitOf = trainingSet;
        }
        return _split;
    }

    // The last training set split into shipped and own samples: the same array comes with every drawing.
    private Gesture[]? _splitOf;
    private (Gesture[] Shipped, Gesture[] Own) _split;

    /// <summary>The drawing read as the game reads it now.</summary>
    public Result Classify(Gesture candidate) => Classify(candidate, Shipped, _own);

    private static string Name(int digit) => digit.ToString(CultureInfo.InvariantCulture);
}
