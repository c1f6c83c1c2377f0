using System.Net.Sockets;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brannok.DevBackend.Game;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;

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
        DebugLogger.Sink = null;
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
        PumpUntilAnswered(answers);
        if (!mClient.LoggedIn)
            throw new InvalidOperationException("The backend refused the login.");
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
        PumpUntilAnswered(answers);
        return mAnswers;
    }

    private ExpandoObject Request() => new() { ["messageType"] = GameMessages.ECHO, ["data"] = mData };

    /// <summary>
    /// Runs a frame whenever the client has something to dispatch: the engine's idle frames would
    /// otherwise dominate the allocations, which are meant to be the client's. While idle it spins
    /// politely, giving way to the transport and backend threads on a busy machine.
    /// </summary>
    private void PumpUntilAnswered(int answersBefore)
    {
        var idle = new SpinWait();
        while (mAnswers == answersBefore)
        {
            if (mClient.PendingEventCount > 0)
                mRuntime.RunFrame();
            else if (!mClient.Connected)
                throw new InvalidOperationException("The client lost its connection: " + mClient.DisconnectReason);
            else
                idle.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Text shaped like attribute data: words and numbers from a small vocabulary, fixed seed.</summary>
    private static string RandomText(int length)
    {
        string[] words = ["coins", "lastOpenedLevel", "currentLevel", "skinHead", "roomLamp", "equiped", "owned", "streak", "item"];
        var random = new Random(6);
        var text = new StringBuilder(length + 32);
        while (text.Length < length)
            text.Append(words[random.Next(words.Length)]).Append('.').Append(random.Next(1000)).Append('_');
        return text.ToString(0, length);
    }
}
