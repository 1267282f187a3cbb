namespace Orvane.Device;

/// <summary>
/// Labels of the device's further streams, each a fixed distance from its view's label. The distances are
/// thousands so that the broker's labels (40000 to 40255, one per device) never meet another device's streams:
/// the view 40002 has its sound at 41002, its microphone at 42002 and so on. From the default view label 1001 the
/// sound (2001), the point cloud (4001) and the file (8001) land on their decoders' own default labels.
/// </summary>
public static class MediaLabels
{
    public const int AudioOffset = 1000;
    public const int MicrophoneOffset = 2000;
    public const int PointCloudOffset = 3000;
    public const int WebcamOffset = 4000;
    public const int FileOffset = 7000;

    public static int Audio(int viewLabel) => unchecked(viewLabel + AudioOffset);
    public static int Microphone(int viewLabel) => unchecked(viewLabel + MicrophoneOffset);
    public static int PointCloud(int viewLabel) => unchecked(viewLabel + PointCloudOffset);
    public static int Webcam(int viewLabel) => unchecked(viewLabel + WebcamOffset);
    public static int File(int viewLabel) => unchecked(viewLabel + FileOffset);
}
