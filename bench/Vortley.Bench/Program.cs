using BenchmarkDotNet.Running;

// Picks benchmarks from this assembly by the command line (--filter and friends).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
