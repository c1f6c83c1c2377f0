/*
 * Carries text requests and binary answers over one WebSocketWrapper at a time. Connect installs a
 * new wrapper whose callbacks drive what follows: opening sets mConnected, closing tears the
 * connection down and raises lost or failed, and a whole message goes to ProcessData. That method
 * inflates and unserializes the payload and raises the result only if it is a map. The wrapper
 * invokes these callbacks from its background task, not on the thread that called Connect.
 */
using Kavra.Client;
using Kavra.Core.Compression;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;
using Kavra.Core.Logging;
using Kavra.Core.Wire;

namespace Kavra.Client.Transport;

/// <summary>
/// The WebSocket transport: requests go out as text messages, answers come back as binary messages
/// of one flag byte and the payload.
/// </summary>
public sealed class KavraWebSocketClient : KavraAbstractClient
{
    private WebSocketWrapper? mWebSocketClient;

    /// <summary>
    /// Both are needed: the socket can already be open before the wrapper's open callback has set
    /// mConnected.
    /// </summary>
    public override bool Connected => mConnected && WebSocketConnected;

    public bool WebSocketConnected => mWebSocketClient is { Connected: true };

    public void Connect(string url)
    {
        Disconnect();
        DebugLogger.Log("[KavraWebSocketClient] WebSocket Connect to " + url);
        var wrapper = new WebSocketWrapper
        {
            OnConnectionOpened = OnWebSocketConnected,
            OnConnectionClosed = OnWebSocketClose,
            ProcessMessage = ProcessData,
        };
        mWebSocketClient = wrapper;
        wrapper.Connect(url);
    }

    public override void Disconnect()
    {
        mConnected = false;
        DisposeBuffer();
        var wrapper = mWebSocketClient;
        mWebSocketClient = null;
        wrapper?.Dispose();
    }

    public void SendRequest(string message)
    {
        if (Connected)
        {
            mWebSocketClient?.SendRequest(message);
        }
    }

    private void OnWebSocketConnected()
    {
        DebugLogger.Log("[KavraWebSocketClient] OnWebSocketConnected");
        mConnected = true;
        RaiseConnectionSucceeded();
    }

    private void OnWebSocketClose()
    {
        DebugLogger.Log("[KavraWebSocketClient] OnWebSocketClose");
        // Read before Disconnect resets it. The wrapper reports a failed connect as a close too,
        // and false here turns that into RaiseConnectionFailed.
        var wasConnected = mConnected;
        Disconnect();
        if (wasConnected)
        {
            RaiseConnectionLost();
        }
        else
        {
            RaiseConnectionFailed();
        }
    }

    internal void ProcessData(byte[] message)
    {
        if (message == null || message.Length == 0)
        {
            return;
        }

        mCompressed = message[0] == WireFrame.FLAG_COMPRESSED;
        // A 5-byte message is one flag byte and 4 payload bytes, taken from offset 1; a lone flag
        // byte gives an empty payload.
        mMessageLength = message.Length - 1;
        PayloadText text;
        try
        {
            text = PayloadInflater.ToUtf8(new ArraySegment<byte>(message, 1, mMessageLength), mCompressed);
        }
        catch (InvalidDataException)
        {
            return;
        }
        mMessageLength = 0;
        object? value;
        using (text)
        {
            try
            {
                value = HaxeUnserializer.Run(text.Span);
            }
            catch (Exception)
            {
                AccidentallyClearBuffer();
                return;
            }
        }
        if (value is ExpandoObject map)
        {
            RaiseMessageReceived(map);
        }
        else if (value != null)
        {
            // A parsed value other than a map is not raised; null is ignored without clearing the
            // buffer.
            AccidentallyClearBuffer();
        }
    }
}
