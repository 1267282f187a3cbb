using Qelvo.Security;

namespace Qelvo;

public sealed partial class QvClient
{
    /// <summary>The site key, taken when the client is made; null speaks the plain protocol, byte for byte. Set before start.</summary>
    public SiteKey? SiteKey { get; set; } = SiteKeySettings.Key;
}
