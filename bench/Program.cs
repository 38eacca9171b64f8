using BenchmarkDotNet.Running;

namespace Quarn.Bench;

/// <summary>Runs the benchmarks chosen on the command line: dotnet run -c Release --project bench -- --filter '*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
