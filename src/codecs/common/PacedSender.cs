using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// The sending rhythm every encoder shares (picture, texture, point cloud, audio): requests on frame boundaries
/// never closer than <see cref="interval"/>, a request met by a busy encoder lost with its time slot and lost time
/// not made up; and once per frame, from the frame after the start, every chunk queued so far handed on, so that
/// all chunks of a frame go out in one tick. The chunks themselves wait in <see cref="Chunks"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class PacedSender
{
    /// <summary>Seconds between requests.</summary>
    public double interval = 0.05;

    /// <summary>Real time in seconds after which the next request may be made.</summary>
    public double next;

    public FrameChunkQueue Chunks { get; } = new();

    private Routine? _pacing;

    /// <summary>Starts the pacing routine <paramref name="pacing"/> on <paramref name="owner"/> unless one is running.</summary>
    public void StartOn(Component owner, Func<IEnumerator> pacing)
    {
        if (_pacing is { IsFinished: false })
            return;
        _pacing = owner.StartRoutine(pacing());
    }

    /// <summary>The owner stopped its routines: the next <see cref="StartOn"/> starts pacing anew.</summary>
    public void Forget() => _pacing = null;

    /// <summary>
    /// The pacing routine. <paramref name="intervalNow"/> gives the interval to use when a request falls due, or
    /// null when none may be made now (no rate); <paramref name="restAfterRequest"/> rests one more frame after a
    /// request before testing again.
    /// </summary>
    public IEnumerator Pace(Func<bool> stopped, Func<double?> intervalNow, Action request, bool restAfterRequest = false)
    {
        while (true)
        {
            if (stopped())
                yield break;
            double now = Time.RealtimeSinceStartupAsDouble;
            if (now > next && intervalNow() is { } i)
            {
                interval = i;
                next = now + i;
                request();
                if (restAfterRequest)
                    yield return null;
            }
            yield return null;
        }
    }

    /// <summary>The hand-over routine: from the next frame on, each frame, every queued chunk, then an end once stopped.</summary>
    public IEnumerator HandOver(Func<bool> stopped, BoundEvent<byte[]> onChunk)
    {
        yield return null;
        while (true)
        {
            Chunks.Flush(onChunk);
            if (stopped())
                yield break;
            yield return null;
        }
    }
}
