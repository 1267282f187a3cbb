namespace Qelvo;

/// <summary>What the device-side command handlers need of a frame encoder.</summary>
public interface IGameViewEncoder
{
    /// <summary>The label of every frame chunked from now on; chunks already queued keep the old one.</summary>
    void SetLabel(int label);

    /// <summary>
    /// Copies the profile's settings into the encoder. Nothing restarts: each setting is read again by the next
    /// request, capture or encode.
    /// </summary>
    void ChangeStreamQuality(StreamQualityProfile profile);
}
