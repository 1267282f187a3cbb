using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// A diagnostic: logs the size of the decoder's received picture every frame (the render target
/// when the stream is colour-reduced, the decoded image otherwise); it changes nothing.
/// </summary>
public sealed class BindAspectRatioToTextureResolution : Component
{
    public GameViewDecoder? m_GameViewDecoder;

    public RawImage? m_ImageView;

    protected override void OnTick()
    {
        var target = m_GameViewDecoder?.ReceivedTexture;
        if (target == null) return;
        Log.Info("Width : " + target.Width.ToString(CultureInfo.InvariantCulture));
        Log.Info("Height : " + target.Height.ToString(CultureInfo.InvariantCulture));
    }
}
