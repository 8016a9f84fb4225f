using BenchmarkDotNet.Running;
using Chalkrun.Benchmarks;

// Run by hand: dotnet run -c Release --project bench/Chalkrun.Benchmarks -- --filter '*'
// Whole-process campaigns (not BenchmarkDotNet): ... -- truncation-scan | soak | kill-campaign
if (args is ["truncation-scan", .. var rest]) return TruncationScan.Run(rest);
if (args is ["soak", .. var soak]) return Soak.Run(soak);
if (args is ["kill-campaign", .. var kills]) return KillCampaign.Run(kills);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
