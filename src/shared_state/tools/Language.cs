using Engine;

namespace Orvane.SO.Localization;

/// <summary>A language name for scene data; it has no behaviour of its own.</summary>
public class Language : SharedAsset
{
    public string m_LanguageName = string.Empty;
}
