using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

/// <summary>
/// Feeds the point-cloud decoder and tells its tile what came: frames counted as their chunks complete, and the
/// points the decoder's grid holds. The tile's picture shows once there are points to see.
/// </summary>
public sealed class CloudWatch : Component
{
    public QvPCStreamDecoder? Decoder;
    public StreamMeter? Meter;
    public RawImage? Picture;

    private readonly FrameAssembler _frames = new(0);
    private MeshRenderer? _points;

    /// <summary>Points in the decoder's grid; 0 before the first picture.</summary>
    public int PointCount => (_points ??= GetComponent<MeshRenderer>())?.Mesh?.Vertices.Length ?? 0;

    public void Action_ProcessPointCloudData(byte[] chunk)
    {
        if (Decoder == null)
            return;
        Decoder.Action_ProcessPointCloudData(chunk);
        _frames.label = Decoder.label;
        if (_frames.Add(chunk) == FrameChunkIntake.Completed)
            Meter?.Count();
    }

    protected override void OnLateTick()
    {
        int points = PointCount;
        if (points == 0)
            return;
        if (Meter != null)
            Meter.Detail = points.ToString(CultureInfo.InvariantCulture) + " points";
        if (Picture != null)
            Picture.Enabled = true;
    }
}
