using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Sends one byte array (a file's content) as a burst of large-file chunks through <see cref="OnDataByteReadyEvent"/>:
/// no compression, no pacing, every chunk of a transfer within one frame step. Main thread only.
/// </summary>
public class LargeFileEncoder : Component
{
    public int label = LargeFileChunk.DefaultLabel;
    public int maxID = FrameChunkWriter.DefaultMaxID;
    public int chunkSize = LargeFileChunk.DefaultChunkSize;
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>Id of the next transfer.</summary>
    protected internal int dataID;

    /// <summary>L of the last transfer.</summary>
    protected internal int dataLength;

    /// <summary>A transfer is being cut.</summary>
    protected internal bool Sending;

    /// <summary>
    /// Queues one array; it is cut a frame later, so the caller must leave it unchanged until then. Disabling the
    /// component before that drops it.
    /// </summary>
    public void Action_SendLargeByte(byte[]? data)
    {
        if (data == null)
        {
            Log.Warning($"LargeFileEncoder {label}: nothing to send (no array)");
            return;
        }
        StartRoutine(SendCOR(data));
    }

    protected override void OnStart() => Application.RunInBackground = true;

    protected override void OnDisable() => StopAllRoutines();

    protected override void OnDestroy() => StopAllRoutines();

    protected override void OnApplicationQuit() => StopAllRoutines();

    private IEnumerator SendCOR(byte[] data)
    {
        yield return null;
        // A listener that queues another array while chunks go out sees it cut once this transfer is done.
        while (Sending)
            yield return null;
        if (chunkSize < 1)
        {
            Log.Error($"LargeFileEncoder {label}: chunk size {chunkSize} is below 1; {data.Length} bytes not sent");
            yield break;
        }
        Sending = true;
        try
        {
            dataLength = data.Length;
            int count = LargeFileChunk.ChunkCount(data.Length, chunkSize);
            for (int i = 0; i < count; i++)
                OnDataByteReadyEvent.Invoke(LargeFileChunk.Build(data, label, dataID, i, chunkSize));
        }
        finally
        {
            Sending = false;
        }
        dataID = FrameChunkWriter.NextFrameId(dataID, maxID);
    }
}
