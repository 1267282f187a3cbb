namespace Qelvo;

/// <summary>Where a game view encoder takes its picture from.</summary>
public enum GameViewCaptureMode
{
    /// <summary>Render the encoder's render camera into the capture target on demand.</summary>
    RenderCam = 0,

    /// <summary>Take the image of the camera the encoder sits on, from that camera's post-render hook.</summary>
    MainCam = 1,

    /// <summary>Capture the whole screen.</summary>
    FullScreen = 2,

    /// <summary>Not available; the encoder replaces it by <see cref="FullScreen"/> as soon as it sees it.</summary>
    Desktop = 3,
}
