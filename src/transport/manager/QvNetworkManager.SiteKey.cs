using Qelvo.Security;

namespace Qelvo;

public sealed partial class QvNetworkManager
{
    /// <summary>
    /// The site key the role's endpoint takes when it is made; null speaks the plain protocol, byte for byte. It
    /// defaults to the process-wide key, so that an application gives it once on its command line, and a test gives
    /// each manager a key of its own.
    /// </summary>
    public SiteKey? SiteKey = SiteKeySettings.Key;
}
