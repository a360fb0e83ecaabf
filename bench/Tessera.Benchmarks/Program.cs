using BenchmarkDotNet.Running;

// Run all suites, or pick with --filter, e.g. --filter '*Engine*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
