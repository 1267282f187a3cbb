/*
 * Runs DatagramEndpoint on real loopback sockets and in real time, with no simulated clock. A test
 * gives the endpoint a factory that makes its sockets, starts a receive loop through Run, and
 * watches it through a Recorder, which notes what the loop reports and returns the reply under
 * test. Loop and test run on different threads, so a test polls with Until for a socket before it
 * sends. To end a loop, a test first makes its running condition false and then closes the socket.
 * The discovery loop is tested in the same way, with an Asker in the Recorder's place.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Qelvo.Transport.Tests;

/// <summary>
/// The one datagram endpoint every receiving component is built on, on real loopback sockets: what reaches the
/// listener, on which thread, what each fault reply does to the socket, how a stop ends a blocked receive, and the
/// ask-per-pass loop of the discovery clients.
/// </summary>
public class DatagramEndpointTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe is closed on return, so the
    /// number can be bound by the endpoint, and by each later socket of a test that rebinds.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The loop calls in from its own thread while the test reads, hence the concurrent queues, the
    /// event and the volatile flag. The two delegates let a test choose the replies; by default a
    /// receive fault rebinds and a bind failure ends the loop.
    /// </summary>
    private sealed class Recorder : IDatagramListener
    {
        public readonly ConcurrentQueue<(string Text, uint Address, int Port, string? Thread)> Datagrams = new();
        public readonly ConcurrentQueue<Exception> Faults = new();
        public Func<Exception, FaultReply> OnFault = _ => FaultReply.Rebind();
        public Func<Exception, FaultReply> OnBind = _ => FaultReply.End;
        public byte[]? Reply;
        public readonly ManualResetEventSlim Ended = new();
        public volatile bool Running = true;

        public void OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
        {
            // The text is decoded here because a span cannot be stored in a queue. The thread name
            // is taken inside the callback, since that is where the loop's own thread can be seen.
            Datagrams.Enqueue((Encoding.ASCII.GetString(datagram), from.Address, from.Port, Thread.CurrentThread.Name));
            // Answers through the socket that received, so the reply leaves from the port the peer
            // wrote to.
            if (Reply != null) socket.SendTo(Reply, SocketFlags.None, from.SocketAddress);
        }

        public FaultReply OnBindFailed(Exception error) => OnBind(error);

        public FaultReply OnReceiveFailed(Exception error)
        {
            // Recorded before the reply is chosen, so OnFault sees a count that includes the
            // present fault.
            Faults.Enqueue(error);
            return OnFault(error);
        }

        public void OnEnded(Exception? fault) => Ended.Set();
    }

    /// <summary>
    /// Polls every 5 ms, and looks once more after the deadline so that a change during the last
    /// sleep still counts.
    /// </summary>
    private static bool Until(Func<bool> condition, int ms = 3000)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end)
        {
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// A loop that hangs gives false after 3 s; one that ended with an exception makes Wait throw,
    /// so the test fails in that case too.
    /// </summary>
    private static bool Finishes(Task loop) => loop.Wait(3000);

    /// <summary>
    /// The blocking variant is started as long-running because it sits in a receive until it is
    /// stopped, which would otherwise hold up a pool thread.
    /// </summary>
    private static Task Run(DatagramEndpoint endpoint, Recorder recorder, bool asynchronous) =>
        asynchronous
            ? endpoint.ReceiveAsync(() => recorder.Running, recorder)
            : Task.Factory.StartNew(() => endpoint.Receive(() => recorder.Running, recorder), TaskCreationOptions.LongRunning);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_datagram_reaches_the_listener_with_its_sender_as_a_number_and_the_reply_goes_back_on_the_same_socket(bool asynchronous)
    {
        int port = FreePort();
        var endpoint = new DatagramEndpoint("test receiver", () => QvSockets.Listener(IPAddress.Loopback, port, 0));
        var recorder = new Recorder { Reply = "back"u8.ToArray() };
        var loop = Run(endpoint, recorder, asynchronous);
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        peer.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.7"), 0));
        try
        {
            // A datagram sent before the endpoint has its socket would be lost, and the receive
            // below would time out.
            Assert.True(Until(() => endpoint.Socket != null));
            peer.SendTo("hello"u8.ToArray(), new IPEndPoint(IPAddress.Loopback, port));
            var buffer = new byte[16];
            int n = peer.Receive(buffer);

            Assert.Equal("back", Encoding.ASCII.GetString(buffer, 0, n));
            var (text, address, fromPort, thread) = Assert.Single(recorder.Datagrams);
            Assert.Equal("hello", text);
            Assert.Equal(0x7F000007u, address);
            Assert.Equal(((IPEndPoint)peer.LocalEndPoint!).Port, fromPort);
            // The endpoint's name is on the thread of the blocking loop. The asynchronous one
            // continues on whatever thread completes its receive, so nothing is checked there.
            if (!asynchronous) Assert.Equal("test receiver", thread);
        }
        finally
        {
            // The flag goes first. Closing the socket makes the pending receive fail, and with the
            // flag still true that failure would be reported as a fault, which the check for no
            // faults below would catch.
            recorder.Running = false;
            endpoint.CloseCurrent();
            Assert.True(Finishes(loop));
        }
        Assert.Empty(recorder.Faults);
        Assert.True(recorder.Ended.IsSet);
    }

    [Theory]
    [InlineData(FaultAction.Rebind, false)]
    [InlineData(FaultAction.KeepSocket, false)]
    [InlineData(FaultAction.End, false)]
    [InlineData(FaultAction.Rebind, true)]
    [InlineData(FaultAction.KeepSocket, true)]
    [InlineData(FaultAction.End, true)]
    public void A_fault_reply_rebinds_keeps_or_ends(FaultAction action, bool asynchronous)
    {
        int port = FreePort();
        var sockets = new ConcurrentQueue<Socket>();
        var endpoint = new DatagramEndpoint("faulty", () =>
        {
            var s = QvSockets.Listener(IPAddress.Loopback, port, 0);
            sockets.Enqueue(s);
            return s;
        });
        // A receive on a socket closed under it fails; three of them show what each reply does.
        var recorder = new Recorder();
        // The third fault clears the running flag, which stops the loop even when the reply says
        // to go on.
        recorder.OnFault = _ =>
        {
            if (recorder.Faults.Count >= 3) recorder.Running = false;
            return new FaultReply(action);
        };
        var loop = Run(endpoint, recorder, asynchronous);
        // Under Rebind each fault needs a fresh socket to be closed, so the test closes three. A
        // kept socket is already closed and goes on failing by itself, and End leaves no second
        // receive to disturb.
        int closes = action == FaultAction.Rebind ? 3 : 1;
        for (int i = 0; i < closes; i++)
        {
            // Waits for this round's socket to be both made and published by the endpoint; the
            // count alone could be reached before the loop has taken it up.
            Assert.True(Until(() => sockets.Count == i + 1 && endpoint.Socket != null), $"socket {i + 1} was not made");
            // Closed behind the endpoint's back while the loop is meant to run, so the failed
            // receive counts as a fault and not as a stop.
            sockets.Last().Dispose();
            Assert.True(Until(() => recorder.Faults.Count > i), $"closing socket {i + 1} was not reported");
        }
        Assert.True(Until(() => recorder.Ended.IsSet || action == FaultAction.Rebind), "the loop did not end");
        recorder.Running = false;
        endpoint.CloseCurrent();
        Assert.True(Finishes(loop));
        // Read after the loop has finished, when no further bind can change it.
        int binds = sockets.Count;

        switch (action)
        {
            case FaultAction.Rebind:
                // Three sockets, three faults: the third fault also stops the loop, so no fourth
                // socket is bound.
                Assert.Equal(3, recorder.Faults.Count);
                Assert.Equal(3, binds);
                break;
            case FaultAction.KeepSocket:
                // The same closed socket again: it fails again at once, and nothing is bound anew.
                Assert.True(recorder.Faults.Count >= 1);
                Assert.Equal(1, binds);
                break;
            case FaultAction.End:
                Assert.Single(recorder.Faults);
                Assert.Equal(1, binds);
                break;
        }
        Assert.True(recorder.Ended.IsSet);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bind_failure_ends_the_loop_or_is_tried_again_after_the_pause(bool retry)
    {
        int attempts = 0;
        int port = FreePort();
        var endpoint = new DatagramEndpoint("binding", () =>
        {
            // The first two attempts fail as if the port were taken, and the third gives a real
            // socket. With End as the reply the loop must not get beyond attempt 1.
            if (Interlocked.Increment(ref attempts) <= 2) throw new SocketException((int)SocketError.AddressAlreadyInUse);
            return QvSockets.Listener(IPAddress.Loopback, port, 0);
        });
        // A retry is a Rebind reply with a pause, here 20 ms, so the two failures delay the third
        // attempt by about 40 ms.
        var recorder = new Recorder { OnBind = _ => retry ? FaultReply.Rebind(20) : FaultReply.End };
        var loop = Run(endpoint, recorder, asynchronous: false);

        if (retry)
        {
            Assert.True(Until(() => endpoint.Socket != null), "the third bind did not give the loop its socket");
            Assert.Equal(3, attempts);
            recorder.Running = false;
            endpoint.CloseCurrent();
        }
        Assert.True(Finishes(loop));
        if (!retry) Assert.Equal(1, attempts);
        // Bind failures go to OnBindFailed alone and leave no entry among the receive faults.
        Assert.Empty(recorder.Faults);
    }

    [Fact]
    public void A_stop_ends_a_blocked_receive_quietly_and_a_new_run_does_not_revive_the_old_one()
    {
        int port = FreePort();
        var endpoint = new DatagramEndpoint("stopping", () => QvSockets.Listener(IPAddress.Loopback, port, 0));
        var recorder = new Recorder();
        // The loop is tied to a run number instead of a flag: it goes on only while its number is
        // the current one, so a later run cannot bring it back to life.
        int run = endpoint.NewRun();
        var loop = Task.Factory.StartNew(() => endpoint.Receive(() => endpoint.IsCurrent(run), recorder), TaskCreationOptions.LongRunning);
        Assert.True(Until(() => endpoint.Socket != null));

        // This one call has to do both parts of a stop: make the run stale and close the socket
        // that the receive is blocked on.
        Assert.Null(endpoint.Stop());

        Assert.True(Finishes(loop), "the blocked receive did not end");
        Assert.Empty(recorder.Faults);
        Assert.False(endpoint.IsCurrent(run));
        Assert.Null(endpoint.Socket);
        // A stale run's late publish is refused, and the socket it brought is closed.
        var late = QvSockets.Listener(IPAddress.Loopback, 0, 0);
        Assert.False(endpoint.Publish(run, late));
        // Reading Available on a closed socket throws, which shows that the refused Publish
        // disposed of the socket instead of leaving it open for the caller.
        Assert.Throws<ObjectDisposedException>(() => late.Available);
    }

    [Fact]
    public void With_a_socket_per_datagram_each_datagram_comes_in_on_a_fresh_socket()
    {
        int binds = 0;
        int port = FreePort();
        var endpoint = new DatagramEndpoint("per datagram", () =>
        {
            Interlocked.Increment(ref binds);
            return QvSockets.Listener(IPAddress.Loopback, port, 0);
        }) { SocketPerDatagram = true };
        var recorder = new Recorder();
        var loop = Run(endpoint, recorder, asynchronous: false);
        using var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        for (int i = 0; i < 3; i++)
        {
            // The socket is replaced after each datagram, so the next one has to wait for its
            // successor: n0 needs the first bind, n1 the second, n2 the third. Sent too early, a
            // datagram could go to a port that nobody holds.
            Assert.True(Until(() => endpoint.Socket != null && binds == i + 1));
            peer.SendTo(Encoding.ASCII.GetBytes("n" + i), new IPEndPoint(IPAddress.Loopback, port));
            Assert.True(Until(() => recorder.Datagrams.Count == i + 1));
        }
        recorder.Running = false;
        endpoint.CloseCurrent();
        Assert.True(Finishes(loop));
        Assert.Equal(new[] { "n0", "n1", "n2" }, recorder.Datagrams.Select(d => d.Text));
        // A lower bound, because the loop may already have bound a fourth socket by the time it is
        // told to stop.
        Assert.True(binds >= 3);
    }

    /// <summary>
    /// Requests number themselves from 1, so the text the responder reads tells which pass sent it.
    /// The pause between passes is 10 ms, and EndOnAnswer decides whether an answer ends the
    /// asking.
    /// </summary>
    private sealed class Asker(SocketAddress target) : IDatagramAsker
    {
        public int Requests;
        public readonly ConcurrentQueue<string> Answers = new();
        public readonly ConcurrentQueue<Exception> Failures = new();
        public bool EndOnAnswer = true;

        public SocketAddress Target => target;
        public int PauseMs => 10;

        public byte[] Request() => Encoding.ASCII.GetBytes("ask " + Interlocked.Increment(ref Requests));

        public bool OnAnswer(ReadOnlySpan<byte> answer, DatagramSource from)
        {
            Answers.Enqueue(Encoding.ASCII.GetString(answer) + " from " + from.Text);
            return EndOnAnswer;
        }

        public void OnFailed(Exception error) => Failures.Enqueue(error);
    }

    [Fact]
    public void Asking_sends_one_request_a_pass_on_a_fresh_socket_and_ends_on_the_answer_that_says_so()
    {
        using var responder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 3000 };
        responder.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.5"), 0));
        var target = ((IPEndPoint)responder.LocalEndPoint!).Serialize();
        // The 300 ms receive time-out is what turns an unanswered request into a failed pass;
        // without it the first pass would block for good.
        var endpoint = new DatagramEndpoint("asking", () => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 300 });
        var asker = new Asker(target);
        bool running = true;
        var loop = Task.Factory.StartNew(() => endpoint.Ask(() => running, asker), TaskCreationOptions.LongRunning);

        // The first request goes unanswered: the pass fails on its time-out and the next pass asks again.
        var buffer = new byte[64];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int n = responder.ReceiveFrom(buffer, ref from);
        Assert.Equal("ask 1", Encoding.ASCII.GetString(buffer, 0, n));
        // Also overwrites the sender's address. The second pass asks from a new socket, so the
        // answer has to go to this address and not to the one of the first pass.
        n = responder.ReceiveFrom(buffer, ref from);
        Assert.Equal("ask 2", Encoding.ASCII.GetString(buffer, 0, n));
        responder.SendTo("40005"u8.ToArray(), from);

        // The loop has to end because OnAnswer returned true: running is still true at this point
        // and is cleared only afterwards.
        Assert.True(Finishes(loop), "the answer did not end the asking");
        running = false;
        Assert.Equal("40005 from 127.0.0.5", Assert.Single(asker.Answers));
        // The one failure is the time-out of the first pass; the second pass got its answer and
        // adds none.
        Assert.Single(asker.Failures);
        Assert.Equal(2, asker.Requests);
        Assert.Null(endpoint.Socket);
    }
}
