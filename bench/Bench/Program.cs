using BenchmarkDotNet.Running;

// Runs the benchmarks chosen on the command line, for example: --filter '*Rc4*'; or writes the
// page of figures: --performance-page docs/performance.md --job short.
if (args.Length > 0 && args[0] == "--performance-page")
{
    return PerformancePage.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
