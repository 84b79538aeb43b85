/*
 * Drives one WebSock against a local NetServer and checks what a script sees: return values, the
 * receive queue and the state callback. Connect starts the attempt, and Frames.PumpUntil then runs
 * frames until the callback or the queue shows the awaited result. Record collects the callbacks
 * in _calls, where state 1 means open, 2 closed with a code and text, and 3 an error with its
 * text. The server is shared by the tests while the socket and _calls are fresh for each, so
 * server counters are compared with a value taken earlier in the same test.
 */
using System.Text;
using Client.Host;
using Engine;
using Xunit;

namespace Client.Tests.Net;

public sealed class WebSockTests : IClassFixture<NetServerFixture>, IDisposable
{
    private readonly NetServer _server;
    private readonly WebSock _sock = new();
    /// <summary>
    /// Kept in arrival order, so tests can index it: an oversized message gives open at 0, error at
    /// 1 and close at 2.
    /// </summary>
    private readonly List<(int State, object? A, object? B, bool OnMainThread)> _calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, possibly on another thread, so the main thread is
    /// claimed here again. Clearing the dispatcher keeps callbacks left by an earlier test out of
    /// this one.
    /// </summary>
    public WebSockTests(NetServerFixture fixture)
    {
        _server = fixture.Server;
        MainThread.Claim();
        MainThreadDispatcher.Clear();
    }

    public void Dispose()
    {
        // The socket is dropped before the dispatcher is cleared, so that what it had already
        // queued goes too.
        _sock.Reset();
        MainThreadDispatcher.Clear();
    }

    /// <summary>
    /// The thread is sampled during the call itself; a later assert could not tell where the
    /// callback ran.
    /// </summary>
    private void Record(int state, object? a, object? b) => _calls.Add((state, a, b, MainThread.IsCurrent));

    private WebSockStateCallback Recorder => Record;

    /// <summary>
    /// Needs _calls to be empty: with an old entry in it the wait would end at once and the check
    /// of _calls[0] would read the wrong connection's state.
    /// </summary>
    private void ConnectOpen(string mode = "")
    {
        Assert.True(_sock.Connect(_server.WsUrl + "/ws?mode=" + mode, Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count > 0), "no state callback");
        Assert.Equal((1, null, null, true), _calls[0]);
        Assert.True(_sock.isconnected());
    }

    [Fact]
    public void Open_notification_arrives_on_the_main_thread_and_send_waits_for_it()
    {
        Assert.True(_sock.Connect(_server.WsUrl + "/ws", Recorder));
        // Before the frame delivers the open notification the connection is not open for scripts.
        Assert.False(_sock.isconnected());
        // Zero means nothing was taken for sending; once open, the same call returns the message
        // length, 3.
        Assert.Equal(0, _sock.send([1, 2, 3]));

        Assert.True(Frames.PumpUntil(() => _calls.Count > 0));
        Assert.Equal([(1, null, null, true)], _calls);
        Assert.True(_sock.isconnected());
        Assert.Equal(3, _sock.send([1, 2, 3]));
    }

    [Fact]
    public void Connect_while_open_is_refused_and_keeps_the_old_callback()
    {
        int acceptedBefore = _server.SocketsAccepted;
        ConnectOpen();
        var second = new List<int>();
        Assert.False(_sock.Connect(_server.WsUrl + "/ws", (s, _, _) => second.Add(s)));

        // The echo of this message shows that the first connection still works after the refused
        // attempt.
        _sock.send("x"u8.ToArray());
        Assert.True(Frames.PumpUntil(() => _sock.PendingMessageCount > 0));
        Assert.True(_sock.isconnected());
        Assert.Empty(second);
        Assert.Equal(1, _server.SocketsAccepted - acceptedBefore);
    }

    [Fact]
    public void Messages_come_back_in_order_one_per_recv_then_none()
    {
        ConnectOpen("push");
        Assert.True(Frames.PumpUntil(() => _sock.PendingMessageCount == 2));

        Assert.Equal("one"u8.ToArray(), _sock.recv(out bool wouldBlock));
        // wouldBlock is true with a message as well as without one, so the null result is what
        // marks an empty queue.
        Assert.True(wouldBlock);
        Assert.Equal("two"u8.ToArray(), _sock.recv(out wouldBlock));
        Assert.Null(_sock.recv(out wouldBlock));
        Assert.True(wouldBlock);
    }

    [Fact]
    public void Sent_messages_reach_the_server_in_order_with_their_bytes()
    {
        ConnectOpen();
        // Lengths grow from 2 bytes ("m0") to 9503 ("m19" and 9500 x), so a swapped, cut or merged
        // message would not compare equal.
        var messages = Enumerable.Range(0, 20).Select(i => Encoding.UTF8.GetBytes("m" + i + new string('x', i * 500))).ToList();
        // Holds all 256 byte values, which is not valid UTF-8, so treating the payload as text
        // would damage it.
        messages.Add(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray());
        foreach (var m in messages) Assert.Equal(m.Length, _sock.send(m));

        Assert.True(Frames.PumpUntil(() => _sock.PendingMessageCount == messages.Count));
        foreach (var m in messages) Assert.Equal(m, _sock.recv(out _));
    }

    // A peer must not make the client hold a message of any size it likes: the connection ends with "message too big".
    [Fact]
    public void An_oversized_message_ends_the_connection_with_1009_and_is_not_queued()
    {
        int closesBefore = _server.ClientCloseCodes.Count;
        ConnectOpen("huge");
        Assert.True(Frames.PumpUntil(() => _calls.Count >= 3));
        // Further frames give a surplus notification time to show up before the exact count of 3
        // is checked.
        Frames.PumpFor(0.2);

        Assert.Equal(3, _calls[1].State);
        Assert.Contains("too big", Assert.IsType<string>(_calls[1].A));
        Assert.Equal((2, (object)1009, (object)"", true), _calls[2]);
        Assert.Equal(3, _calls.Count);
        Assert.Equal(0, _sock.PendingMessageCount);
        Assert.False(_sock.isconnected());
        // The client's notification does not prove that the server has recorded the close yet, so
        // wait for its list to grow before reading the last code.
        Assert.True(Frames.PumpUntil(() => _server.ClientCloseCodes.Count > closesBefore));
        Assert.Equal(1009, _server.ClientCloseCodes.Last());
    }

    [Fact]
    public void Server_close_reports_its_code_with_an_empty_text()
    {
        // ConnectOpen is not used here because it asserts isconnected, which could already be
        // false if open and close are delivered in the same pump.
        Assert.True(_sock.Connect(_server.WsUrl + "/ws?mode=close4001", Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count >= 2));
        Frames.PumpFor(0.2);

        Assert.Equal([(1, null, null, true), (2, 4001, "", true)], _calls);
        Assert.False(_sock.isconnected());
        Assert.Equal(0, _sock.send([1]));
    }

    [Fact]
    public void Disconnect_closes_normally_and_tells_the_script_nothing()
    {
        ConnectOpen();
        // Taken before disconnect, since the server may record the close at any moment after it.
        int closesBefore = _server.ClientCloseCodes.Count;
        _sock.disconnect();

        Assert.False(_sock.isconnected());
        Assert.True(Frames.PumpUntil(() => _server.ClientCloseCodes.Count > closesBefore));
        Frames.PumpFor(0.2);
        Assert.Equal(1000, _server.ClientCloseCodes.Last());
        // The single entry is the open notification; a close the script asked for itself adds no
        // state 2.
        Assert.Single(_calls);
    }

    [Fact]
    public void Messages_queued_before_send_is_closed_still_go_out_before_the_close()
    {
        ConnectOpen();
        int closesBefore = _server.ClientCloseCodes.Count;
        // No frame is pumped between these 50,000 bytes and disconnect, and the server must still
        // see the normal code 1000.
        for (int i = 0; i < 5; i++) _sock.send(new byte[10_000]);
        _sock.disconnect();
        Assert.True(Frames.PumpUntil(() => _server.ClientCloseCodes.Count > closesBefore));
        Assert.Equal(1000, _server.ClientCloseCodes.Last());
    }

    [Fact]
    public void A_new_connection_starts_with_an_empty_queue()
    {
        ConnectOpen("push");
        Assert.True(Frames.PumpUntil(() => _sock.PendingMessageCount == 2));
        _sock.disconnect();
        Assert.Equal(0, _sock.PendingMessageCount);

        // ConnectOpen reads _calls[0], so the first connection's open entry has to go.
        _calls.Clear();
        ConnectOpen();
        Frames.PumpFor(0.2);
        Assert.Null(_sock.recv(out _));
    }

    [Fact]
    public void Notifications_of_a_dropped_connection_already_on_their_way_are_not_delivered()
    {
        var old = new List<int>();
        // A separate list tells the old connection's callbacks from the new one's, which go to
        // _calls.
        Assert.True(_sock.Connect(_server.WsUrl + "/ws?mode=push", (s, _, _) => old.Add(s)));
        Assert.True(Frames.PumpUntil(() => old.Count > 0));
        // The pushed messages arrive and wait in the dispatcher, undelivered, when the script resets.
        Thread.Sleep(300);
        _sock.Reset();
        Assert.True(_sock.Connect(_server.WsUrl + "/ws", Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count > 0));
        Frames.PumpFor(0.2);

        Assert.Null(_sock.recv(out _));
        Assert.Equal([1], old);
    }

    [Fact]
    public void Reconnect_after_a_server_close_drops_the_unread_messages_and_uses_the_new_callback()
    {
        var old = new List<int>();
        Assert.True(_sock.Connect(_server.WsUrl + "/ws?mode=push-close4001", (s, _, _) => old.Add(s)));
        Assert.True(Frames.PumpUntil(() => old.Contains(2)));
        // A close by the server leaves unread messages readable; it is the next Connect that drops
        // them.
        Assert.Equal(2, _sock.PendingMessageCount);

        ConnectOpen();
        Assert.Null(_sock.recv(out _));
        Assert.Equal(3, _sock.send([7, 8, 9]));
        Assert.True(Frames.PumpUntil(() => _sock.PendingMessageCount == 1));
        Assert.Equal([7, 8, 9], _sock.recv(out _));
        Assert.Equal([1, 2], old);
    }

    [Fact]
    public void A_handshake_never_answered_stays_connecting_until_disconnect()
    {
        // Accepts the TCP connection but leaves the handshake unanswered, which holds the socket
        // between Connect and open.
        using var silent = new SilentServer();
        Assert.True(_sock.Connect("ws://127.0.0.1:" + silent.Port + "/ws", Recorder));
        Assert.True(Frames.PumpUntil(() => silent.Accepted > 0));
        Frames.PumpFor(0.5);

        Assert.Empty(_calls);
        Assert.False(_sock.isconnected());
        Assert.Equal(0, _sock.send([1]));
        // An attempt still in progress blocks a second Connect just as an open connection does.
        Assert.False(_sock.Connect(_server.WsUrl + "/ws", Recorder));

        _sock.disconnect();
        Frames.PumpFor(0.3);
        Assert.Empty(_calls);

        ConnectOpen();
    }

    /// <summary>
    /// The three fail for different reasons: nothing listens on the port, the text is no URL, and
    /// the scheme is not a WebSocket one.
    /// </summary>
    public static TheoryData<string> UnreachableAddresses => new()
    {
        "ws://127.0.0.1:" + NetServer.ClosedPort() + "/ws",
        "not a url",
        "http://127.0.0.1:1/ws",
    };

    [Theory]
    [MemberData(nameof(UnreachableAddresses))]
    public void A_connection_that_cannot_be_made_reports_an_error_then_an_abnormal_close(string address)
    {
        // True even for "not a url": the failure comes through the callback, as an error and then
        // a close with 1006.
        Assert.True(_sock.Connect(address, Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count >= 2));

        Assert.Equal(3, _calls[0].State);
        Assert.False(string.IsNullOrEmpty(_calls[0].A as string));
        Assert.Null(_calls[0].B);
        Assert.Equal((2, (object)1006, (object)"", true), _calls[1]);
        Assert.All(_calls, c => Assert.True(c.OnMainThread));
        Assert.False(_sock.isconnected());
    }

    [Fact]
    public void Connect_by_host_and_port_uses_the_protocol_set_and_ignores_the_time_out()
    {
        _sock.SetProtocol("ws");
        // A negative time out neither refuses the call nor cuts the attempt short.
        Assert.True(_sock.connect("127.0.0.1", _server.Port, -5, Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count > 0));
        Assert.Equal(1, _calls[0].State);
    }

    [Fact]
    public void Connect_by_host_and_port_defaults_to_wss()
    {
        // The test server speaks plain ws, so a wss attempt against it fails at the TLS handshake.
        Assert.True(_sock.connect("127.0.0.1", _server.Port, 0, Recorder));
        Assert.True(Frames.PumpUntil(() => _calls.Count >= 2));
        Assert.Equal(3, _calls[0].State);
        Assert.Equal(2, _calls[1].State);
    }

    [Fact]
    public void Recv_and_send_on_a_fresh_service_do_nothing()
    {
        Assert.Null(_sock.recv(out bool wouldBlock));
        Assert.True(wouldBlock);
        Assert.Equal(0, _sock.send([1]));
        Assert.Equal(0, _sock.send(null));
        Assert.False(_sock.isconnected());
        // These two have no result to check; the test passes if they do not throw without a
        // connection.
        _sock.setnonblock();
        _sock.disconnect();
    }
}

/// <summary>
/// xUnit creates one instance for the whole test class and disposes it after the last test, so the
/// server starts once.
/// </summary>
public sealed class NetServerFixture : IDisposable
{
    public NetServer Server { get; } = new();

    public void Dispose() => Server.Dispose();
}
