using BenchmarkDotNet.Running;

namespace Gatefall.Bench;

/// <summary>Runs the benchmark classes of this assembly chosen on the command line (for example --filter '*Ecs*').</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
