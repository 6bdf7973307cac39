using BenchmarkDotNet.Running;

namespace Dusklight.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Dusklight.Bench -- --filter '*FrameStep*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
