using System.Collections;
using Engine;

namespace Qelvo;

public partial class GameViewEncoder
{
    /// <summary>Real time after application start during which enabling the component starts nothing.</summary>
    public const float StartupGraceSeconds = 3f;


    /// <summary>Runs on every enable after the first run.</summary>
    protected virtual void StartAll()
    {
        if (Time.RealtimeSinceStartup < StartupGraceSeconds)
            return;
        stop = false;
        StartSender();
        NeedUpdateTexture = false;
        EncodingTexture = false;
    }

    /// <summary>On disable, destroy and quit: whatever is under way is abandoned and its frame lost.</summary>
    protected virtual void StopAll()
    {
        stop = true;
        StopAllRoutines();
        pacedSender.Forget();
        chunkQueue.Reset();
    }

    /// <summary>Starts the pacing routine unless one is already running.</summary>
    protected void StartSender() => pacedSender.StartOn(this, SenderCOR);

    /// <summary>
    /// Requests fall on frame boundaries and never closer than <see cref="interval"/>; a request met by a busy
    /// encoder is lost with its time slot, and lost time is not made up.
    /// </summary>
    protected virtual IEnumerator SenderCOR()
    {
        StartRoutine(InvokeEventsCheckerCOR());
        // Nested, so that it runs within this routine from its first step on, as the pacing always has.
        yield return pacedSender.Pace(() => stop, () => StreamFPS > 0f ? 1.0 / StreamFPS : null, RequestTextureUpdate);
    }

    /// <summary>Hands every queued chunk to the event once per frame, so that all chunks of a frame go out in one tick.</summary>
    protected virtual IEnumerator InvokeEventsCheckerCOR() => pacedSender.HandOver(() => stop, OnDataByteReadyEvent);
}
