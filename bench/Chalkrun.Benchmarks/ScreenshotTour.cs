using System.Diagnostics;
using System.Globalization;
using Chalkrun.Engine.Hosting;
using Chalkrun.Game.Storage;
using Raylib_cs;

namespace Chalkrun.Benchmarks;

/// <summary>
/// The contact sheet: the built-in player plays seeded games through every screen and moment (the
/// tutorial, a regular level with fever and bursts, a bonus level, a level past ten with the store,
/// the finish and the end screen) in the real window at each size, and one PNG per size puts every
/// captured moment side by side.
/// <c>tour [--out DIR] [--sizes 540x960,1080x1920,1280x720,960x960] [--seed S] [--readme DIR]</c>
/// </summary>
public static class ScreenshotTour
{
    /// <summary>The moments on a sheet, in the order a player meets them.</summary>
    public static readonly string[] Moments =
    [
        "home", "run-start", "tutorial-0", "drawing", "wall-passed", "question", "answer-passed", "tutorial-3", "gauge", "gauge-stop", "flight",
        "bonus-wall", "end-screen", "five-fold", "coin-flight", "wall-burst", "answer-burst", "fever", "fever-burst", "escapee",
        "board-turning", "board-paid", "store-hats", "store-necklaces", "store-unlock", "level-up", "pause",
    ];

    /// <summary>The games the tour plays: a stored level and IQ to start from, the moments it plays until, extra
    /// options, and whether Esc is pressed once the run has started (for the pause). Each game ends at its
    /// moments, never at a count of frames: on a busy machine a game reaches them later, not with fewer of them.</summary>
    private static readonly (int Level, int IQ, string[] Until, string[] Extra, bool Pause)[] Games =
    [
        // Each level to its coin flight, the last moment of its end screen (the built-in player presses NEXT
        // before NEXT's own moment is taken).
        (1, 0, ["coin-flight"], [], false),
        // Misses and fever: on to the next level should this one bring no fever. (A missed answer wall is left to
        // chance: some seeds answer every one right, and the game would play on to its guard.)
        (3, 0, ["coin-flight", "wall-burst", "fever", "fever-burst", "escapee"], ["--autoplay-miss", "0.25"], false),
        // One IQ short of the league's top: the level's pay brings the league-up banner.
        (5, 9, ["coin-flight", "level-up"], [], false),
        // The store is visited on the home screen, before PLAY.
        (11, 0, ["store-hats", "store-necklaces", "store-unlock", "run-start"], ["--autoplay-shop"], false),
        (4, 0, ["pause"], [], true),
    ];

    // Only for a game that never gets to its moments (a moment the seed does not bring): a whole level takes
    // 2,100 to 2,400 frames, and the game then stops with what it has.
    private const long FrameGuard = 20_000;

    public static int Run(string[] args)
    {
        var output = "docs/tour";
        string? readme = null;
        var sizes = new[] { "540x960", "1080x1920", "1280x720", "960x960" };
        var seed = 3;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--out": output = args[i + 1]; break;
                case "--readme": readme = args[i + 1]; break;
                case "--sizes": sizes = args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("usage: tour [--out DIR] [--sizes WxH,...] [--seed S] [--readme DIR]"); return 2;
            }
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var exe = Path.GetFullPath("src/Chalkrun/bin/Release/net10.0/chalkrun.dll");
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"tour: build the game first (dotnet build -c Release src/Chalkrun): no {exe}");
            return 2;
        }
        Directory.CreateDirectory(output);
        var work = Directory.CreateTempSubdirectory("chalkrun-tour-").FullName;
        try
        {
            foreach (var size in sizes)
            {
                var shots = new Dictionary<string, string>();
                for (var g = 0; g < Games.Length; g++)
                {
                    Directory.CreateDirectory(Path.Combine(work, size, "shots" + g));
                    StoreLevel(Path.Combine(work, size, "data" + g), Games[g].Level, Games[g].IQ);
                }
                // The games of one size side by side, each in its own window.
                Parallel.For(0, Games.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, g => Play(exe, Path.Combine(work, size, "data" + g),
                    Path.Combine(work, size, "shots" + g), size, seed, Games[g].Until, Games[g].Extra, Games[g].Pause));
                for (var g = 0; g < Games.Length; g++)
                {
                    var dir = Path.Combine(work, size, "shots" + g);
                    foreach (var file in Directory.EnumerateFiles(dir, "*.png").Order())
                    {
                        var name = Path.GetFileNameWithoutExtension(file);
                        var moment = name[(name.IndexOf('-') + 1)..];
                        // The first of each moment across the games; a digit's moments count as one.
                        if (moment.StartsWith("digit-", StringComparison.Ordinal) || moment.StartsWith("tutorial-", StringComparison.Ordinal) && moment != "tutorial-0" && moment != "tutorial-3") continue;
                        shots.TryAdd(moment, file);
                    }
                }
                var sheet = Path.Combine(output, "tour-" + size + ".png");
                Compose(sheet, size, Moments.Where(shots.ContainsKey).Select(m => (m, shots[m])).ToList());
                Console.WriteLine($"{sheet}: {Moments.Count(shots.ContainsKey)} of {Moments.Length} moments" +
                                  (Moments.Where(m => !shots.ContainsKey(m)).ToList() is { Count: > 0 } missing ? " (not seen: " + string.Join(", ", missing) + ")" : ""));
                if (readme is not null && size == "540x960")
                {
                    Directory.CreateDirectory(readme);
                    foreach (var m in new[] { "drawing", "fever", "gauge", "five-fold", "store-unlock" })
                        if (shots.TryGetValue(m, out var file)) Shrink(file, Path.Combine(readme, m + ".png"), 240);
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    /// <summary><c>tour-store DIR LEVEL</c>: a data folder that starts at that level, to play a moment by hand.</summary>
    public static int Store(string[] args)
    {
        if (args.Length != 2) return 2;
        StoreLevel(args[0], int.Parse(args[1], CultureInfo.InvariantCulture));
        return 0;
    }

    private static void StoreLevel(string dataDir, int level, int iq = 0)
    {
        using var host = new HeadlessHost(new EngineOptions { DataDirectory = dataDir, LogToConsole = false });
        Global.EnsureInitialized();
        SecuredPrefs.SetInt(Global.Keys.Level, level);
        SecuredPrefs.SetInt(Global.Keys.TotalCoin, level > 10 ? 400 : 0);
        if (iq > 0) SecuredPrefs.SetInt(Global.Keys.IQ, iq);
    }

    private static void Play(string exe, string data, string shots, string size, int seed, string[] until, string[] extra, bool pause)
    {
        var (w, h) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var game = new List<string> { "dotnet", exe, "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--window", size, "--data-dir", data,
            "--screenshot-dir", shots, "--until", string.Join(',', until), "--frames", FrameGuard.ToString(CultureInfo.InvariantCulture),
            // Each frame a 60th of a second of the game's time, as in the window tests: the same pictures, only later, on a busy machine.
            "--steady-frames" };
        game.AddRange(extra);
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Math.Max(1280, w + 100)}x{Math.Max(1024, h + 100)}x24" }) psi.ArgumentList.Add(a);
        if (pause)
        {
            // Esc on the game's display once the run-start shot is written: the run pauses and the pause shot follows.
            var quoted = string.Join(' ', game.Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
            foreach (var a in new[] { "sh", "-c", quoted + " & game=$!; until ls '" + shots + "' | grep -q run-start; do sleep 0.2; kill -0 $game 2>/dev/null || break; done; " +
                         "sleep 0.5; xdotool key Escape; wait $game" })
                psi.ArgumentList.Add(a);
        }
        else
            foreach (var a in game) psi.ArgumentList.Add(a);
        psi.Environment.Remove("CHALKRUN_DATA_DIR");
        // The world at its full size, as a player on a free machine sees it.
        psi.Environment["CHALKRUN_DYNAMIC_RESOLUTION"] = "0";
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.Error.WriteLine($"tour: the game at {size} ended with {p.ExitCode}: {errors}");
    }

    /// <summary>Every shot scaled to one height, in rows of six, each with its moment's name above it.</summary>
    private static void Compose(string path, string size, List<(string Moment, string File)> shots)
    {
        const int columns = 6, label = 44, gap = 10;
        var (w, h) = (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        var cellH = 320;
        var cellW = (int)MathF.Round(cellH * w / (float)h);
        var rows = Math.Max(1, (shots.Count + columns - 1) / columns);
        // A TrueType font: the built-in one is not loaded without a window, and its glyphs come out as noise.
        var fontFile = Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "DejaVuSans-Bold.ttf", SearchOption.AllDirectories).FirstOrDefault()
            : null;
        var font = fontFile is null ? Raylib_cs.Raylib.GetFontDefault() : Raylib_cs.Raylib.LoadFontEx(fontFile, 30, null, 0);
        var sheet = Raylib_cs.Raylib.GenImageColor(columns * (cellW + gap) + gap, rows * (cellH + label + gap) + gap, new Color(34, 36, 52, 255));
        for (var i = 0; i < shots.Count; i++)
        {
            var image = Raylib_cs.Raylib.LoadImage(shots[i].File);
            if (image.Width <= 0) continue;
            Raylib_cs.Raylib.ImageResize(ref image, cellW, cellH);
            var x = gap + i % columns * (cellW + gap);
            var y = gap + i / columns * (cellH + label + gap);
            // A caption large and light on its own band, readable when the sheet is shown small.
            Raylib_cs.Raylib.ImageDrawRectangle(ref sheet, x, y, cellW, label - 4, new Color(58, 62, 88, 255));
            // Long names shrink to the cell's width rather than run into the next.
            var wide = Raylib_cs.Raylib.MeasureTextEx(font, shots[i].Moment, 30, 1).X;
            var fontPx = wide > cellW - 16 ? 30f * (cellW - 16) / wide : 30f;
            var at = new System.Numerics.Vector2(x + 8f, y + 4f + (30f - fontPx) / 2f);
            Raylib_cs.Raylib.ImageDrawTextEx(ref sheet, font, shots[i].Moment, at, (int)MathF.Round(fontPx), 1f, new Color(255, 255, 255, 255));
            Raylib_cs.Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, cellW, cellH), new Rectangle(x, y + label, cellW, cellH), Color.White);
            Raylib_cs.Raylib.UnloadImage(image);
        }
        Raylib_cs.Raylib.ExportImage(sheet, path);
        Raylib_cs.Raylib.UnloadImage(sheet);
        if (fontFile is not null) Raylib_cs.Raylib.UnloadFont(font);
    }

    private static void Shrink(string from, string to, int width)
    {
        var image = Raylib_cs.Raylib.LoadImage(from);
        Raylib_cs.Raylib.ImageResize(ref image, width, (int)MathF.Round(width * image.Height / (float)image.Width));
        Raylib_cs.Raylib.ExportImage(image, to);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
