/*
 * Runs the developer commands for gesture sample sets: building and exporting sample files,
 * reading drawings against a set, and studies that hold writers out. Control enters at Run, which
 * parses the arguments after the command name into one Options object and hands it to that
 * command's method. The material commands get their digits from ReadMaterial, the matching ones
 * their samples from LoadSet, and the writing ones clear their folder through PrepareOutput.
 * Exceptions choose the exit code: UsageException and parse errors give 2, while file and format
 * errors give 1. Results go to output, complaints and skipped items to error.
 */
using System.Globalization;
using Chalkrun.Engine.Storage;
using Chalkrun.Game.Recognition;
using Chalkrun.Game.Storage;

namespace Chalkrun.Game.Tools.Gestures;

/// <summary>The developer commands under <c>chalkrun gestures</c>: build the digit samples from
/// handwritten material, and judge a set against labelled drawings.</summary>
public static class GestureCommands
{
    /// <summary>The command line that builds the shipped set, from the repository's root.</summary>
    public static readonly string ShippedBuildCommand =
        "chalkrun gestures build --source ../shared/training/pendigits-writers-01-07.unipen "
        + "--source ../shared/training/unipen-1a-A.unipen --out src/Chalkrun.Game/assets/GestureSet "
        + "--first-strokes src/Chalkrun.Game/assets/FirstStrokes --replace " + string.Join(" ", SetRecipe.ShippedArguments);

    /// <summary>
    /// Computed anew at each call, so the default resolution it prints is the one in force then.
    /// CommandUsage cuts this text up by its layout, which must therefore hold: a command's name
    /// after exactly two spaces, its description lines after at least six, and RECIPE and --set DIR
    /// at the start of a line. A command line that mentions RECIPE also gets the recipe part in its
    /// own help.
    /// </summary>
    public static string Usage => $"""
        Usage: chalkrun gestures <command> [options]

          build --source PATH... --out DIR [--first-strokes DIR] [--writers LIST] [--replace] [RECIPE] [--resolution N]
              Write one gesture file per sample, built from UNIPEN-style digit material (a file, or a
              folder of *.unipen files; --source again for more, each writer in one of them). A tablet point (x, y), y upward, becomes Point(x, -y); a
              digit's strokes are joined in drawing order. DIR must be empty, or --replace removes
              its *.xml files first. --first-strokes writes the first stroke of every digit of
              two strokes or more to its own folder (the same rules), for ending a drawing at the lift.
          classify [--set DIR] [--resolution N] FILE...
              One line per file: path, class and score (round-trip form), tab-separated.
          evaluate [--set DIR] [--resolution N] DIR
              Classify every gesture file under DIR (its class is the truth) and print accuracy,
              accepted-correct rate (right digit, accepted as the game accepts a drawing: a score
              above {Evaluation.AcceptanceBound} and at least the floor), false-accept rate, reject rate,
              per-digit figures and the confusion matrix.
          export --source PATH... --out DIR [--writers LIST] [--replace]
              Write the material's own digits as gesture files, as drawings for evaluate.
          holdout --source PATH... [RECIPE] [--resolution N]
              Build a set from all writers but one and evaluate it on that one (accepted as
              evaluate accepts), each writer in turn; print each writer's figures and all of them
              together.
          select --source PATH... [--candidates FILE] [--institutions TSV] [--own] [--floor F]
                 [--cache DIR] [--threads N] [--resolution N]
              Choose a recipe (one a line in FILE, # for comments; default: every sample, at most K
              of each digit from each writer, or with generated non-digits) together with an
              acceptance rule (a floor on the best score, a margin over the best other digit's), by
              nested leave-one-writer-out, then leave-one-institution-out (TSV: writer<tab>institution
              lines after a header; a writer it does not name belongs to its material file): for
              each writer or institution held out, the pair that refuses most seeded non-digits for
              at most {Study.MaxLoss} points of accepted-correct on the others is judged on it. Every writer
              weighs the same. --floor F judges the last candidate with the floor F at resolution 20
              (scaled to the resolution) against the best with the bound alone. --own adds what
              k = 1, 3, 5 own samples give; --cache keeps the table of distances between all drawings
              for the next run. Candidates with derived copies are compared by leave-one-writer-out
              alone, without a rule.
          first-stroke --source PATH... [RECIPE] [--cache DIR] [--threads N] [--resolution N]
              Whether the wait for a second stroke may end at the lift of the first: each drawing's
              first stroke read against a set of the other writers and matched against their
              first strokes of two-stroke digits; margins (the first stroke's score above the
              best of those) chosen by nested leave-one-writer-out so that two-stroke drawings,
              all and the 4s, 5s and 7s, read right at most {FirstStrokeStudy.Tolerance} points less often.
              Prints the share of one-stroke drawings ending at the lift and the readings before
              and after, and the margins all writers give.
          own --source PATH... [RECIPE] [--picks N] [--resolution N]
              For each writer, a set of the other writers plus k = 1, 3, 5 of the writer's own
              samples per digit, read on the writer's other digits; own samples added plainly, or
              favoured by a score bonus, or taken first. N random picks of the own samples (10).

        RECIPE (without one: the shipped recipe; --all: every sample, nothing derived)
          --keep DIGITS:K            keep each writer's K most spread samples of these digits
          --derive KIND:DIGITS[:K]   add samples derived from these digits (from each writer's K
                                     most spread ones, or all): order (the strokes in their other
                                     orders and directions), nobar (a two-stroke digit without its
                                     shorter stroke), slant=S, rotate=DEGREES, aspect=F
          --distort C:R:S:A[:W[:SEED]]  C more of every sample, each widened or narrowed by up to a
                                     factor A, slanted by up to S, turned by up to R degrees and
                                     bent by up to W of its size, drawn at random (the same each build)
          --tutorial K               K tracings of each tutorial hand path (2, 3 and 6), each a
                                     little changed in shape
          --nondigits N[:KIND=W,...] N generated non-digits (scribble, cross, spiral, zigzag, dot,
                                     tick, letter) as samples of no digit, which refuse the
                                     drawings closest to them; shared out among the kinds by
                                     weight (1 unless given, 0 leaves a kind out)

        --set DIR          the samples to match against (default: the shipped set)
        --resolution N     points per gesture, {MinResolution} to {MaxResolution} (default: the game's, now {Global()})
        --writers LIST     writers to use, numbers {MinWriter} to {MaxWriter} such as 1,2,5 or 1-6 (default: all)
        --threads N        threads for select's matching, 1 to 256 (default: up to 6)
        --help             this text; after a command, that command's part of it

        Only regular files are read: a gesture file of at most {MaxGestureFileBytes / (1024 * 1024)} MiB, a material file
        of at most {MaxMaterialFileBytes / (1024 * 1024)} MiB.

        The shipped set (assets/GestureSet) is built from the repository's root with
          {ShippedBuildCommand}
        """;

    /// <summary>
    /// The same call gives Options its default resolution, so the help text and an option left out
    /// agree.
    /// </summary>
    private static int Global() => Recognition.SampleResolution.InForce();

    // Bounds that keep a typing slip from taking all memory or never ending: the game resamples to 20
    // points, and the material's writers are numbered from 1 to a few dozen.
    public const int MinResolution = 2;
    /// <summary>
    /// Both bounds are accepted themselves: --resolution takes 2 and 1024 and refuses 1 and 1025.
    /// </summary>
    public const int MaxResolution = 1024;
    public const int MinWriter = 0;
    /// <summary>
    /// Also limits the work in ParseWriters, which adds a range number by number: the widest one,
    /// 0-9999, makes 10,000 entries.
    /// </summary>
    public const int MaxWriter = 9999;
    /// <summary>
    /// The help text divides this by 1024 * 1024 in whole numbers and prints 1 MiB; a value that is
    /// not a whole number of MiB would be shown rounded down. Classify passes it as the limit for
    /// each drawing it reads.
    /// </summary>
    public const long MaxGestureFileBytes = 1024 * 1024;
    /// <summary>
    /// The help text shows it as 64 MiB. ReadInstitutions uses it as the limit for its table as
    /// well. The L makes the product a long from the start.
    /// </summary>
    public const long MaxMaterialFileBytes = 64L * 1024 * 1024;

    /// <summary>The part of <see cref="Usage"/> about one command, with the options shared by all; null
    /// for a command that does not exist.</summary>
    public static string? CommandUsage(string command)
    {
        // Works on the finished text, so numbers filled into Usage appear here too. For "build"
        // the cut starts at the line "  build --source ..." and takes in the lines below it that
        // begin with six spaces.
        var lines = Usage.Split('\n');
        // The space after the name keeps a command from matching a longer one that begins the same
        // way; the second test allows a command listed without any options.
        var start = Array.FindIndex(lines, l => l.StartsWith($"  {command} ", StringComparison.Ordinal) || l == $"  {command}");
        if (start < 0) return null;
        // The end is exclusive. The loop stops at the next command, which has only two spaces
        // before it, or at the blank line that closes the list.
        var end = start + 1;
        while (end < lines.Length && lines[end].StartsWith("      ", StringComparison.Ordinal)) end++;
        // Commands that take a recipe get its part too; the others start at the shared options.
        var shared = lines[start].Contains("RECIPE", StringComparison.Ordinal)
            ? Array.FindIndex(lines, l => l.StartsWith("RECIPE", StringComparison.Ordinal))
            : Array.FindIndex(lines, l => l.StartsWith("--set DIR", StringComparison.Ordinal));
        // TrimStart removes the two spaces before the command's name, so it follows "gestures "
        // directly. The shared part runs to the end of Usage and so brings the file size limits
        // and the shipped build command along.
        return "Usage: chalkrun gestures " + string.Join('\n', lines[start..end]).TrimStart() + "\n\n" + string.Join('\n', lines[shared..]);
    }

    /// <summary>Runs a gestures command; returns the process exit code (2 for bad usage, 1 when a
    /// file could not be read or written).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Running without arguments is bad usage: the text goes to error and the code is 2. Asking
        // for help prints the same text to output and returns 0.
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? error : output).WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        Options options;
        try
        {
            // Parsing comes before the command name is looked at, so with both an unknown command
            // and an unknown option it is the option that gets reported. Parse signals bad input
            // with ArgumentException, caught only around this call.
            options = Options.Parse(args.Skip(1).ToList());
        }
        catch (ArgumentException e)
        {
            return BadUsage(error, e.Message);
        }
        // Answered before the command is dispatched, so "build --help" works without --source or
        // --out. The remaining arguments have still been parsed, and a bad one among them ends in
        // the usage error instead of the help.
        if (options.Help)
        {
            if (CommandUsage(args[0]) is not { } usage) return BadUsage(error, $"unknown command '{args[0]}'");
            output.WriteLine(usage);
            return 0;
        }
        try
        {
            return args[0] switch
            {
                "build" => Build(options, output, error),
                "classify" => Classify(options, output, error),
                "evaluate" => Evaluate(options, output, error),
                "export" => Export(options, output, error),
                "holdout" => HoldOut(options, output, error),
                "select" => Select(options, output, error),
                "own" => Own(options, output, error),
                "first-stroke" => FirstStroke(options, output),
                _ => BadUsage(error, $"unknown command '{args[0]}'"),
            };
        }
        catch (UsageException e)
        {
            // A UsageException comes from a command that found its options incomplete or
            // unsuitable, after parsing had succeeded. It ends with code 2, as a parse error does.
            return BadUsage(error, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // These are failures of the data or the disk, not of the command line, so there is no
            // pointer to --help. Other exception types pass through to the caller, which is why
            // the commands turn the ones they expect into one of the caught types.
            error.WriteLine($"gestures {args[0]}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns the code 2 itself, so that callers can report and leave in one statement.
    /// </summary>
    private static int BadUsage(TextWriter error, string message)
    {
        error.WriteLine($"gestures: {message}");
        error.WriteLine("Try 'chalkrun gestures --help'.");
        return 2;
    }

    /// <summary>
    /// Reads the material and builds the whole set in memory before it touches the output folder. A
    /// missing source, a repeated writer or a failing recipe therefore leaves an earlier set in
    /// place, even with --replace. Keep PrepareOutput after the build for that reason.
    /// </summary>
    private static int Build(Options o, TextWriter output, TextWriter error)
    {
        var source = o.RequireSources();
        var outDir = o.Require(o.Out, "--out");
        o.NoFiles();
        var material = ReadMaterial(source, o.Writers);
        // Filled by SetBuilder.Build and reported on error; skipped entries do not change the exit
        // code.
        var skipped = new List<string>();
        var set = SetBuilder.Build(material, o.Recipe, o.Resolution, skipped);
        foreach (var s in skipped) error.WriteLine($"gestures build: skipped {s}");
        PrepareOutput(outDir, o.Replace);
        foreach (var sample in set)
            GestureIO.WriteGesture(sample.Points, sample.Class, Path.Combine(outDir, sample.FileName));
        output.WriteLine($"{set.Count} samples written to {outDir} from {material.Count} digits of writers {string.Join(",", material.Select(s => s.Writer).Distinct().Order())}");
        // Counts the built samples, not the digits read, so the figures show what the recipe kept
        // and added. Samples of no digit have a negative Digit and fall outside 0 to 9; they get a
        // count of their own, printed only when there are some.
        output.WriteLine("per digit: " + string.Join("  ", Enumerable.Range(0, 10).Select(d => $"{d}:{set.Count(s => s.Digit == d)}"))
            + (set.Any(s => s.Digit < 0) ? $"  no digit:{set.Count(s => s.Digit < 0)}" : ""));
        output.WriteLine($"recipe: {o.Recipe}");
        if (o.FirstStrokesOut is { } firstDir)
        {
            PrepareOutput(firstDir, o.Replace);
            // Taken from the material, not from the built set: --writers narrows these files, but
            // the recipe has no effect on them.
            var firsts = FirstStrokeStudy.FirstStrokesOfTwoStrokeDigits(material).ToList();
            foreach (var (sample, points) in firsts)
                GestureIO.WriteGesture(points, sample.Digit.ToString(CultureInfo.InvariantCulture), Path.Combine(firstDir, sample.Id + ".xml"));
            output.WriteLine($"{firsts.Count} first strokes of two-stroke digits written to {firstDir}");
        }
        return 0;
    }

    /// <summary>
    /// Writes the digits as they were read, with no recipe applied and no resampling to
    /// --resolution here. The folder is prepared only after the material has been read, so
    /// unreadable material costs no existing files.
    /// </summary>
    private static int Export(Options o, TextWriter output, TextWriter error)
    {
        var source = o.RequireSources();
        var outDir = o.Require(o.Out, "--out");
        o.NoFiles();
        var material = ReadMaterial(source, o.Writers);
        PrepareOutput(outDir, o.Replace);
        // The ordinal sort fixes the writing order whatever the order of the sources or the
        // machine's culture. The digit becomes the class in the file, which Evaluate later takes
        // as the truth.
        foreach (var s in material.OrderBy(s => s.Id, StringComparer.Ordinal))
            GestureIO.WriteGesture(s.ToPoints(), s.Digit.ToString(CultureInfo.InvariantCulture), Path.Combine(outDir, s.Id + ".xml"));
        output.WriteLine($"{material.Count} drawings written to {outDir}");
        return 0;
    }

    /// <summary>
    /// A drawing that cannot be read is reported and passed over, so the remaining files still get
    /// their lines; the exit code is then 1. A set that cannot be loaded ends the command before
    /// the first drawing.
    /// </summary>
    private static int Classify(Options o, TextWriter output, TextWriter error)
    {
        if (o.Files.Count == 0) throw new UsageException("classify needs at least one gesture file");
        var set = LoadSet(o, error);
        var failed = false;
        foreach (var file in o.Files)
        {
            Gesture drawing;
            try
            {
                var (name, points) = GestureIO.ReadSample(RegularFile.ReadAllText(file, MaxGestureFileBytes));
                // The drawing gets the same resolution that LoadSet gives the samples, so both
                // sides of the match are built alike. Its stored class becomes the gesture's name;
                // the class printed below is the one the match returned.
                drawing = new Gesture(points.ToArray(), name, o.Resolution);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Xml.XmlException or FormatException)
            {
                // Some messages already name the file; the path is put in front only when it is
                // missing, so that it does not appear twice.
                error.WriteLine(e.Message.Contains(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}");
                failed = true;
                continue;
            }
            var result = PointCloudRecognizer.Classify(drawing, set);
            // The invariant culture keeps the decimal point a point on each machine, so the
            // tab-separated lines can be read by other programs.
            output.WriteLine($"{file}\t{result.GestureClass}\t{result.Score.ToString("R", CultureInfo.InvariantCulture)}");
        }
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Needs exactly one folder. Unlike Classify, it returns 0 when some files were skipped, as
    /// long as one digit drawing remains; the skipped ones are named on error and are missing from
    /// the figures.
    /// </summary>
    private static int Evaluate(Options o, TextWriter output, TextWriter error)
    {
        if (o.Files.Count != 1) throw new UsageException("evaluate needs one folder of gesture files");
        var dir = o.Files[0];
        if (!Directory.Exists(dir)) throw new UsageException($"{dir} is not a folder");
        var set = LoadSet(o, error);
        var drawings = new List<Gesture>();
        var unreadable = new List<string>();
        var assets = new TextAssets(dir).LoadAll("", unreadable);
        foreach (var f in unreadable) error.WriteLine($"skipped {f}");
        foreach (var asset in assets)
        {
            // The checks run in this order because the class can be tested only once the file has
            // been read. A drawing whose class is not a digit has no truth to compare with and is
            // left out.
            if (!GestureSet.TryRead(asset, o.Resolution, out var drawing, out var why)) error.WriteLine($"skipped {asset.Path}: {why}");
            else if (!Evaluation.TryDigit(drawing.Name, out _)) error.WriteLine($"skipped {asset.Path}: class \"{drawing.Name}\" is not a digit");
            else drawings.Add(drawing);
        }
        if (drawings.Count == 0)
        {
            error.WriteLine($"gestures evaluate: no digit drawings under {dir}");
            return 1;
        }
        output.WriteLine($"set: {o.SetDir} ({set.Length} samples), resolution {o.Resolution}");
        Evaluation.Run(set, drawings, o.Resolution).Write(output);
        return 0;
    }

    /// <summary>
    /// Holdout.Run returns figures for each writer held out and the totals. One writer alone would
    /// leave nobody to build a set from, hence the minimum of two after --writers has been applied.
    /// </summary>
    private static int HoldOut(Options o, TextWriter output, TextWriter error)
    {
        var source = o.RequireSources();
        o.NoFiles();
        var material = ReadMaterial(source, o.Writers);
        if (material.Select(s => s.Writer).Distinct().Count() < 2) throw new UsageException("holdout needs material of at least two writers");
        output.WriteLine($"recipe: {o.Recipe}, resolution {o.Resolution}");
        var (perWriter, total) = Holdout.Run(material, o.Recipe, o.Resolution);
        foreach (var (writer, size, figures) in perWriter)
            output.WriteLine($"writer {writer} held out (set of {size}): {figures.Summary()}");
        output.WriteLine();
        output.WriteLine("all held-out writers together:");
        total.Write(output);
        return 0;
    }

    /// <summary>
    /// Takes one of two ways by looking at the candidates: Study.Run when none of them derives or
    /// distorts samples, RecipeSelection.Run as soon as one does. A single such candidate sends the
    /// whole list the second way.
    /// </summary>
    private static int Select(Options o, TextWriter output, TextWriter error)
    {
        var source = o.RequireSources();
        o.NoFiles();
        // Filled by ReadMaterial with the source name of each writer; it is the fallback for
        // writers the institution table does not name.
        var sourceOf = new Dictionary<int, string>();
        var material = ReadMaterial(source, o.Writers, sourceOf);
        // Nested holding out takes away two writers at a time, one to judge on and one to choose
        // by. With three writers one is left to build from: 3 - 1 - 1 = 1.
        if (material.Select(s => s.Writer).Distinct().Count() < 3) throw new UsageException("select needs material of at least three writers");
        var lines = o.Candidates is null ? RecipeSelection.DefaultCandidates : File.ReadAllLines(o.Candidates);
        var candidates = new List<SetRecipe>();
        // Lines are trimmed first, so an indented # still starts a comment. A # later in a line is
        // not cut off and goes to SetRecipe.Parse with the rest.
        foreach (var line in lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')))
        {
            try
            {
                candidates.Add(SetRecipe.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            }
            catch (ArgumentException e)
            {
                // Run does not catch ArgumentException around the commands, so it is turned into a
                // usage error here, with the candidate named so that the bad line can be found.
                throw new UsageException($"candidate '{line}': {e.Message}");
            }
        }
        if (candidates.Count == 0) throw new UsageException("select needs at least one candidate recipe");
        if (candidates.Any(c => c.Derive.Count > 0 || c.Distort is not null))
        {
            // RecipeSelection.Run takes none of these three options, so they are refused rather
            // than silently dropped.
            if (o.Institutions is not null || o.OwnGains || o.Floor is not null) throw new UsageException("--institutions, --own and --floor need candidates without derived samples");
            RecipeSelection.Run(material, candidates, o.Resolution, output);
            return 0;
        }
        Study.Run(material, ReadInstitutions(o.Institutions, sourceOf), candidates, new Study.Options(o.Resolution, o.Threads, o.Cache, o.OwnGains, o.Floor), output, sourceOf);
        return 0;
    }

    /// <summary>
    /// Needs three writers for the same reason as Select: choosing a margin by nested holding out
    /// sets two aside and must leave one. Everything after the recipe line is printed by
    /// FirstStrokeStudy.Run.
    /// </summary>
    private static int FirstStroke(Options o, TextWriter output)
    {
        var source = o.RequireSources();
        o.NoFiles();
        var material = ReadMaterial(source, o.Writers);
        if (material.Select(s => s.Writer).Distinct().Count() < 3) throw new UsageException("first-stroke needs material of at least three writers");
        output.WriteLine($"recipe: {o.Recipe}, resolution {o.Resolution}");
        FirstStrokeStudy.Run(material, o.Recipe, o.Resolution, o.Threads, o.Cache, output);
        return 0;
    }

    /// <summary>
    /// Two writers are the least that work: one whose own samples are added and read, and one to
    /// supply the rest of the set. The number of picks goes both to the run and to the writing of
    /// its results.
    /// </summary>
    private static int Own(Options o, TextWriter output, TextWriter error)
    {
        var source = o.RequireSources();
        o.NoFiles();
        var material = ReadMaterial(source, o.Writers);
        if (material.Select(s => s.Writer).Distinct().Count() < 2) throw new UsageException("own needs material of at least two writers");
        output.WriteLine($"recipe: {o.Recipe}, resolution {o.Resolution}");
        OwnSamples.Write(OwnSamples.Run(material, o.Recipe, o.Resolution, o.Picks), o.Picks, output);
        return 0;
    }

    /// <summary>The digits of every source, in the order given; a writer may appear in one source only.</summary>
    private static List<DigitSample> ReadMaterial(IReadOnlyList<string> sources, IReadOnlySet<int>? writers, Dictionary<int, string>? sourceOf = null)
    {
        var material = new List<DigitSample>();
        // The source each writer was first seen in. It serves three checks: a writer found in a
        // second source, a writer asked for but absent, and the names handed back in sourceOf.
        var from = new Dictionary<int, string>();
        foreach (var source in sources)
        {
            // Checked before reading, so that a wrong path is a usage error with code 2. A path
            // that is fine but holds no digits is a fault of the data and gives code 1.
            var kind = RegularFile.KindOf(source);
            if (kind == FileKind.Missing) throw new UsageException($"{source} does not exist");
            if (kind is not (FileKind.Regular or FileKind.Folder)) throw new UsageException($"{source} is {RegularFile.Describe(kind)}, not a file or a folder");
            var digits = UnipenReader.ReadPath(source);
            if (digits.Count == 0) throw new FormatException($"{source}: no digits");
            // Distinct matters: a writer has many digits in one source, and without it the second
            // of them would already count as a clash. Naming the same source twice is refused here
            // as well, since its writers are then found again.
            foreach (var w in digits.Select(s => s.Writer).Distinct())
                if (!from.TryAdd(w, source)) throw new FormatException($"writer {w} is in both {from[w]} and {source}");
            material.AddRange(digits);
        }
        var all = string.Join(", ", sources);
        if (writers is not null)
        {
            // One absent writer is enough to stop, so that a typing slip in --writers does not
            // quietly give a smaller selection. For 1-3 with material of writers 1 and 2, the
            // message names 3.
            var missing = writers.Where(w => !from.ContainsKey(w)).ToList();
            if (missing.Count > 0) throw new UsageException($"no digits of writer {string.Join(",", missing)} in {all}");
            material = material.Where(s => writers.Contains(s.Writer)).ToList();
        }
        if (material.Count == 0) throw new FormatException($"{all}: no digits");
        // Covers the writers read, including those --writers filtered out. The name is that of the
        // argument, not of a file inside a folder: ../shared/training/unipen-1a-A.unipen gives
        // "unipen-1a-A", and the writers of one folder share one name.
        if (sourceOf is not null)
            foreach (var (w, source) in from) sourceOf[w] = Path.GetFileNameWithoutExtension(source);
        return material;
    }

    /// <summary>Each writer's institution from a table of "writer, institution, ..." lines (tab-separated,
    /// a header line first); a writer it does not name belongs to the material file it came from.</summary>
    private static Dictionary<int, string> ReadInstitutions(string? path, Dictionary<int, string> sourceOf)
    {
        // Starts from a copy, because Select passes sourceOf on to Study.Run next to this result
        // and the table's names must not overwrite it.
        var institutionOf = new Dictionary<int, string>(sourceOf);
        if (path is null) return institutionOf;
        var lines = RegularFile.ReadAllText(path, MaxMaterialFileBytes).Split('\n');
        // Starts at 1, so the first line is taken as the header whatever it holds. The error below
        // adds 1 to the index to give the line number an editor shows.
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var fields = line.Split('\t');
            // NumberStyles.None allows digits only, with no sign or spaces. Further columns are
            // ignored: "12<tab>North<tab>x" puts writer 12 in "North". If a writer is listed
            // twice, the later line wins.
            if (fields.Length < 2 || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var writer) || fields[1].Length == 0)
                throw new FormatException($"{path}, line {i + 1}: expected \"writer<tab>institution\", not \"{line}\"");
            institutionOf[writer] = fields[1];
        }
        return institutionOf;
    }

    /// <summary>
    /// Leaves an existing, empty folder or throws. The checks all come before the first deletion,
    /// so a refused folder keeps its contents.
    /// </summary>
    private static void PrepareOutput(string dir, bool replace)
    {
        if (File.Exists(dir)) throw new UsageException($"{dir} is a file, not a folder");
        Directory.CreateDirectory(dir);
        var existing = Directory.GetFileSystemEntries(dir);
        if (existing.Length == 0) return;
        if (!replace) throw new UsageException($"{dir} is not empty; pass --replace to replace its gesture files");
        // Guards against --replace being pointed at the wrong folder: one subfolder or one file of
        // another kind is enough to refuse. The comparison is case-sensitive, so "a.XML" counts as
        // foreign, and so does a folder named "a.xml".
        var others = existing.Where(e => Directory.Exists(e) || !e.EndsWith(".xml", StringComparison.Ordinal)).ToList();
        if (others.Count > 0) throw new UsageException($"{dir} holds more than gesture files ({Path.GetFileName(others[0])}); not replacing it");
        foreach (var file in existing) File.Delete(file);
    }

    /// <summary>
    /// Never returns an empty array: with no usable sample it throws an IOException, which gives
    /// code 1, while a missing folder is a usage error. Single bad samples are reported and left
    /// out. The class is not tested for being a digit here, as Evaluate does for its drawings.
    /// </summary>
    private static Gesture[] LoadSet(Options o, TextWriter error)
    {
        if (!Directory.Exists(o.SetDir)) throw new UsageException($"no gesture set at {o.SetDir}");
        var failures = new List<string>();
        var assets = new TextAssets(o.SetDir).LoadAll("", failures);
        foreach (var f in failures) error.WriteLine($"skipped sample {f}");
        var set = new List<Gesture>();
        foreach (var asset in assets)
        {
            if (GestureSet.TryRead(asset, o.Resolution, out var gesture, out var why)) set.Add(gesture);
            else error.WriteLine($"skipped sample {asset.Path}: {why}");
        }
        if (set.Count == 0) throw new IOException($"no usable samples in {o.SetDir}");
        return set.ToArray();
    }

    /// <summary>
    /// Kept apart from the exceptions of reading and parsing, so that Run can tell a wrong command
    /// line from bad data. Being private, it is meant to be caught within this class.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// One set of options for all commands: Parse accepts each option whatever the command, and the
    /// commands then demand what they need through Require and RequireSources. Only Parse sets the
    /// values, though the two lists can still be changed by whoever holds them.
    /// </summary>
    private sealed class Options
    {
        public List<string> Sources { get; } = [];
        public string? Institutions { get; private set; }
        public string? Cache { get; private set; }
        /// <summary>
        /// At most 6 unless --threads asks for more; on a machine with 4 processors the default is
        /// 4.
        /// </summary>
        public int Threads { get; private set; } = Math.Min(6, Environment.ProcessorCount);
        public bool OwnGains { get; private set; }
        public float? Floor { get; private set; }
        public string? Out { get; private set; }
        public string? FirstStrokesOut { get; private set; }
        public string? Candidates { get; private set; }
        public int Picks { get; private set; } = 10;
        public string SetDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "assets", "GestureSet");
        public int Resolution { get; private set; } = Recognition.SampleResolution.InForce();
        public IReadOnlySet<int>? Writers { get; private set; }
        public bool Replace { get; private set; }
        public bool Help { get; private set; }
        /// <summary>
        /// Only a starting value: Parse replaces it before returning, with the shipped recipe when
        /// no recipe option was given.
        /// </summary>
        public SetRecipe Recipe { get; private set; } = SetRecipe.Plain;
        public List<string> Files { get; } = [];

        public string Require(string? value, string option) => value ?? throw new UsageException($"{option} is needed");

        public List<string> RequireSources() => Sources.Count > 0 ? Sources : throw new UsageException("--source is needed");

        /// <summary>
        /// Arguments that are not options are collected in Files without complaint. Commands that
        /// take no files call this, so a stray word stops them instead of being ignored.
        /// </summary>
        public void NoFiles()
        {
            if (Files.Count > 0) throw new UsageException($"unexpected argument '{Files[0]}'");
        }

        /// <summary>
        /// The recipe's parts are gathered in locals and joined after the loop, since only then is
        /// it known whether any were given. --source, --keep and --derive add up when repeated,
        /// --distort may come once, and for the other options with a value the last one counts.
        /// </summary>
        public static Options Parse(IReadOnlyList<string> args)
        {
            var o = new Options();
            var keep = new List<KeepRule>();
            var derive = new List<DeriveRule>();
            DistortRule? distort = null;
            var tutorial = 0;
            var nonDigits = NonDigitMix.None;
            var all = false;
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                // Shares i with the loop and moves it onto the value, and the loop's own step then
                // passes it. For "--out x --replace" it returns "x" at index 1, and the loop goes
                // on at 2. A following word that starts with "--" is taken as the next option, so
                // the value counts as missing.
                string Value()
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        throw new ArgumentException($"{a} needs a value");
                    return args[++i];
                }
                switch (a)
                {
                    case "--help" or "-h": o.Help = true; break;
                    case "--source": o.Sources.Add(Value()); break;
                    case "--institutions": o.Institutions = Value(); break;
                    case "--cache": o.Cache = Value(); break;
                    case "--own": o.OwnGains = true; break;
                    case "--floor":
                    {
                        var v = Value();
                        // The pattern refuses 0 and 1 themselves, and also NaN, which the parser
                        // accepts but which fails both comparisons. The invariant culture means
                        // "0.5" is read alike everywhere.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var floor) || floor is not (> 0 and < 1))
                            throw new ArgumentException($"--floor needs a score between 0 and 1, not '{v}'");
                        o.Floor = floor;
                        break;
                    }
                    case "--threads":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var threads) || threads is < 1 or > 256)
                            throw new ArgumentException($"--threads needs a whole number from 1 to 256, not '{v}'");
                        o.Threads = threads;
                        break;
                    }
                    case "--out": o.Out = Value(); break;
                    case "--first-strokes": o.FirstStrokesOut = Value(); break;
                    case "--set": o.SetDir = Value(); break;
                    case "--replace": o.Replace = true; break;
                    case "--all": all = true; break;
                    case "--keep": keep.Add(SetRecipe.ParseKeep(Value())); break;
                    case "--derive": derive.Add(SetRecipe.ParseDerive(Value())); break;
                    case "--distort":
                        if (distort is not null) throw new ArgumentException("--distort is given once");
                        distort = SetRecipe.ParseDistort(Value());
                        break;
                    case "--candidates": o.Candidates = Value(); break;
                    case "--picks":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var picks) || picks < 1)
                            throw new ArgumentException($"--picks needs a whole number of at least 1, not '{v}'");
                        o.Picks = picks;
                        break;
                    }
                    case "--tutorial": tutorial = SetRecipe.ParseTutorial(Value()); break;
                    case "--nondigits": nonDigits = SetRecipe.ParseNonDigits(Value()); break;
                    case "--writers": o.Writers = ParseWriters(Value()); break;
                    case "--resolution":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < MinResolution or > MaxResolution)
                            throw new ArgumentException($"--resolution needs a whole number from {MinResolution} to {MaxResolution}, not '{v}'");
                        o.Resolution = n;
                        break;
                    }
                    // A word with a single dash, other than -h, is not an option here; it lands in
                    // Files and is refused later by the commands that call NoFiles.
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option '{a}'");
                        o.Files.Add(a);
                        break;
                }
            }
            var given = new SetRecipe(keep, derive) { Distort = distort, Tutorial = tutorial, NonDigits = nonDigits };
            if (all && !given.IsPlain) throw new ArgumentException("--all takes no --keep, --derive, --distort, --tutorial or --nondigits");
            // Three cases: --all gives the plain recipe, recipe options give exactly those rules,
            // and neither gives the shipped recipe. The options replace the shipped recipe rather
            // than add to it: --keep alone means just that rule.
            o.Recipe = all || !given.IsPlain ? given : SetRecipe.Parse(SetRecipe.ShippedArguments);
            return o;
        }

        /// <summary>
        /// Returns at least one writer or throws. Overlapping parts merge, so 1-3,2 gives 1, 2 and
        /// 3. One bad part refuses the whole list, and the message quotes the full text.
        /// </summary>
        private static IReadOnlySet<int> ParseWriters(string text)
        {
            var writers = new HashSet<int>();
            foreach (var part in text.Split(','))
            {
                // A single number is a range of one: "5" splits into one piece, so range[0] and
                // range[^1] are both 5. "1-6" gives 1 and 6, while "6-1", "1-2-3" and the empty
                // part in "1,,2" fall through to the exception.
                var range = part.Split('-');
                if (range.Length is 1 or 2
                    && int.TryParse(range[0], NumberStyles.None, CultureInfo.InvariantCulture, out var from)
                    && int.TryParse(range[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var to) && from <= to
                    && from >= MinWriter && to <= MaxWriter)
                {
                    for (var w = from; w <= to; w++) writers.Add(w);
                    continue;
                }
                throw new ArgumentException($"--writers needs writer numbers from {MinWriter} to {MaxWriter} in a list such as 1,2,5 or 1-6, not '{text}'");
            }
            return writers;
        }
    }
}
