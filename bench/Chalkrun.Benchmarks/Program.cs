using BenchmarkDotNet.Running;
using Chalkrun.Benchmarks;

// Run by hand: dotnet run -c Release --project bench/Chalkrun.Benchmarks -- --filter '*'
// Whole-process campaigns (not BenchmarkDotNet): ... -- truncation-scan | soak | kill-campaign
if (args is ["truncation-scan", .. var rest]) return TruncationScan.Run(rest);
// The busiest moment played in the real game, headless or in the window: ... -- busiest [--window] (see BusiestMomentRun).
if (args.Length > 0 && args[0] == "busiest") return BusiestMomentRun.Run(args[1..]);
// The parts of bench/perf-report.sh, in the real window: ... -- window-run --scene home|level|busiest|bare (see WindowScenario).
if (args is ["window-run", .. var run]) return WindowScenario.Run(run);
// The first levels against the same levels played again on warm code: ... -- warm-up [--headless] (see WarmUp).
if (args is ["warm-up", .. var warm]) return WarmUp.Run(warm);
// Two runs' screenshots pixel for pixel: ... -- shots-compare DIR_A DIR_B (see ShotsCompare).
if (args is ["shots-compare", .. var shots]) return ShotsCompare.Run(shots);
// Helpers of bench/level-bench.sh.
if (args.Length > 0 && args[0] == "store-level") return LevelRun.StoreLevel(args[1..]);
if (args.Length > 0 && args[0] == "level-frames") return LevelRun.Frames(args[1..]);
// The contact sheet of every screen at four window sizes: ... -- tour (see ScreenshotTour).
if (args is ["tour", .. var tour]) return ScreenshotTour.Run(tour);
if (args is ["tour-store", .. var stored]) return ScreenshotTour.Store(stored);
// A set of many writers' size for measuring: ... -- stand-in-set FOLDER; a quick look at its cost: ... -- recognition-cost.
if (args is ["stand-in-set", .. var folder]) return StandInSet.WriteCommand(folder);
if (args is ["recognition-cost", .. var cost]) return RecognitionCostBenchmarks.Quick(cost);
// The grids' bound against the sweep alone, drawing by drawing on one core: ... -- recognition-paired.
if (args is ["recognition-paired", .. var paired]) return RecognitionCostBenchmarks.Paired(paired);
// The slowest 1 % of drawings read over and over, for a profiler: ... -- recognition-tail.
if (args is ["recognition-tail", .. var tail]) return RecognitionTail.Run(tail);
// The first-stroke margins at other resolutions: ... -- first-stroke-resolutions [R...].
if (args is ["first-stroke-resolutions", .. var fsr]) return FirstStrokeResolutions.Run(fsr);
if (args is ["soak", .. var soak]) return Soak.Run(soak);
if (args is ["kill-campaign", .. var kills]) return KillCampaign.Run(kills);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
