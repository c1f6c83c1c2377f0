using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Brannok.DevBackend;

/// <summary>Runs the development backend alone until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        DevBackendOptions options;
        try
        {
            options = DevBackendOptions.Parse(args) with { Log = Console.Error.WriteLine };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("DevBackend: " + e.Message);
            return 2;
        }

        using var stopping = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stopping.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var host = new DevBackendHost(options);
        try
        {
            await host.StartAsync(stopping.Token);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            Console.Error.WriteLine("DevBackend: cannot listen: " + e.Message);
            return 1;
        }

        Console.WriteLine($"DevBackend listening on {DevBackendHost.HOST}: game tcp {host.GamePort}, http {host.HttpPort}, game websocket {host.GameWebSocketUrl}, content {host.ContentBaseUrl}");
        try
        {
            await Task.Delay(Timeout.Infinite, stopping.Token);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM
        }
        return 0;
    }
}
