using BenchmarkDotNet.Running;
using Chalkrun.Benchmarks;

// Run by hand: dotnet run -c Release --project bench/Chalkrun.Benchmarks -- --filter '*'
// The store's truncation scan (whole processes, not BenchmarkDotNet): ... -- truncation-scan
if (args is ["truncation-scan", .. var rest]) return TruncationScan.Run(rest);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
