/*
 * Turns a JSON file of stream settings into StreamQualityProfile assets and a set that also holds
 * the starting profile. LoadFromDataFolder builds the path, Load checks and reads the file, Parse
 * deserializes it and filters the entries, and Apply finds or creates the shared asset that Fill
 * writes. Numbers out of range are clamped and logged, not rejected. A file that cannot be read or
 * parsed, or that lists no profile, yields the Empty set.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Qelvo;

/// <summary>The profiles a device can switch to, and the one its encoder starts with.</summary>
public sealed class StreamQualityProfileSet
{
    public StreamQualityProfileSet(IReadOnlyList<StreamQualityProfile> profiles, StreamQualityProfile? defaultProfile)
    {
        // Kept by reference, not copied, so the list must not change once the set is built; Parse
        // hands over one it no longer touches.
        Profiles = profiles;
        Default = defaultProfile;
    }

    /// <summary>
    /// One shared instance stands for a failed load, so callers get no profiles and a null Default
    /// rather than a null set.
    /// </summary>
    public static StreamQualityProfileSet Empty { get; } = new([], null);

    public IReadOnlyList<StreamQualityProfile> Profiles { get; }

    public StreamQualityProfile? Default { get; }

    /// <summary>
    /// The match is exact and case-sensitive: "medium" does not find "MEDIUM" and returns null.
    /// </summary>
    public StreamQualityProfile? Find(string name)
    {
        foreach (var profile in Profiles)
        {
            if (profile.Name == name)
                return profile;
        }
        return null;
    }
}

/// <summary>
/// Reads the stream quality profiles from a JSON file of the read-only data folder into shared assets, one per
/// profile, named by its quality name. Loading again updates the assets of the same names in place, so whoever
/// holds a profile sees the new values. No call throws: a bad file logs why and yields what could be read.
/// </summary>
public static class StreamQualityProfileFile
{
    public const string FileName = "StreamQualityProfiles.json";

    /// <summary>A profile file is a few hundred bytes; a much larger one is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    public const int MaxStreamFPS = 60;

    /// <summary>
    /// The converter reads GameViewResize by name, such as "OneEighth", but also lets plain
    /// integers through, even undefined ones; Fill has to check for those.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
        Converters = { new JsonStringEnumConverter<GameViewResize>() },
    };

    public static StreamQualityProfileSet LoadFromDataFolder() => Load(Path.Combine(Application.DataPath, FileName));

    public static StreamQualityProfileSet Load(string path)
    {
        string json;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error($"Stream quality profiles: {path} is missing; the encoder keeps its own settings");
                return StreamQualityProfileSet.Empty;
            }
            // Tested before the read, so an oversized file is never loaded into memory; exactly
            // 1,048,576 bytes still passes.
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"Stream quality profiles: {path} is larger than {MaxFileBytes} bytes and was not read");
                return StreamQualityProfileSet.Empty;
            }
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also reached when the file disappears between the existence check and the read.
            Log.Error($"Stream quality profiles: cannot read {path}: {e.Message}");
            return StreamQualityProfileSet.Empty;
        }
        return Parse(json, path);
    }

    /// <summary>
    /// The source only labels log messages; nothing is read from it.
    /// </summary>
    public static StreamQualityProfileSet Parse(string json, string source = FileName)
    {
        ProfileFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ProfileFile>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Stream quality profiles: {source} is not a valid profile file: {e.Message}");
            return StreamQualityProfileSet.Empty;
        }
        // The JSON literal null gives a null file, and a missing "profiles" key gives a null list;
        // both end here like an empty list.
        if (file?.Profiles == null || file.Profiles.Count == 0)
        {
            Log.Error($"Stream quality profiles: {source} lists no profile");
            return StreamQualityProfileSet.Empty;
        }

        var profiles = new List<StreamQualityProfile>();
        foreach (var entry in file.Profiles)
        {
            if (entry == null || string.IsNullOrWhiteSpace(entry.Name))
            {
                Log.Error($"Stream quality profiles: {source} has a profile without a name; it is skipped");
                continue;
            }
            // Must run before Apply, which looks assets up by name: a second entry would overwrite
            // the values of the first.
            if (profiles.Exists(p => p.Name == entry.Name))
            {
                Log.Error($"Stream quality profiles: {source} lists {entry.Name} twice; the first one is kept");
                continue;
            }
            profiles.Add(Apply(entry, source));
        }

        StreamQualityProfile? defaultProfile = null;
        if (!string.IsNullOrEmpty(file.Default))
        {
            // Searched among the accepted profiles only. A default that is not found leaves
            // Default null, and the profiles are still returned.
            defaultProfile = profiles.Find(p => p.Name == file.Default);
            if (defaultProfile == null)
                Log.Error($"Stream quality profiles: the default profile {file.Default} of {source} is not listed");
        }
        else
        {
            Log.Error($"Stream quality profiles: {source} names no default profile");
        }
        return new StreamQualityProfileSet(profiles, defaultProfile);
    }

    /// <summary>
    /// Touches only the asset named by the entry, so one loaded earlier whose name has left the
    /// file keeps its old values.
    /// </summary>
    private static StreamQualityProfile Apply(ProfileEntry entry, string source)
    {
        var name = entry.Name!;
        var profile = SharedAssets.Find<StreamQualityProfile>(name);
        if (profile == null)
        {
            profile = new StreamQualityProfile { Name = name };
            // Filled before it is registered, so a lookup by name cannot return a profile that
            // still has its initial values.
            Fill(profile, entry, source);
            SharedAssets.Load(profile);
        }
        else
        {
            Fill(profile, entry, source);
        }
        return profile;
    }

    /// <summary>
    /// Writes every setting, so on a reload a key missing from the JSON resets to the entry's
    /// default: an asset with quality 80 goes back to 50 if m_JpegQuality is left out.
    /// </summary>
    private static void Fill(StreamQualityProfile profile, ProfileEntry entry, string source)
    {
        profile.m_Width = Limited(entry.Width, 0, TurboJpeg.MaxDimension, profile.Name, "m_Width", source);
        profile.m_Height = Limited(entry.Height, 0, TurboJpeg.MaxDimension, profile.Name, "m_Height", source);
        profile.m_StreamFPS = Limited(entry.StreamFPS, 0, MaxStreamFPS, profile.Name, "m_StreamFPS", source);
        profile.m_JpegQuality = Limited(entry.JpegQuality, 1, 100, profile.Name, "m_JpegQuality", source);
        // Catches undefined integers only; an unknown name already fails in the deserializer, and
        // Parse then rejects the whole file.
        if (Enum.IsDefined(entry.Resize))
        {
            profile.GameViewResize = entry.Resize;
        }
        else
        {
            Log.Error($"Stream quality profiles: {profile.Name} of {source} has no GameViewResize {(int)entry.Resize}; OneEighth is used");
            profile.GameViewResize = GameViewResize.OneEighth;
        }
        profile.m_GZipMode = entry.GZipMode;
        profile.m_AsyncMode = entry.AsyncMode;
        profile.m_GPUReadback = entry.GPUReadback;
        profile.m_FastMode = entry.FastMode;
    }

    /// <summary>
    /// Both bounds are inclusive. With 0..60, a value of 90 is logged and becomes 60, while 0
    /// passes unchanged; with 1..100, a quality of 0 becomes 1.
    /// </summary>
    private static int Limited(int value, int min, int max, string profile, string field, string source)
    {
        if (value >= min && value <= max)
            return value;
        int limited = Math.Clamp(value, min, max);
        Log.Error($"Stream quality profiles: {field} {value} of {profile} in {source} is outside {min}..{max}; {limited} is used");
        return limited;
    }

    private sealed class ProfileFile
    {
        [JsonPropertyName("default")]
        public string? Default { get; set; }

        [JsonPropertyName("profiles")]
        public List<ProfileEntry?>? Profiles { get; set; }
    }

    // Missing fields take the defaults of a new profile.
    private sealed class ProfileEntry
    {
        [JsonPropertyName("name")]
        public string? Name { get; set; }

        /// <summary>
        /// Keys match case-sensitively and unknown ones are ignored, so "m_width" leaves this at 0,
        /// which Fill accepts without a log line.
        /// </summary>
        [JsonPropertyName("m_Width")]
        public int Width { get; set; }

        [JsonPropertyName("m_Height")]
        public int Height { get; set; }

        [JsonPropertyName("GameViewResize")]
        public GameViewResize Resize { get; set; } = GameViewResize.OneEighth;

        [JsonPropertyName("m_StreamFPS")]
        public int StreamFPS { get; set; }

        /// <summary>
        /// Fill copies this over the asset's own initial value, so the two defaults have to be
        /// changed together; the same holds for the resize and the flags.
        /// </summary>
        [JsonPropertyName("m_JpegQuality")]
        public int JpegQuality { get; set; } = 50;

        [JsonPropertyName("m_GZipMode")]
        public bool GZipMode { get; set; } = true;

        [JsonPropertyName("m_AsyncMode")]
        public bool AsyncMode { get; set; } = true;

        [JsonPropertyName("m_GPUReadback")]
        public bool GPUReadback { get; set; } = true;

        [JsonPropertyName("m_FastMode")]
        public bool FastMode { get; set; } = true;
    }
}
