namespace Engine;

/// <summary>
/// A component on the scene object of the active <see cref="AudioListener"/> that sees the mixed output of the scene
/// before it is played: interleaved float samples of <paramref name="channels"/> channels. Called on the audio
/// thread; it may change the samples in place, and must touch only state it guards itself.
/// </summary>
public interface IAudioFilter
{
    void OnAudioFilterRead(Span<float> data, int channels);
}
