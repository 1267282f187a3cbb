/*
 * Checks how StreamQualityProfileFile turns JSON into StreamQualityProfile assets, from the
 * shipped file to broken, oversized and missing ones. The profiles live in the static SharedAssets
 * store, so the constructor and Dispose both empty it and no profile is carried from one test to
 * the next. Load and Parse report problems through the log, not by throwing: the constructor's
 * handler gathers messages in _log, and LoggedError searches them. xUnit makes a new instance for
 * each test case, so every case starts with an empty list.
 */
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

public class ProfileFileTests : IDisposable
{
    private readonly List<(string Message, LogLevel Level)> _log = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that the constructor added;
    /// writing the lambda out again would make a different one and leave this one subscribed.
    /// </summary>
    private readonly LogMessageHandler _onLog;

    public ProfileFileTests()
    {
        SharedAssets.UnloadAll();
        _onLog = (message, _, level) =>
        {
            // LoggedError takes the same lock, so a message logged on another thread cannot change
            // the list while it is being searched.
            lock (_log)
                _log.Add((message, level));
        };
        Log.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// Matches a case-sensitive fragment, and only at Error level: the same words logged as a
    /// warning do not count.
    /// </summary>
    private bool LoggedError(string text)
    {
        lock (_log)
            return _log.Any(l => l.Level == LogLevel.Error && l.Message.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_file_holds_one_shared_profile_per_quality_and_starts_in_the_mosaic_quality()
    {
        var set = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));

        // The order counts too: the file has to list its profiles in the order of the enum's
        // values, which the size comparison of neighbours below relies on.
        Assert.Equal(Enum.GetNames<StreamQuality>(), set.Profiles.Select(p => p.Name));
        Assert.Same(set.Find("ULTRA_LOW"), set.Default);
        foreach (var profile in set.Profiles)
            Assert.Same(profile, SharedAssets.Find<StreamQualityProfile>(profile.Name));
        // Each step up is at least as large and as fast as the one below it.
        for (int i = 1; i < set.Profiles.Count; i++)
        {
            var (lower, higher) = (set.Profiles[i - 1], set.Profiles[i]);
            Assert.True(higher.m_Width > lower.m_Width && higher.m_Height > lower.m_Height, $"{higher.Name} is not larger than {lower.Name}");
            Assert.True(higher.m_StreamFPS >= lower.m_StreamFPS && higher.m_JpegQuality >= lower.m_JpegQuality, higher.Name);
        }
    }

    [Fact]
    public void Loading_again_updates_the_loaded_assets_in_place()
    {
        var first = StreamQualityProfileFile.Parse("""{ "default": "LOW", "profiles": [ { "name": "LOW", "m_Width": 100, "m_Height": 50 } ] }""");
        // Gives the resize as the number 1, which is read as Half.
        var second = StreamQualityProfileFile.Parse("""{ "default": "LOW", "profiles": [ { "name": "LOW", "m_Width": 200, "m_Height": 100, "GameViewResize": 1 } ] }""");

        // Both names lead to one object, so the values read through first below are those of the
        // second parse.
        Assert.Same(first.Default, second.Default);
        Assert.Equal((200, 100, GameViewResize.Half), (first.Default!.m_Width, first.Default.m_Height, first.Default.GameViewResize));
        // Fields a file leaves out take the defaults of a new profile.
        Assert.Equal((0, 50, true, true, true, true), (first.Default.m_StreamFPS, first.Default.m_JpegQuality,
            first.Default.m_GZipMode, first.Default.m_AsyncMode, first.Default.m_GPUReadback, first.Default.m_FastMode));
    }

    /// <summary>
    /// Each row holds the JSON, a fragment of the expected error and the number of profiles left.
    /// An unknown enum name costs the whole file, while a bad default, a repeated name or a missing
    /// name costs only that entry: of the three entries in the "lists A twice" row, one remains.
    /// </summary>
    public static TheoryData<string, string, int> BadFiles => new()
    {
        { "not json at all", "is not a valid profile file", 0 },
        { """{ "default": "A", "profiles": [] }""", "lists no profile", 0 },
        { """{ "default": "A", "profiles": [ { "name": "A", "GameViewResize": "Tiny" } ] }""", "is not a valid profile file", 0 },
        { """{ "default": "B", "profiles": [ { "name": "A" } ] }""", "the default profile B", 1 },
        { """{ "profiles": [ { "name": "A" } ] }""", "names no default profile", 1 },
        { """{ "default": "A", "profiles": [ { "name": "A" }, { "name": "A", "m_Width": 9 }, { "m_Width": 3 } ] }""", "lists A twice", 1 },
        { """{ "default": "A", "profiles": [ { "name": "A" }, { "m_Width": 3 } ] }""", "without a name", 1 },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_logs_why_and_keeps_what_it_could_read(string json, string error, int profiles)
    {
        var set = StreamQualityProfileFile.Parse(json, "test.json");

        Assert.True(LoggedError(error), $"no error containing \"{error}\"");
        Assert.Equal(profiles, set.Profiles.Count);
    }

    [Fact]
    public void Values_outside_their_range_are_limited_with_an_error()
    {
        var set = StreamQualityProfileFile.Parse(
            """{ "default": "A", "profiles": [ { "name": "A", "m_Width": -5, "m_Height": 999999, "m_StreamFPS": 500, "m_JpegQuality": 0, "GameViewResize": 9 } ] }""");

        var a = set.Default!;
        // Each value moves to the nearest end of its range: width -5 becomes 0, while JPEG quality
        // 0 becomes 1 because its range starts there.
        Assert.Equal((0, TurboJpeg.MaxDimension, StreamQualityProfileFile.MaxStreamFPS, 1, GameViewResize.OneEighth),
            (a.m_Width, a.m_Height, a.m_StreamFPS, a.m_JpegQuality, a.GameViewResize));
        Assert.True(LoggedError("m_StreamFPS 500"));
        Assert.True(LoggedError("no GameViewResize 9"));
    }

    [Fact]
    public void Missing_oversized_and_random_files_give_no_profile_and_no_crash()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-profiles-").FullName;
        try
        {
            // The fixed seed gives the same 50 files on each run, so a failure can be repeated.
            var random = new Random(1234);
            for (int i = 0; i < 50; i++)
            {
                var bytes = new byte[random.Next(0, 600)];
                random.NextBytes(bytes);
                // An opening brace takes the parser past the first character. The length can be 0,
                // which leaves nothing to set and tries an empty file as well.
                if (bytes.Length > 0)
                    bytes[0] = (byte)'{';
                var path = Path.Combine(folder, $"random{i}.json");
                File.WriteAllBytes(path, bytes);
                Assert.Empty(StreamQualityProfileFile.Load(path).Profiles);
            }
            var huge = Path.Combine(folder, "huge.json");
            // One byte over the limit. Zero bytes would not parse either, so the "was not read"
            // message is what shows that the size stopped it.
            File.WriteAllBytes(huge, new byte[StreamQualityProfileFile.MaxFileBytes + 1]);
            Assert.Empty(StreamQualityProfileFile.Load(huge).Profiles);
            Assert.True(LoggedError("was not read"));
            Assert.Empty(StreamQualityProfileFile.Load(Path.Combine(folder, "missing.json")).Profiles);
            Assert.True(LoggedError("is missing"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
