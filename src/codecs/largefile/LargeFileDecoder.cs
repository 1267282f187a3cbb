using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Reassembles the large-file chunks carrying its <see cref="label"/> and raises <see cref="OnReceivedByteArray"/>
/// with each whole array, once every byte of it has arrived: each byte is counted once, so duplicates neither hold a
/// transfer back nor stand in for a lost chunk. A transfer that lost a chunk is abandoned when a chunk of another
/// transfer arrives; nothing is resent. Main thread only.
/// </summary>
/// <remarks>
/// Chunks whose data would fall outside the array are dropped before anything is copied or allocated, and the
/// transfer in progress is kept. A delivered array is never written again: the empty last chunk of an array whose
/// length is a multiple of the chunk size, and late duplicates, change nothing, so an array is delivered once; a late
/// copy of the array delivered last does not abandon the next transfer either.
/// A transfer id therefore takes nothing more once delivered, until a chunk of another id arrives: senders need a
/// maxID of 1 or more.
/// </remarks>
public class LargeFileDecoder : Component
{
    /// <summary>Largest array accepted; a forged length cannot make us allocate more.</summary>
    public const int MaxTransferLength = 256 * 1024 * 1024;

    public int label = LargeFileChunk.DefaultLabel;
    public ByteArrayEvent OnReceivedByteArray = new();

    protected internal bool ReadyToGetFrame = true;
    protected internal int dataID;
    protected internal int dataLength;
    /// <summary>Distinct bytes of the transfer being collected that have arrived.</summary>
    protected internal int receivedLength;

    /// <summary>The array being collected.</summary>
    protected internal byte[] dataByte = [];

    // The array of the current transfer id has been handed to the listeners.
    private bool _delivered;

    // The transfer delivered last, whose late copies are ignored while the next one is collected.
    private (int TransferId, int Length)? _lastDelivered;

    // One bit per byte of the array being collected (an eighth of its size), set once that byte has arrived.
    private ulong[] _receivedBits = [];
    private readonly LogLimiter _problemLog = new();

    public void Action_ProcessData(byte[]? _byteData)
    {
        if (_byteData == null || !IsActiveAndEnabled)
            return;
        if (!LargeFileChunk.TryRead(_byteData, out var chunk) || chunk.Label != label)
            return;
        int n = _byteData.Length - LargeFileChunk.HeaderSize;
        if (chunk.Length < 0 || chunk.Length > MaxTransferLength)
        {
            Drop(_byteData.Length, $"array length {chunk.Length} out of range");
            return;
        }
        if (chunk.Offset < 0 || chunk.Offset > chunk.Length - n)
        {
            Drop(_byteData.Length, $"data at {chunk.Offset}..{(long)chunk.Offset + n} outside the array of {chunk.Length} bytes");
            return;
        }

        bool newTransfer = chunk.TransferId != dataID;
        if (newTransfer && _lastDelivered == (chunk.TransferId, chunk.Length))
            return;
        if (!newTransfer && receivedLength != 0 && chunk.Length != dataLength)
        {
            Drop(_byteData.Length, $"array length {chunk.Length} differs from the transfer being collected ({dataLength})");
            return;
        }
        if (newTransfer)
        {
            receivedLength = 0;
            _delivered = false;
        }
        dataID = chunk.TransferId;
        dataLength = chunk.Length;
        if (receivedLength == 0 && !_delivered)
        {
            dataByte = chunk.Length == 0 ? [] : new byte[chunk.Length];
            int words = ReceivedByteMap.WordsFor(chunk.Length);
            if (_receivedBits.Length == words) Array.Clear(_receivedBits);
            else _receivedBits = new ulong[words];
        }

        if (_delivered)
            return;
        int fresh = ReceivedByteMap.Mark(_receivedBits, chunk.Offset, n);
        // The one chunk of an empty array carries no byte and is all it takes.
        if (fresh == 0 && dataLength != 0)
            return;
        _byteData.AsSpan(LargeFileChunk.HeaderSize).CopyTo(dataByte.AsSpan(chunk.Offset));
        receivedLength += fresh;
        if (ReadyToGetFrame && receivedLength == dataLength)
        {
            _delivered = true;
            _lastDelivered = (dataID, dataLength);
            StartRoutine(DeliverCOR(dataByte));
        }
    }

    protected override void OnStart() => Application.RunInBackground = true;

    protected override void OnDisable()
    {
        StopAllRoutines();
        ReadyToGetFrame = true;
    }

    private IEnumerator DeliverCOR(byte[] array)
    {
        ReadyToGetFrame = false;
        OnReceivedByteArray.Invoke(array);
        ReadyToGetFrame = true;
        yield return null;
    }

    private void Drop(int chunkLength, string reason) =>
        _problemLog.Warning($"LargeFileDecoder {label}: chunk of {chunkLength} bytes dropped: {reason}");
}
