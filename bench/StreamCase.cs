using Qelvo;

namespace Bench;

/// <summary>
/// A picture size and JPEG setting the pipeline figures are taken at: the ULTRA_LOW and MEDIUM quality profiles as
/// the device's profile file defines them, and the fixed 640x360 q40 4:2:0 picture of the raw-library reference.
/// </summary>
internal sealed record StreamCase(string Name, int Width, int Height, int Quality, bool GZip, int StreamFps)
{
    public static readonly StreamCase Fixed640 = new("FIXED", 640, 360, 40, false, 20);

    public string Size => $"{Width}x{Height}";

    public string Describe() => $"{Name} {Size} q{Quality}{(GZip ? " gzip" : "")}";

    public static StreamCase FromProfile(string name)
    {
        var profile = Profiles.Find(name) ?? throw new InvalidOperationException($"no quality profile named {name}");
        return new StreamCase(name, profile.m_Width, profile.m_Height, profile.m_JpegQuality, profile.m_GZipMode, profile.m_StreamFPS);
    }

    /// <summary>ULTRA_LOW, MEDIUM and the fixed picture.</summary>
    public static IReadOnlyList<StreamCase> Standard() => [FromProfile("ULTRA_LOW"), FromProfile("MEDIUM"), Fixed640];

    public static StreamQualityProfileSet Profiles { get; } =
        StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
}
