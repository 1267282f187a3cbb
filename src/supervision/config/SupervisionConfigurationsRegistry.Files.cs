using System.Text.Json;
using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionConfigurationsRegistry
{
    // Member names are exact and case-sensitive; unknown members are ignored.
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>The record of "Config/supervision.json", or null when the file is missing or does not parse.</summary>
    public SupervisionURLConfiguration? GetSupervisionConfigurationURL()
    {
        var text = PackedFiles.ReadText(UrlConfigurationFile);
        if (text == null) return null;
        var record = Parse<SupervisionURLConfiguration>(text, UrlConfigurationFile);
        if (record != null) record.url ??= string.Empty;
        return record;
    }

    /// <summary>The map of "Config/NetworkMap.json"; an empty collection when the file is missing or does not parse.</summary>
    public SupervisionConfigurationCollection GetLocalNetworkDevicesMap()
    {
        if (m_NetworkMapPath != null) return ReadNetworkMapFile(m_NetworkMapPath);
        var text = PackedFiles.ReadText(NetworkMapFile);
        if (text == null) return new SupervisionConfigurationCollection();
        return ParseCollection(text, NetworkMapFile) ?? new SupervisionConfigurationCollection();
    }

    /// <summary>A network map in a file of the site's own, in the format of the packed one; an empty collection, logged, when it cannot be read.</summary>
    private static SupervisionConfigurationCollection ReadNetworkMapFile(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxResponseBytes)
            {
                Log.Error("Network map " + path + " not read: " + info.Length + " bytes, more than " + MaxResponseBytes);
                return new SupervisionConfigurationCollection();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Error("Network map " + path + " not read: " + e.Message);
            return new SupervisionConfigurationCollection();
        }
        var collection = ParseCollection(text, path) ?? new SupervisionConfigurationCollection();
        Log.Info("Network map " + path + " : " + (collection.m_SupervisionConfigurations?.Length ?? 0) + " devices");
        return collection;
    }

    private static SupervisionConfigurationCollection? ParseCollection(string text, string source) =>
        Parse<SupervisionConfigurationCollection>(text, source);

    private static T? Parse<T>(string text, string source) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, JsonOptions);
            if (value == null) Log.Error($"{source} holds no JSON object");
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error($"{source} does not parse: {e.Message}");
            return null;
        }
    }
}
