using System.Globalization;
using System.Net.WebSockets;
using System.Threading.Channels;
using Engine;

namespace Client.Net;

/// <summary>
/// One WebSocket connection over the platform's client. It connects, receives and sends on the
/// thread pool; its notifications (open, message, close, error) and its <see cref="State"/> change
/// only on the main thread, when the frame drains <see cref="MainThreadDispatcher"/>. After
/// <see cref="Detach"/> no notification reaches anyone, including those already posted.
/// </summary>
public sealed class WebSockClient
{
    public const int StateConnecting = 0;
    public const int StateOpen = 1;
    public const int StateClosing = 2;
    public const int StateClosed = 3;

    /// <summary>The close code reported when the connection ended without a close frame.</summary>
    public const int AbnormalClosure = 1006;

    /// <summary>The largest message taken from the peer; a longer one ends the connection with "message too big" (1009).</summary>
    internal const int MaxMessageBytes = 16 * 1024 * 1024;

    // A close handshake the server never answers must not keep the socket for ever.
    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly string _address;
    private volatile int _closeCode = -1;
    private bool _started;
    // Set once by whichever worker path ends the connection first, so a close is reported once and
    // no error follows it (a send that fails because the server has just closed is not news).
    private int _ended;

    public WebSockClient(string address)
    {
        _address = address;
    }

    public int State { get; private set; } = StateConnecting;

    public Action? OnOpen;
    public Action<byte[]>? OnMessage;
    public Action<int>? OnClose;
    public Action<string>? OnError;

    /// <summary>Starts connecting without waiting; the outcome arrives as notifications.</summary>
    public void ConnectAsync()
    {
        if (_started) throw new InvalidOperationException("The client was already started.");
        _started = true;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Queues one binary message. Messages go out in the order they were queued.</summary>
    public bool Send(byte[] data)
    {
        if (State != StateOpen) return false;
        return _outgoing.Writer.TryWrite(data);
    }

    /// <summary>
    /// Closes with <paramref name="code"/> after the queued messages have gone out. A client still
    /// connecting cannot run a close handshake, so it is aborted instead.
    /// </summary>
    public void Close(int code)
    {
        if (State is StateClosing or StateClosed) return;
        if (State == StateConnecting)
        {
            Abort();
            return;
        }
        State = StateClosing;
        _closeCode = code;
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Drops the connection at once, without a close handshake.</summary>
    public void Abort()
    {
        State = StateClosed;
        _outgoing.Writer.TryComplete();
        _cancel.Cancel();
        try { _socket.Abort(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Stops every notification, queued ones included; the connection itself is left as it is.</summary>
    public void Detach()
    {
        OnOpen = null;
        OnMessage = null;
        OnClose = null;
        OnError = null;
    }

    private async Task RunAsync()
    {
        var token = _cancel.Token;
        try
        {
            if (!Uri.TryCreate(_address, UriKind.Absolute, out var uri))
                throw new ArgumentException("invalid WebSocket address: " + _address);
            await _socket.ConnectAsync(uri, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (!token.IsCancellationRequested) Fail(ex);
            _socket.Dispose();
            return;
        }
        Post(() =>
        {
            if (State != StateConnecting) return;
            State = StateOpen;
            OnOpen?.Invoke();
        });
        var sending = Task.Run(() => SendLoopAsync(token));
        await ReceiveLoopAsync(token).ConfigureAwait(false);
        _outgoing.Writer.TryComplete();
        try { await sending.ConfigureAwait(false); }
        catch (Exception) { }
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync(CancellationToken token)
    {
        var chunk = new byte[16 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(chunk, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    int code = (int?)_socket.CloseStatus ?? AbnormalClosure;
                    // Answer the server's close so the handshake completes; ours is already sent when we began it.
                    if (_socket.State == WebSocketState.CloseReceived)
                    {
                        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
                        limit.CancelAfter(CloseHandshakeLimit);
                        try { await _socket.CloseOutputAsync(_socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false); }
                        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException) { }
                    }
                    PostClose(code);
                    return;
                }
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    await EndTooBigAsync(chunk, token).ConfigureAwait(false);
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                Post(() => OnMessage?.Invoke(bytes));
            }
        }
        catch (Exception ex)
        {
            if (!token.IsCancellationRequested) Fail(ex);
        }
    }

    private async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            await foreach (var data in _outgoing.Reader.ReadAllAsync(token).ConfigureAwait(false))
                await _socket.SendAsync(data, WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
            if (_closeCode >= 0 && _socket.State == WebSocketState.Open)
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
                limit.CancelAfter(CloseHandshakeLimit);
                await _socket.CloseOutputAsync((WebSocketCloseStatus)_closeCode, "", limit.Token).ConfigureAwait(false);
                // The receive loop ends when the server's close frame arrives; one that never comes is cut off.
                _ = Task.Delay(CloseHandshakeLimit, token).ContinueWith(_ => AbortQuietly(), TaskScheduler.Default);
            }
        }
        catch (Exception ex)
        {
            if (!token.IsCancellationRequested) Fail(ex);
        }
    }

    // A peer must not decide how much the client holds: the message is dropped and the connection closed
    // with 1009, the rest of the message read and thrown away until the peer answers the close.
    private async Task EndTooBigAsync(byte[] chunk, CancellationToken token)
    {
        if (Interlocked.CompareExchange(ref _ended, 1, 0) != 0) return;
        string text = string.Create(CultureInfo.InvariantCulture, $"message too big: more than {MaxMessageBytes} bytes");
        Post(() => OnError?.Invoke(text));
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(CloseHandshakeLimit);
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "", limit.Token).ConfigureAwait(false);
            while ((await _socket.ReceiveAsync(chunk, limit.Token).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or IOException or InvalidOperationException) { }
        AbortQuietly();
        Post(() => NotifyClose((int)WebSocketCloseStatus.MessageTooBig));
    }

    private void AbortQuietly()
    {
        try { _socket.Abort(); }
        catch (ObjectDisposedException) { }
    }

    private void Fail(Exception ex)
    {
        if (Interlocked.CompareExchange(ref _ended, 1, 0) != 0) return;
        string text = ex.InnerException != null ? ex.Message + " " + ex.InnerException.Message : ex.Message;
        Post(() => OnError?.Invoke(text));
        int code = (int?)_socket.CloseStatus ?? AbnormalClosure;
        AbortQuietly();
        Post(() => NotifyClose(code));
    }

    private void PostClose(int code)
    {
        if (Interlocked.CompareExchange(ref _ended, 1, 0) != 0) return;
        Post(() => NotifyClose(code));
    }

    private void NotifyClose(int code)
    {
        State = StateClosed;
        OnClose?.Invoke(code);
    }

    private static void Post(Action action) => MainThreadDispatcher.Post(action);
}
