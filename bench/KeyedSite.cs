using Qelvo.Security;

namespace Bench;

/// <summary>
/// A site key made for one benchmark run: the process takes it as its own (the console made after it is keyed) and
/// its child processes get its file through ORVANE_SITE_KEY, as a keyed demo hands it on. Gone again at the end.
/// </summary>
internal sealed class KeyedSite : IDisposable
{
    private readonly string _folder;

    private KeyedSite(string folder) => _folder = folder;

    public static KeyedSite Start()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-bench-key-").FullName;
        var path = Path.Combine(folder, "site.key");
        if (!SiteKeyFile.TryCreate(path, out var key, out var reason)) throw new InvalidOperationException(reason);
        SiteKeySettings.Key = key;
        Environment.SetEnvironmentVariable(SiteKeySettings.Variable, path);
        Console.WriteLine($"keyed run: {key}");
        return new KeyedSite(folder);
    }

    public void Dispose()
    {
        SiteKeySettings.Reset();
        Environment.SetEnvironmentVariable(SiteKeySettings.Variable, null);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
