using BenchmarkDotNet.Running;

namespace Brannok.Bench;

// Declared, not top-level: the game's top-level Program is public (ASP.NET Core makes it so for
// test hosts), and a second global Program here would clash with it.
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (args is ["load-test", .. var storage] && storage.Length <= 1)
        {
            return await Network.BackendLoadTest.RunAsync(storage.FirstOrDefault());
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
