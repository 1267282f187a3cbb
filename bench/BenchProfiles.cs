using Qelvo;

namespace Bench;

/// <summary>The device's stream quality profiles as packed with it, and changed copies of them.</summary>
internal static class BenchProfiles
{
    public static StreamQualityProfileSet Load() =>
        StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));

    /// <summary>A copy, changed by <paramref name="change"/>; the loaded shared asset stays as it is.</summary>
    public static StreamQualityProfile Copy(StreamQualityProfile profile, Action<StreamQualityProfile>? change = null)
    {
        var copy = new StreamQualityProfile
        {
            Name = profile.Name,
            m_Width = profile.m_Width,
            m_Height = profile.m_Height,
            GameViewResize = profile.GameViewResize,
            m_StreamFPS = profile.m_StreamFPS,
            m_JpegQuality = profile.m_JpegQuality,
            m_GZipMode = profile.m_GZipMode,
            m_AsyncMode = profile.m_AsyncMode,
            m_GPUReadback = profile.m_GPUReadback,
            m_FastMode = profile.m_FastMode,
        };
        change?.Invoke(copy);
        return copy;
    }

    /// <summary>A set holding only <paramref name="profile"/>, which is also its default.</summary>
    public static StreamQualityProfileSet Only(StreamQualityProfile profile) => new([profile], profile);
}
