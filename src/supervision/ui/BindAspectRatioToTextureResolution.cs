using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// A diagnostic: logs the size of the stream's pictures every frame, as sent (a picture shown in a
/// small tile may be decoded smaller); it changes nothing.
/// </summary>
public sealed class BindAspectRatioToTextureResolution : Component
{
    public GameViewDecoder? m_GameViewDecoder;

    public RawImage? m_ImageView;

    protected override void OnTick()
    {
        if (m_GameViewDecoder?.ReceivedTexture == null) return;
        var size = m_GameViewDecoder.StreamSize;
        Log.Info("Width : " + size.Width.ToString(CultureInfo.InvariantCulture));
        Log.Info("Height : " + size.Height.ToString(CultureInfo.InvariantCulture));
    }
}
