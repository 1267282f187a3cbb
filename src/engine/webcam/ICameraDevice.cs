namespace Engine;

/// <summary>
/// A live camera as the webcam service drives it. The service asks for at most one picture per frame, on the main
/// thread; a device that captures on a thread of its own keeps its latest picture in between.
/// </summary>
public interface ICameraDevice
{
    string Name { get; }

    bool IsFrontFacing { get; }

    /// <summary>Starts delivering pictures near the requested size and rate; false with the reason when it cannot.</summary>
    bool Start(int width, int height, float fps, out string error);

    /// <summary>Writes a new picture into <paramref name="target"/> (resizing it, rows bottom row first); false when there is none since the last call.</summary>
    bool TryCapture(Texture2D target);

    /// <summary>Pictures arrive upside down.</summary>
    bool VerticallyMirrored { get; }

    /// <summary>Clockwise rotation, in degrees, that shows a picture upright.</summary>
    int RotationAngle { get; }

    void Stop();
}

/// <summary>What the device list tells about one camera.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);
