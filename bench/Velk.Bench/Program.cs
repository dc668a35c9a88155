using BenchmarkDotNet.Running;

namespace Velk.Bench;

internal static class Program
{
    // dotnet run -c Release --project bench/Velk.Bench -- --filter '*FrameLoop*' --job short
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
