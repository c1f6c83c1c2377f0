using BenchmarkDotNet.Running;

namespace Brannok.Bench;

// Declared, not top-level: the game's top-level Program is public (ASP.NET Core makes it so for
// test hosts), and a second global Program here would clash with it.
internal static class Program
{
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
