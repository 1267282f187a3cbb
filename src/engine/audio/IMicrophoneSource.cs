namespace Engine;

/// <summary>
/// One capture device as the microphone service sees it. <see cref="Read"/> hands over what was captured since the
/// last call (interleaved floats, <see cref="Channels"/> per sample frame); a source that captures on a thread of its
/// own buffers in between. Tests register sources they feed themselves.
/// </summary>
public interface IMicrophoneSource
{
    string Name { get; }

    int Channels { get; }

    /// <summary>Starts capturing at <paramref name="frequency"/> sample frames per second; false with the reason when it cannot.</summary>
    bool Start(int frequency, out string error);

    /// <summary>Moves captured samples into <paramref name="destination"/>; returns how many floats were written.</summary>
    int Read(Span<float> destination);

    void Stop();
}
