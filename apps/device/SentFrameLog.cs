using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// For fault tests (--frame-log): one line per frame the encoder hands to the network manager, with the payload's
/// digest and whether the manager was connected (a frame handed over while not connected is dropped unsent):
/// "MS sent LABEL ID LENGTH DIGEST CONNECTED", MS being the wall clock in Unix milliseconds; and one line per frame
/// sent with parity chunks, "MS parity LABEL ID M BYTES" (LABEL the frame's, BYTES those of its M parity chunks), so
/// that a run shows which parity a device really sent and what it cost.
/// </summary>
/// <remarks>The encoder queues a frame's chunks in offset order within one tick, so a running digest suffices.</remarks>
public sealed class SentFrameLog : Component
{
    public QvNetworkManager? Manager;
    public string? Path;

    private StreamWriter? _writer;
    private bool _failed;
    private ulong _digest;
    private int _expectedOffset = -1;

    /// <summary>Bound to the encoder's chunk event after the send, so that it sees what the send saw.</summary>
    public void OnChunk(byte[] chunk)
    {
        if (_failed || Path == null) return;
        if (chunk.Length >= sizeof(int) && System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(chunk) < 0)
        {
            // The parity chunks of a frame follow its chunks in index order: the first stands for them all.
            if (ParityChunkHeader.TryRead(chunk, out var parity, out _, out _) && parity.ParityIndex == 0)
                Write(string.Format(CultureInfo.InvariantCulture, "{0} parity {1} {2} {3} {4}", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                    parity.FrameLabel, parity.FrameId, parity.ParityChunks, (long)parity.ParityChunks * parity.ChunkLength));
            return;
        }
        if (!FrameChunkReader.TryRead(chunk, out var header, out var data)) return;
        if (header.Offset == 0)
        {
            _digest = FrameDigest.Empty;
            _expectedOffset = 0;
        }
        if (header.Offset != _expectedOffset) return;
        _digest = FrameDigest.Append(_digest, data);
        _expectedOffset += data.Length;
        if (_expectedOffset != header.Length) return;
        _expectedOffset = -1;
        bool connected = Manager?.Client?.IsConnected == true;
        Write(string.Format(CultureInfo.InvariantCulture, "{0} sent {1} {2} {3} {4:x16} {5}",
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), header.Label, header.FrameId, header.Length, _digest, connected ? 1 : 0));
    }

    private void Write(string line)
    {
        try
        {
            _writer ??= new StreamWriter(Path!, append: false) { AutoFlush = false };
            _writer.WriteLine(line);
        }
        catch (Exception e)
        {
            _failed = true;
            Log.Error("OrvaneDevice: frame log " + Path + " cannot be written: " + e.Message);
        }
    }

    protected override void OnLateTick()
    {
        try { _writer?.Flush(); }
        catch (Exception e)
        {
            _failed = true;
            Log.Error("OrvaneDevice: frame log " + Path + " cannot be written: " + e.Message);
        }
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    private void Close()
    {
        OnLateTick();
        _writer?.Dispose();
        _writer = null;
    }
}
