namespace Qelvo.Security;

/// <summary>
/// The process-wide site key, read once at start from --site-key or ORVANE_SITE_KEY. Null (the default) is the
/// plain protocol, byte for byte. Endpoints take it when they are made, and tests hand their endpoints a key of
/// their own instead of setting this, so tests running side by side do not see each other's keys.
/// </summary>
public static class SiteKeySettings
{
    public const string Option = "--site-key";
    public const string Variable = "ORVANE_SITE_KEY";

    private static volatile SiteKey? _key;

    /// <summary>The site's key, or null when this process speaks the plain protocol.</summary>
    public static SiteKey? Key
    {
        get => _key;
        set => _key = value;
    }

    public static bool IsKeyed => _key != null;

    public static void Reset() => _key = null;
}
