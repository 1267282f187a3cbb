namespace Qelvo;

public sealed partial class QvServer
{
    /// <summary>Received datagrams waiting for the main thread, at most: 16384 full chunks are 32 MiB.</summary>
    public const int MaxQueuedReceived = 16384;

    /// <summary>One sender's share of the received queue: a flood from one address leaves room for every other.</summary>
    public const int MaxQueuedPerSender = MaxQueuedReceived / 4;

    private const int DropReportMs = 1000;

    // Written by the listener (a reservation per datagram) and the main thread (a release per handled one).
    private readonly object _queuedGate = new();
    private readonly Dictionary<uint, int> _queuedBySender = new();
    private int _queuedTotal;

    // Listener only.
    private long _droppedReceived;
    private uint _lastDroppedSender;
    private int _nextDropReport;
    private bool _droppedBefore;

    /// <summary>Received datagrams waiting for the main thread now.</summary>
    public int QueuedReceived
    {
        get { lock (_queuedGate) return _queuedTotal; }
    }

    /// <summary>
    /// Takes a place in the received queue for one datagram of <paramref name="sender"/>; false when
    /// the queue is full or the sender holds its whole share (the datagram is then dropped, as the
    /// socket drops what its buffer cannot hold, only never at the other senders' cost).
    /// </summary>
    private bool TryReserveReceived(uint sender)
    {
        bool taken;
        lock (_queuedGate)
        {
            _queuedBySender.TryGetValue(sender, out var held);
            taken = _queuedTotal < MaxQueuedReceived && held < MaxQueuedPerSender;
            if (taken)
            {
                _queuedBySender[sender] = held + 1;
                _queuedTotal++;
            }
        }
        if (!taken) NoteDropped(sender);
        return taken;
    }

    // Main thread only: datagrams handled in this frame's drain, by sender. Their places are given
    // back together once the drain is over, so that the listener does not wait on the lock for every
    // datagram the main thread handles.
    private readonly Dictionary<uint, int> _handledBySender = new();

    private void NoteHandled(uint sender)
    {
        ref int n = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_handledBySender, sender, out _);
        n++;
    }

    private void ReleaseHandled()
    {
        if (_handledBySender.Count == 0) return;
        lock (_queuedGate)
        {
            foreach (var (sender, handled) in _handledBySender)
            {
                if (!_queuedBySender.TryGetValue(sender, out var held)) continue;
                if (held <= handled) _queuedBySender.Remove(sender);
                else _queuedBySender[sender] = held - handled;
                _queuedTotal = Math.Max(0, _queuedTotal - Math.Min(held, handled));
            }
        }
        _handledBySender.Clear();
    }

    /// <summary>The received queue was replaced by an empty one: nobody holds a place any more.</summary>
    private void ForgetReceived()
    {
        lock (_queuedGate)
        {
            _queuedBySender.Clear();
            _queuedTotal = 0;
        }
    }

    private void NoteDropped(uint sender)
    {
        _droppedReceived++;
        _lastDroppedSender = sender;
        int now = Engine.Time.TickCount;
        if (_droppedBefore && unchecked(now - _nextDropReport) < 0) return;
        _droppedBefore = true;
        _nextDropReport = unchecked(now + DropReportMs);
        DebugLog($"QvServer: {_droppedReceived} received datagrams dropped, the main thread is behind (last from {QvAddress.ToText(_lastDroppedSender)})");
        _droppedReceived = 0;
    }
}
