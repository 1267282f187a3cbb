/*
 * Exercises the registry that loads the list of devices and their ports, from a packed file or
 * from an HTTP service. The constructor points the process-wide Application.DataPath at a
 * temporary folder, and WriteConfig puts files there before StartRegistry runs the first refresh.
 * ConfigService answers on a background thread and counts its requests, so a test can tell which
 * source was used as well as what was loaded. Refresh repeats the load on a running registry, and
 * Dispose puts the data path back.
 */
using System.Net;
using System.Text;
using Engine;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The network-map registry reading real files from a temporary data folder and asking a real
/// HTTP service on loopback.
/// </summary>
public class ConfigurationRegistryTests : IDisposable
{
    /// <summary>
    /// A good answer with two entries. Ports are JSON strings, not numbers.
    /// </summary>
    private const string TwoDevices =
        """{"m_SupervisionConfigurations":[{"IP":"192.168.1.20","AttributedPort":"40020"},{"IP":"192.168.1.21","AttributedPort":"40021"}]}""";

    private readonly SceneRig _rig = new();
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("orvane-config-").FullName;
    /// <summary>
    /// Field initializers run before the constructor's body, so this still holds the path from
    /// before the test replaced it.
    /// </summary>
    private readonly string _savedDataPath = Application.DataPath;
    private readonly SO_SupervisionConfigurations _list = SharedAssets.Create<SO_SupervisionConfigurations>("Map");
    private readonly ConfigService _service = new();
    private NetworkReachability _reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public ConfigurationRegistryTests() => Application.DataPath = _dataFolder;

    public void Dispose()
    {
        // The scene goes first, so no registry is left to use the service or the folder. The data
        // path is restored before the folder it pointed to is deleted.
        _rig.Dispose();
        _service.Dispose();
        Application.DataPath = _savedDataPath;
        SharedAssets.UnloadAll();
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>
    /// Call it before StartRegistry, whose first refresh already reads these files.
    /// </summary>
    private void WriteConfig(string name, string text)
    {
        Directory.CreateDirectory(Path.Combine(_dataFolder, "Config"));
        File.WriteAllText(Path.Combine(_dataFolder, "Config", name), text);
    }

    /// <summary>A registry whose first refresh (run when it starts) has finished.</summary>
    private SupervisionConfigurationsRegistry StartRegistry(bool useLocalConfig = false, string name = "Registry")
    {
        var registry = _rig.Object(name).AddComponent<SupervisionConfigurationsRegistry>();
        registry.m_SupervisionConfigurations = _list;
        registry.m_DefaultServiceURL = _service.Url;
        registry.m_UseLocalConfig = useLocalConfig;
        // A function over the field rather than its value, so a test can change _reachability
        // after the start and the next refresh sees it.
        registry.m_Reachability = () => _reachability;
        // The first refresh begins in this frame, after the fields above are set. Without the
        // frame, IsRefreshing could still be false and the wait below would end before anything
        // was loaded.
        _rig.Frames(1);
        Assert.True(_rig.PumpUntil(() => !registry.IsRefreshing));
        return registry;
    }

    /// <summary>
    /// Runs the same refresh as the start does. The wait needs IsRefreshing to be true by its first
    /// check, or it would end at once.
    /// </summary>
    private void Refresh(SupervisionConfigurationsRegistry registry)
    {
        registry.StartRoutine(registry.RefreshServersList());
        Assert.True(_rig.PumpUntil(() => !registry.IsRefreshing));
    }

    /// <summary>
    /// An entry without a port ends in a bare equals sign, because a null string concatenates as an
    /// empty one.
    /// </summary>
    private static string[] Lines(SupervisionConfigurationsRegistry registry) =>
        registry.RemoteServers.Select(c => c.IP + "=" + c.AttributedPort).ToArray();

    /// <summary>
    /// Entries merge when address and port both match; the same address with another port stays as
    /// a second entry. An entry with no port is kept and unknown keys are ignored. The list's key
    /// is case-sensitive, and truncated JSON or a top-level array loads nothing.
    /// </summary>
    public static TheoryData<string, string[]> Maps => new()
    {
        { """{"m_SupervisionConfigurations":[{"IP":"10.0.0.5","AttributedPort":"40005"},{"IP":"10.0.0.5","AttributedPort":"40005"}]}""", ["10.0.0.5=40005"] },
        { """{"m_SupervisionConfigurations":[{"IP":"10.0.0.5","AttributedPort":"40005"},{"IP":"10.0.0.5","AttributedPort":"40105"}]}""", ["10.0.0.5=40005", "10.0.0.5=40105"] },
        { """{"m_SupervisionConfigurations":[{"IP":"10.0.0.9","AttributedPort":"1"},{"IP":"10.0.0.2","x":3},{"IP":"10.0.0.9","AttributedPort":"1"}],"other":true}""", ["10.0.0.9=1", "10.0.0.2="] },
        { """{"m_supervisionconfigurations":[{"IP":"10.0.0.5","AttributedPort":"40005"}]}""", [] },
        { """{"m_SupervisionConfigurations":[]}""", [] },
        { """{}""", [] },
        { """{"m_SupervisionConfigurations":[{"IP":""", [] },
        { """[1,2,3]""", [] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_packed_map_merges_without_duplicates_in_order_of_first_appearance_and_asks_no_service(string json, string[] expected)
    {
        WriteConfig("NetworkMap.json", json);
        var registry = StartRegistry(useLocalConfig: true);

        Assert.Equal(expected, Lines(registry));
        // StartRegistry did set a service URL, so a count of zero shows that the local setting
        // overrides it.
        Assert.Equal(0, _service.RequestCount);
    }

    [Fact]
    public void Without_a_packed_map_the_local_setting_loads_nothing()
    {
        var registry = StartRegistry(useLocalConfig: true);
        Assert.Empty(registry.RemoteServers);
        // A missing file gives a map with an empty list, so callers can go through it without a
        // null check. The URL, in contrast, is null under the local setting.
        Assert.Empty(registry.GetLocalNetworkDevicesMap().m_SupervisionConfigurations!);
        Assert.Null(registry.GetSupervisionConfigurationURL());
    }

    [Fact]
    public void The_service_named_in_the_URL_file_answers_with_the_map()
    {
        // A second service beside the default one: the two request counts below prove that the URL
        // in the file wins over m_DefaultServiceURL.
        var other = new ConfigService();
        using var _ = other;
        other.Answer(200, TwoDevices);
        WriteConfig("supervision.json", $$"""{"url":"{{other.Url}}","comment":"ignored"}""");

        var registry = StartRegistry();

        Assert.Equal(["192.168.1.20=40020", "192.168.1.21=40021"], Lines(registry));
        Assert.Equal(1, other.RequestCount);
        Assert.Equal(0, _service.RequestCount);
        Assert.True(_rig.Logs.Has("Load url from streaming assets config file : " + other.Url));
        Assert.True(_rig.Logs.Has("Supervision configurations : " + TwoDevices));
        // The list handed out is a copy.
        registry.RemoteServers[0].IP = "changed";
        Assert.Equal("192.168.1.20", registry.RemoteServers[0].IP);
    }

    [Theory]
    [InlineData(500, TwoDevices, NetworkReachability.ReachableViaLocalAreaNetwork, 0)]
    [InlineData(404, "not found", NetworkReachability.NotReachable, 0)]
    [InlineData(200, "<html>not a map</html>", NetworkReachability.ReachableViaLocalAreaNetwork, 0)]
    [InlineData(-1, "", NetworkReachability.ReachableViaLocalAreaNetwork, 0)] // nothing listens
    // Off a local network a failed request is still read, and an error body that is a map loads.
    [InlineData(503, TwoDevices, NetworkReachability.ReachableViaCarrierDataNetwork, 2)]
    public void A_refresh_after_a_good_load_keeps_only_what_its_own_answer_holds(int status, string body, NetworkReachability reachability, int expected)
    {
        // Two entries are loaded first, so an expected count of 0 means that the refresh dropped
        // them, not that there was never anything to drop.
        _service.Answer(200, TwoDevices);
        var registry = StartRegistry();
        Assert.Equal(2, registry.RemoteServers.Length);

        _reachability = reachability;
        // A negative status stands for no service at all: the URL then names a free port with no
        // listener, and the connection itself fails.
        if (status < 0) registry.m_DefaultServiceURL = $"http://127.0.0.1:{Ports.FreeTcp()}/configuration";
        else _service.Answer(status, body);
        Refresh(registry);

        // The same valid map is dropped with status 500 on a local network, giving 0 entries, and
        // loaded with 503 on a carrier network, giving 2. A failed refresh does not fall back on
        // the earlier list.
        Assert.Equal(expected, registry.RemoteServers.Length);
    }

    [Fact]
    public void A_URL_file_that_does_not_parse_ends_the_refresh_without_a_request()
    {
        // The default service has a good map ready, so an empty list shows that a malformed file
        // does not make the registry fall back on the default URL.
        _service.Answer(200, TwoDevices);
        WriteConfig("supervision.json", "{ url: nope");
        var registry = StartRegistry();

        Assert.Empty(registry.RemoteServers);
        Assert.Equal(0, _service.RequestCount);
        Assert.Contains(_rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Config/supervision.json does not parse", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_registry_removes_itself_and_the_first_stays_in_charge()
    {
        _service.Answer(200, TwoDevices);
        var first = StartRegistry();
        // It gets no settings, since it should be gone before it would need them. The single
        // request counted below is the first registry's own.
        var second = _rig.Object("Second").AddComponent<SupervisionConfigurationsRegistry>();
        _rig.Frames(2);

        Assert.False(second.IsAlive);
        Assert.Same(first, SupervisionConfigurationsRegistry.Instance);
        Assert.Equal(1, _rig.Logs.Count("Multiple RemoteServersRegistry instances found! Destroying"));
        Assert.Equal(1, _service.RequestCount);
    }

    private sealed record Reply(int Status, string Body);

    /// <summary>A configuration service on loopback that gives every GET the answer last set.</summary>
    private sealed class ConfigService : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Thread _thread;
        /// <summary>
        /// Status and body travel in one immutable object behind a volatile reference, so the
        /// serving thread cannot pair a new status with an old body. Until Answer is called the
        /// service replies 404.
        /// </summary>
        private volatile Reply _answer = new(404, "");
        private int _requests;

        public ConfigService()
        {
            int port = Ports.FreeTcp();
            Url = $"http://127.0.0.1:{port}/configuration";
            // HttpListener requires a prefix to end in a slash; this one also covers the
            // configuration path used in Url.
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _thread = new Thread(Serve) { IsBackground = true };
            _thread.Start();
        }

        public string Url { get; }

        public int RequestCount => Volatile.Read(ref _requests);

        public void Answer(int status, string body) => _answer = new Reply(status, body);

        public void Dispose()
        {
            // Closing the listener makes the blocked GetContext throw, which ends Serve and lets
            // the join return.
            _listener.Close();
            _thread.Join();
        }

        private void Serve()
        {
            while (true)
            {
                HttpListenerContext context;
                // An exception here is the normal way out of the loop, raised when Dispose closes
                // the listener.
                try { context = _listener.GetContext(); }
                catch (Exception) { return; }
                // Counted before the reply is sent, so a test that has seen the answer also sees
                // its request in RequestCount.
                Interlocked.Increment(ref _requests);
                var (status, body) = _answer;
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                // The length is in encoded bytes, which can exceed the number of characters in the
                // body.
                context.Response.ContentLength64 = bytes.Length;
                context.Response.OutputStream.Write(bytes);
                context.Response.Close();
            }
        }
    }
}
