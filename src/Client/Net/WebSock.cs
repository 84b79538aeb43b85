namespace Client.Net;

/// <summary>
/// The state callback of <see cref="WebSock"/>: (1) when open; (2, closeCode, "") when closed;
/// (3, errorText) on an error. Unused trailing arguments are null, so a script sees only the values
/// that belong to the call.
/// </summary>
public delegate void WebSockStateCallback(int state, object? arg1, object? arg2);

/// <summary>
/// The scripts' one WebSocket connection, with a socket-like interface: connect, send binary
/// messages, poll received ones, ask whether it is open, disconnect. Notifications arrive on the main
/// thread (see <see cref="WebSockClient"/>), so the receive queue is touched by the main thread only.
/// The queue belongs to one connection: a reset or a new connection empties it and detaches the
/// old client, so <see cref="recv"/> never hands out messages of an earlier connection.
/// </summary>
public sealed class WebSock
{
    public const int CbOpen = 1;
    public const int CbClosed = 2;
    public const int CbError = 3;

    private WebSockClient? m_socket;
    private WebSockStateCallback? m_stateCB;
    private readonly Queue<byte[]> m_recvMsgQueue = new();
    private string m_proto = "wss";

    /// <summary>Messages received and not yet polled.</summary>
    public int PendingMessageCount => m_recvMsgQueue.Count;

    /// <summary>
    /// Connects to the full URL <paramref name="address"/>. False, with nothing changed, while a
    /// connection is connecting or open; otherwise true, and the outcome arrives through the callback.
    /// </summary>
    public bool Connect(string address, WebSockStateCallback? stateCB)
    {
        if (m_socket != null && m_socket.State is not (WebSockClient.StateClosed or WebSockClient.StateClosing))
            return false;
        DropSocket();
        m_recvMsgQueue.Clear();

        m_stateCB = stateCB;
        var socket = new WebSockClient(address ?? "");
        socket.OnOpen = () => m_stateCB?.Invoke(CbOpen, null, null);
        socket.OnMessage = bytes => m_recvMsgQueue.Enqueue(bytes);
        socket.OnClose = code => m_stateCB?.Invoke(CbClosed, code, "");
        socket.OnError = text => m_stateCB?.Invoke(CbError, text, null);
        m_socket = socket;
        socket.ConnectAsync();
        return true;
    }

    /// <summary>Connects to <c>scheme://host:port</c> under the scheme set by <see cref="SetProtocol"/>; <paramref name="timeOut"/> is not used.</summary>
    public bool connect(string host, int port, int timeOut, WebSockStateCallback? cb) =>
        Connect(m_proto + "://" + host + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), cb);

    /// <summary>Sets the scheme <see cref="connect"/> uses ("wss" until changed).</summary>
    public void SetProtocol(string proto) => m_proto = proto ?? "";

    /// <summary>Sends <paramref name="data"/> as one binary message; its length in bytes, or 0 (nothing sent) when no connection is open.</summary>
    public int send(byte[]? data)
    {
        if (data == null || m_socket == null || m_socket.State != WebSockClient.StateOpen) return 0;
        return m_socket.Send(data) ? data.Length : 0;
    }

    /// <summary>The oldest received message, or null when none waits; <paramref name="wouldBlock"/> is always true.</summary>
    public byte[]? recv(out bool wouldBlock)
    {
        wouldBlock = true;
        return m_recvMsgQueue.Count > 0 ? m_recvMsgQueue.Dequeue() : null;
    }

    /// <summary>Whether a client exists and is open.</summary>
    public bool isconnected() => m_socket != null && m_socket.State == WebSockClient.StateOpen;

    public void disconnect() => Reset();

    public void setnonblock() { }

    /// <summary>
    /// Drops the callback first (so the close it causes is not reported), closes an open connection
    /// with 1000 (a connecting one is aborted), detaches the client and empties the receive queue.
    /// </summary>
    public void Reset()
    {
        m_stateCB = null;
        DropSocket();
        m_recvMsgQueue.Clear();
    }

    private void DropSocket()
    {
        if (m_socket == null) return;
        m_socket.Detach();
        if (m_socket.State != WebSockClient.StateClosed) m_socket.Close(1000);
        m_socket = null;
    }
}
