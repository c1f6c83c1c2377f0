using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brannok.DevBackend.Game;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core;

namespace Brannok.Bench.Network;

/// <summary>
/// Request/answer round trips over loopback: through the whole game-server client (Haxe text, TCP
/// frame, zlib for answers over 1 KiB, decoding on the transport thread, per-frame dispatch) against
/// the development backend, and a raw socket echo of the same request bytes as the baseline.
/// </summary>
[MemoryDiagnoser]
public class GameClientRoundTripBenchmark
{
    private BackendProcess mBackend = null!;
    private EngineRuntime mRuntime = null!;
    private KavraClient mClient = null!;
    private string mData = "";
    private int mAnswers;
    private RawEchoServer mEcho = null!;
    private Socket mRawSocket = null!;
    private byte[] mRawRequest = [];
    private byte[] mRawReply = [];

    /// <summary>Characters of the request's (and so the answer's) data field.</summary>
    [Params(16, 4096)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        DebugLogger.Output = static (_, _) => { };
        mData = RandomText(PayloadSize);
        mBackend = BackendProcess.Start();
        try
        {
            SetupClient();
            SetupRawEcho();
        }
        catch
        {
            mBackend.Dispose();
            throw;
        }
    }

    private void SetupClient()
    {
        mRuntime = new EngineRuntime(new EngineRuntimeOptions { Clock = new WallClock() });
        mClient = KavraClient.CreateInstance("bench-client-key", "KavraClient", true);
        mClient.TimeProvider = TimeProvider.System;
        mClient.MessageReceived += _ => mAnswers++;
        mClient.Init("127.0.0.1", mBackend.GamePort, "");
        var connected = false;
        mClient.ConnectionSucceeded += _ => connected = true;
        mClient.Connect();
        while (!connected)
            mRuntime.RunFrame();
        var answers = mAnswers;
        mClient.SendRequest("user.login", new ExpandoObject { ["id"] = 1, ["token"] = "bench" });
        Pump(() => mAnswers > answers && mClient.LoggedIn);
    }

    private void SetupRawEcho()
    {
        mEcho = new RawEchoServer();
        mRawSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mRawSocket.Connect(IPAddress.Loopback, mEcho.Port);
        mRawRequest = [.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request())), 0];
        mRawReply = new byte[mRawRequest.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mClient.Disconnect();
        mRuntime.Dispose();
        mBackend.Dispose();
        mRawSocket.Dispose();
        mEcho.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawSocketEcho()
    {
        mRawSocket.Send(mRawRequest);
        var received = 0;
        while (received < mRawReply.Length)
            received += mRawSocket.Receive(mRawReply, received, mRawReply.Length - received, SocketFlags.None);
        return received;
    }

    [Benchmark]
    public int KavraClientRoundTrip()
    {
        var answers = mAnswers;
        mClient.SendRequest(Request());
        while (mAnswers == answers)
        {
            if (mClient.PendingEventCount > 0)
                mRuntime.RunFrame();
        }
        return mAnswers;
    }

    private ExpandoObject Request() => new() { ["messageType"] = GameMessages.ECHO, ["data"] = mData };

    /// <summary>
    /// Runs a frame whenever the client has something to dispatch: the engine's idle frames would
    /// otherwise dominate the allocations, which are meant to be the client's.
    /// </summary>
    private void Pump(Func<bool> done)
    {
        while (!done())
        {
            if (!mClient.Connected)
                throw new InvalidOperationException("The client lost its connection: " + mClient.DisconnectReason);
            if (mClient.PendingEventCount > 0)
                mRuntime.RunFrame();
        }
    }

    private static string RandomText(int length)
    {
        var random = new Random(6);
        var text = new char[length];
        for (var i = 0; i < length; i++)
            text[i] = (char)('a' + random.Next(26));
        return new string(text);
    }
}
