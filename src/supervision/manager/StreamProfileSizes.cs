using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Which quality profile a picture size stands for, from the devices' profile file packed with
/// the console: a device streams its profile's width and height, so the size of its pictures
/// tells the console what it streams, whatever was last ordered.
/// </summary>
public sealed class StreamProfileSizes
{
    private readonly Dictionary<(int, int), string> _names = new();
    private readonly Dictionary<string, (int, int)> _sizes = new(StringComparer.Ordinal);

    public StreamProfileSizes(IEnumerable<(string Name, int Width, int Height)> profiles)
    {
        foreach (var (name, width, height) in profiles)
        {
            // Two profiles of one size cannot be told apart by their pictures: the first keeps the size.
            _names.TryAdd((width, height), name);
            _sizes.TryAdd(name, (width, height));
        }
    }

    public static StreamProfileSizes None { get; } = new([]);

    /// <summary>The profiles of the data folder's profile file; none, with a warning, when it is not there.</summary>
    public static StreamProfileSizes LoadFromDataFolder()
    {
        var path = Path.Combine(Application.DataPath, StreamQualityProfileFile.FileName);
        if (!File.Exists(path))
        {
            Log.Warning("Console : no " + path + "; tiles show their picture sizes instead of profile names");
            return None;
        }
        return new StreamProfileSizes(StreamQualityProfileFile.Load(path).Profiles.Select(p => (p.Name, p.m_Width, p.m_Height)));
    }

    public int Count => _names.Count;

    public string? NameOf(int width, int height) => _names.TryGetValue((width, height), out var name) ? name : null;

    public bool TryGetSize(string name, out (int Width, int Height) size) => _sizes.TryGetValue(name, out size);

    /// <summary>The profile name, or "W×H" for a size no profile has.</summary>
    public string Describe(int width, int height) =>
        NameOf(width, height) ?? string.Create(CultureInfo.InvariantCulture, $"{width}×{height}");
}
