using System.Collections;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Loads the console's network map (devices and the stream port attributed to each) from the
/// configuration service over HTTP, or from "Config/NetworkMap.json" packed with the application,
/// into the shared list. One per program: a second one removes itself. Main thread only; the
/// HTTP request completes on its own and the refresh resumes on the main thread.
/// </summary>
public sealed partial class SupervisionConfigurationsRegistry : Component
{
    public const string UrlConfigurationFile = "Config/supervision.json";
    public const string NetworkMapFile = "Config/NetworkMap.json";
    public const string DefaultServiceURL = "http://127.0.0.1:8080/configuration";

    /// <summary>A network map of a few hundred devices is a few tens of kilobytes; larger answers are refused.</summary>
    public const int MaxResponseBytes = 1 << 20;

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The network map: the JSON object of "Config/NetworkMap.json" and of the service's answer.</summary>
    public sealed record SupervisionConfigurationCollection
    {
        public StreamClientConfig[]? m_SupervisionConfigurations = Array.Empty<StreamClientConfig>();
    }

    /// <summary>The content of "Config/supervision.json": where the configuration service is.</summary>
    public sealed record SupervisionURLConfiguration
    {
        public string url = string.Empty;
    }

    static SupervisionConfigurationsRegistry()
    {
        // A scene dropped without being destroyed must not keep the next run's registry out.
        EngineState.Resetting += () => Instance = null;
    }

    /// <summary>The one registry of the program.</summary>
    public static SupervisionConfigurationsRegistry? Instance { get; private set; }

    /// <summary>The shared list that receives the map.</summary>
    public SO_SupervisionConfigurations? m_SupervisionConfigurations;

    public string m_DefaultServiceURL = DefaultServiceURL;

    /// <summary>Read the packed file instead of asking the service.</summary>
    public bool m_UseLocalConfig;

    /// <summary>With <see cref="m_UseLocalConfig"/>: a map file of the site's own read instead of the packed one; null: the packed one.</summary>
    public string? m_NetworkMapPath;

    /// <summary>The platform's report of how the network is reachable; replaceable for tests.</summary>
    public Func<NetworkReachability> m_Reachability = NetworkReachabilityReport.Current;

    private int _refreshNumber;
    private int _refreshesRunning;

    /// <summary>True while a refresh routine has not finished.</summary>
    public bool IsRefreshing => _refreshesRunning > 0;

    /// <summary>A copy of the shared list; its records are copies too, so a caller cannot change the map.</summary>
    public StreamClientConfig[] RemoteServers
    {
        get
        {
            var list = m_SupervisionConfigurations?.m_SupervisionConfigurations;
            if (list == null) return Array.Empty<StreamClientConfig>();
            var copy = new StreamClientConfig[list.Count];
            for (int i = 0; i < copy.Length; i++) copy[i] = list[i] with { };
            return copy;
        }
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
        {
            Log.Warning("Multiple RemoteServersRegistry instances found! Destroying");
            Objects.DestroyImmediate(this);
            return;
        }
        Instance = this;
    }

    protected override void OnStart() => StartRoutine(RefreshServersList());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _http?.Dispose();
        _http = null;
    }

    /// <summary>Appends each record of the collection, in order, unless an equal one is already in the list.</summary>
    public void LoadConfiguration(SupervisionConfigurationCollection? supervisionConfigurationCollection)
    {
        var items = supervisionConfigurationCollection?.m_SupervisionConfigurations;
        var list = SharedList();
        if (items == null || list == null) return;
        foreach (var item in items)
        {
            if (item == null) continue;
            var config = new StreamClientConfig(item.IP ?? string.Empty, item.AttributedPort ?? string.Empty);
            if (!list.Contains(config)) list.Add(config);
        }
    }

    /// <summary>Reloads the map; a refresh that fails leaves the list empty.</summary>
    public IEnumerator RefreshServersList()
    {
        _refreshesRunning++;
        yield return Refresh(++_refreshNumber);
        _refreshesRunning--;
    }

    private List<StreamClientConfig>? SharedList()
    {
        var asset = m_SupervisionConfigurations;
        if (asset == null) return null;
        return asset.m_SupervisionConfigurations ??= new List<StreamClientConfig>();
    }

    private IEnumerator Refresh(int refresh)
    {
        SharedList()?.Clear();
        if (m_UseLocalConfig)
        {
            LoadConfiguration(GetLocalNetworkDevicesMap());
            yield break;
        }

        var url = m_DefaultServiceURL;
        if (PackedFiles.Exists(UrlConfigurationFile))
        {
            var record = GetSupervisionConfigurationURL();
            if (record == null) yield break;
            Log.Info("Load url from streaming assets config file : " + record.url);
            url = record.url;
        }

        var request = FetchAsync(url);
        yield return Wait.Until(() => request.IsCompleted);
        yield return null;
        // A refresh started meanwhile owns the list now.
        if (refresh != _refreshNumber) yield break;

        var answer = request.Result;
        if (!answer.Succeeded && m_Reachability() == NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            Log.Warning("Supervision configurations not loaded from " + LogText.Sanitize(url) + " : " + answer.Error);
            yield break;
        }
        TakeServiceAnswer(answer.Body);
    }

    /// <summary>The configuration service's answer body replaces the list's content.</summary>
    internal void TakeServiceAnswer(string body)
    {
        Log.Info("Supervision configurations : " + LogText.Sanitize(body, 4096));
        SharedList()?.Clear();
        // No service at all (nothing listens, no network) is a site without one, not a broken answer.
        if (string.IsNullOrWhiteSpace(body))
        {
            Log.Warning("Supervision configurations : no network map from the configuration service");
            return;
        }
        var collection = ParseCollection(body, "the configuration service's answer");
        if (collection != null) LoadConfiguration(collection);
    }
}
