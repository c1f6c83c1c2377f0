/*
 * Parses the options, starts the host, prints its addresses and waits for a stop signal, which
 * cancels the one token shared by start-up and the final wait. The exit code is 0 after help or a
 * normal stop, 2 for bad arguments, and 1 when the host cannot be built or cannot listen.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Brannok.DevBackend.Storage;

namespace Brannok.DevBackend;

/// <summary>Runs the development backend alone until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        if (DevBackendHelp.IsRequested(args))
        {
            Console.WriteLine(DevBackendHelp.Text);
            return 0;
        }

        DevBackendOptions options;
        try
        {
            // Log lines go to standard error, which leaves standard output to the help text and
            // the address lines.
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
            // Suppresses the default ending of the process, so Main can run on and dispose the
            // host.
            signal.Cancel = true;
            stopping.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        DevBackendHost host;
        try
        {
            host = new DevBackendHost(options);
        }
        catch (Exception e) when (e is StorageException or InvalidDataException)
        {
            Console.Error.WriteLine("DevBackend: " + e.Message);
            return 1;
        }
        await using (host)
        {
            try
            {
                await host.StartAsync(stopping.Token);
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
                Console.Error.WriteLine("DevBackend: cannot listen: " + e.Message);
                // Returning from inside the await using block still disposes the partly started
                // host.
                return 1;
            }

            Console.WriteLine($"DevBackend auth server listening on {DevBackendHost.HOST}:{host.AuthPort} (tcp), {host.AuthWebSocketUrl}");
            Console.WriteLine($"DevBackend game server listening on {DevBackendHost.HOST}:{host.GamePort} (tcp), {host.GameWebSocketUrl}");
            Console.WriteLine($"DevBackend http listening on {host.Http.BaseAddress}: client configuration {host.ClientConfigUrl}, content {host.ContentBaseUrl}");
            Console.WriteLine($"DevBackend storage: {host.Services.Storage.Description}");
            Console.WriteLine($"DevBackend room server listening on {DevBackendHost.HOST}:{host.RoomPort} (tcp), {host.RoomWebSocketUrl}");
            try
            {
                // This wait ends only by cancellation, so the exception is the normal way out and
                // leads to exit code 0.
                await Task.Delay(Timeout.Infinite, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or SIGTERM
            }
        }
        return 0;
    }
}
