using BenchmarkDotNet.Running;

// Every benchmark class in this assembly is offered; pick with --filter, e.g.
//   dotnet run -c Release --project bench/FeedingHour.Benchmarks -- --filter '*Dispatch*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

/// <summary>Entry point holder for the benchmark switcher.</summary>
public partial class Program;
