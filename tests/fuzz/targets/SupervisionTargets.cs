/*
 * Fuzzes the supervision code that reads datagrams, files, an HTTP body and texts from outside the
 * process. Each target in All joins a setup, a run method and a seed method. The datagram and text
 * runs build scene components, pass them the records one by one and drop the object in a finally
 * block; the file runs write the whole input to a file under _data and call the loader on it.
 * SetupDataFolder must have run before any file target, because it creates that folder and fills
 * _data.
 */
using System.Net.Http;
using System.Text;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// The supervision module's readers of outside bytes: the broker's request and answer datagrams,
/// the device announcements, the two configuration files and the configuration service's answer,
/// the custom names file, and the command and tuning texts a device obeys. Datagram handlers are
/// the per-datagram halves of the socket loops; files are written to a temporary data folder and
/// read through the loaders; texts go to the handlers the transport's text event calls.
/// </summary>
internal static class SupervisionTargets
{
    private const byte FrameNow = 0x80;

    /// <summary>
    /// File targets use SetupDataFolder, which starts the rig itself; the others need Rig.Start
    /// alone. The service body shares NetworkMapSeeds with the map file, since both are expected to
    /// hold the same JSON shape.
    /// </summary>
    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("broker-requests",
            "broker requests at the console's StreamConnectionBroker.TakeRequest, from eight loopback devices (two registered)",
            Rig.Start, RunBrokerRequests, BrokerRequestSeeds);
        yield return new FuzzTarget("broker-answers",
            "console answers at a device's StreamConnectionBroker.TakeAnswer, applied through SetQvNetworkSettings to its encoder",
            Rig.Start, RunBrokerAnswers, BrokerAnswerSeeds);
        yield return new FuzzTarget("announcements",
            "device announcements at the console's UDPListener.TakeAnnouncement, registered by TCPClientManager's parse",
            Rig.Start, RunAnnouncements, AnnouncementSeeds);
        yield return new FuzzTarget("network-map-file",
            "\"Config/NetworkMap.json\" read by SupervisionConfigurationsRegistry.GetLocalNetworkDevicesMap into the shared list",
            SetupDataFolder, RunNetworkMapFile, NetworkMapSeeds);
        yield return new FuzzTarget("supervision-file",
            "\"Config/supervision.json\" read by SupervisionConfigurationsRegistry.GetSupervisionConfigurationURL",
            SetupDataFolder, RunSupervisionFile, SupervisionFileSeeds);
        yield return new FuzzTarget("config-service-body",
            "the configuration service's HTTP body, read bounded and taken by SupervisionConfigurationsRegistry.TakeServiceAnswer",
            Rig.Start, RunServiceBody, NetworkMapSeeds);
        yield return new FuzzTarget("custom-names-file",
            "\"CustomDeviceNames.txt\" read by CustomDeviceNamesFile.Read, then written back and read again",
            SetupDataFolder, RunCustomNames, CustomNamesSeeds);
        yield return new FuzzTarget("device-groups-file",
            "\"DeviceGroups.txt\" read by DeviceGroups.Load, grouped again, written and read back",
            SetupDataFolder, RunDeviceGroups, DeviceGroupsSeeds);
        yield return new FuzzTarget("command-texts",
            "texts at a device's QelvoCommandHandler.HandleRemoteCommand, with the shipped quality profiles",
            Rig.Start, RunCommands, CommandSeeds);
        yield return new FuzzTarget("tuning-texts",
            "parameter messages at DebugCommandHandler.HandleDebugCommand on a multi-camera encoder",
            Rig.Start, RunTuning, TuningSeeds);
        yield return new FuzzTarget("quality-profiles-file",
            "\"StreamQualityProfiles.json\" read by StreamQualityProfileFile.Load",
            SetupDataFolder, RunProfilesFile, ProfileSeeds);
    }

    private static string Loopback(byte selector) => "127.0.0." + (10 + (selector & 7));

    // ---- broker ----

    private static void RunBrokerRequests(byte[] input)
    {
        var o = Rig.NewObject("Broker");
        try
        {
            var registry = new SO_SupervisorClients { Name = "Fuzz registry" };
            // These two addresses are what Loopback returns for low bits 0 and 1, so a record
            // chooses with its selector whether it comes from a registered device or, with 2 to 7,
            // from an unknown one.
            registry.m_Clients["127.0.0.10"] = new SupervisionClient("127.0.0.10", "device-a", null);
            registry.m_Clients["127.0.0.11"] = new SupervisionClient("127.0.0.11", "device-b", null);
            // Publishing comes after both entries are in m_Clients and before the first request,
            // so that the published addresses include both devices.
            registry.PublishRegisteredIPs();
            var broker = o.AddComponent<StreamConnectionBroker>();
            broker.NT = StreamConnectionBroker.NetworkType.Server;
            broker.m_Clients = registry;
            foreach (var r in Records.Split(input))
            {
                // Bit 0x40 picks the value of fromCallback, so one input can mix both ways in
                // which a request reaches the broker.
                broker.TakeRequest(r.Bytes, Loopback(r.Selector), fromCallback: (r.Selector & 0x40) != 0);
                if ((r.Selector & FrameNow) != 0) Rig.Frame(0f);
            }
            Rig.Frame(0f);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunBrokerAnswers(byte[] input)
    {
        var o = Rig.NewObject("Device");
        try
        {
            var manager = o.AddComponent<QvNetworkManager>();
            manager.AutoInit = false;
            var encoder = o.AddComponent<GameViewEncoderMultiRenderCams>();
            var settings = o.AddComponent<SetQvNetworkSettings>();
            settings.m_QvNetworkManager = manager;
            settings.m_GameViewEncoder = encoder;
            // Validate runs once the manager and the encoder are assigned, and before an answer
            // can raise the event that calls into these settings.
            settings.Validate();
            var broker = o.AddComponent<StreamConnectionBroker>();
            broker.NT = StreamConnectionBroker.NetworkType.Client;
            // As the device scene binds them: the label to the encoder; the port pair where a scene streams per port.
            broker.GetStreamingLabel_Event.AddListener(settings.SetLabel);
            // Both listeners hang on the same event, so one accepted answer goes to SetLabel first
            // and then to SetStreamingPort with the same value.
            broker.GetStreamingLabel_Event.AddListener(settings.SetStreamingPort);
            foreach (var r in Records.Split(input))
            {
                broker.TakeAnswer(0, r.Bytes, Loopback(r.Selector));
                if ((r.Selector & FrameNow) != 0) Rig.Frame(0f);
            }
            Rig.Frame(0f);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static IEnumerable<(string, byte[])> BrokerRequestSeeds()
    {
        yield return ("registered-and-not", Records.Join(
            (0, SeedParts.Utf8(StreamConnectionBroker.RequestPrefix + "12:34")),
            (1 | 0x40, SeedParts.Utf8(StreamConnectionBroker.RequestPrefix + "00:01")),
            (5 | FrameNow, SeedParts.Utf8(StreamConnectionBroker.RequestPrefix + "59:59"))));
        yield return ("odd", Records.Join((0, Array.Empty<byte>()), (2, new byte[] { 0xFF, 0, 10, 13 }), (0, new byte[200])));
    }

    private static IEnumerable<(string, byte[])> BrokerAnswerSeeds()
    {
        yield return ("label", Records.Join((0, SeedParts.Utf8("40010"))));
        yield return ("signed-and-junk", Records.Join((0, SeedParts.Utf8("-5")), (1, SeedParts.Utf8("4x")), (FrameNow, SeedParts.Utf8("+2147483647"))));
        // Twenty digits, a value above the range of a signed 64-bit integer.
        yield return ("too-long", Records.Join((0, SeedParts.Utf8("12345678901234567890"))));
    }

    // ---- announcements ----

    private static void RunAnnouncements(byte[] input)
    {
        var o = Rig.NewObject("Console");
        try
        {
            var listener = o.AddComponent<UDPListener>();
            // The replies are set up for the senders of selectors 1 and 2; announcements from the
            // other addresses find no one-shot reply prepared here.
            listener.SetOneShotReply("127.0.0.11", SupervisionCommands.NoReply);
            listener.SetOneShotReply("127.0.0.12", "KILL_Product");
            var registry = new SO_SupervisorClients { Name = "Fuzz registry" };
            var announced = new List<string>();
            // Collects what the listener raises, to be parsed only after all the records and the
            // last frame are done.
            listener.GetClientIP_Event.AddListener(announced.Add);
            foreach (var r in Records.Split(input))
            {
                var reply = listener.TakeAnnouncement(r.Bytes, Loopback(r.Selector));
                // The encoded bytes are dropped; the call is there so that turning each reply into
                // bytes is exercised too.
                AsciiText.GetBytes(reply);
                if ((r.Selector & FrameNow) != 0) Rig.Frame(0f);
            }
            Rig.Frame(0f);
            // What TCPClientManager reads of each announcement, without opening its connections.
            foreach (var info in announced)
            {
                int separator = info.IndexOf(';');
                if (separator < 0) continue;
                var ip = info[..separator];
                // TryAdd keeps the first entry of an address, so a device that announces itself
                // twice in one input does not replace its earlier name.
                registry.m_Clients.TryAdd(ip, new SupervisionClient(ip, info[(separator + 1)..], null));
                LogText.Sanitize(info);
            }
            registry.PublishRegisteredIPs();
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static IEnumerable<(string, byte[])> AnnouncementSeeds()
    {
        yield return ("devices", Records.Join((0, SeedParts.Utf8("Quest-3-A")), (1, SeedParts.Utf8("PC;with;semicolons")), (2 | FrameNow, SeedParts.Utf8("héadset"))));
        yield return ("long-and-control", Records.Join((3, new byte[300]), (4, SeedParts.Utf8("line\nbreak\r\u0085"))));
    }

    // ---- configuration files ----

    private static string _data = string.Empty;

    /// <summary>
    /// The process id in the folder name keeps fuzzers running side by side from overwriting each
    /// other's files. The Config subfolder has to exist beforehand, because File.WriteAllBytes does
    /// not create folders. Both application paths point at the same place, so a loader finds the
    /// file whichever of the two it uses.
    /// </summary>
    private static void SetupDataFolder()
    {
        Rig.Start();
        _data = Path.Combine(Path.GetTempPath(), $"orvane-fuzz-data-{Environment.ProcessId}");
        Directory.CreateDirectory(Path.Combine(_data, "Config"));
        Application.DataPath = _data;
        Application.PersistentDataPath = _data;
    }

    /// <summary>
    /// Replaces the whole file, so nothing of the previous input is left behind a shorter one.
    /// </summary>
    private static void WriteData(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(_data, relative), bytes);

    /// <summary>
    /// Gives each input a new configuration list, so entries loaded by one run are not seen by the
    /// next.
    /// </summary>
    private static SupervisionConfigurationsRegistry NewRegistry(SceneObject o)
    {
        var registry = o.AddComponent<SupervisionConfigurationsRegistry>();
        registry.m_SupervisionConfigurations = new SO_SupervisionConfigurations { Name = "Fuzz map" };
        return registry;
    }

    private static void RunNetworkMapFile(byte[] input)
    {
        var o = Rig.NewObject("Registry");
        try
        {
            WriteData(SupervisionConfigurationsRegistry.NetworkMapFile, input);
            var registry = NewRegistry(o);
            registry.LoadConfiguration(registry.GetLocalNetworkDevicesMap());
            // The parsed number is ignored; the loop passes each loaded address, however
            // malformed, through the parser.
            foreach (var c in registry.RemoteServers) StreamNumber.TryFromIP(c.IP, out _);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunSupervisionFile(byte[] input)
    {
        var o = Rig.NewObject("Registry");
        try
        {
            WriteData(SupervisionConfigurationsRegistry.UrlConfigurationFile, input);
            var record = NewRegistry(o).GetSupervisionConfigurationURL();
            // A null record is an accepted outcome of unreadable input, so only a record that was
            // read has its address sanitized.
            if (record != null) LogText.Sanitize(record.url);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunServiceBody(byte[] input)
    {
        var o = Rig.NewObject("Registry");
        try
        {
            var registry = NewRegistry(o);
            using var content = new ByteArrayContent(input);
            // Waits for the read to finish, as a run method is synchronous. A null body is
            // accepted and skips TakeServiceAnswer; the loop below then goes over whatever the new
            // registry holds.
            var body = SupervisionConfigurationsRegistry.ReadBoundedAsync(content).GetAwaiter().GetResult();
            if (body != null) registry.TakeServiceAnswer(body);
            foreach (var c in registry.RemoteServers) StreamNumber.TryFromIP(c.IP, out _);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static IEnumerable<(string, byte[])> NetworkMapSeeds()
    {
        // The third entry repeats the first, to try how a duplicate address is taken into the
        // list.
        yield return ("map", SeedParts.Utf8("""
            {"m_SupervisionConfigurations":[{"IP":"127.0.0.10","AttributedPort":"40010"},{"IP":"127.0.0.11","AttributedPort":"40011"},{"IP":"127.0.0.10","AttributedPort":"40010"}]}
            """));
        yield return ("nulls-and-unknowns", SeedParts.Utf8("""{"m_SupervisionConfigurations":[null,{"IP":null},{"x":1}],"other":[1,2,{"a":"b"}]}"""));
        yield return ("not-an-object", SeedParts.Utf8("[1,2,3]"));
        yield return ("null-list", SeedParts.Utf8("""{"m_SupervisionConfigurations":null}"""));
    }

    private static IEnumerable<(string, byte[])> SupervisionFileSeeds()
    {
        yield return ("url", SeedParts.Utf8("""{"url":"http://127.0.0.1:8080/configuration"}"""));
        yield return ("null-url", SeedParts.Utf8("""{"url":null}"""));
        // In a raw string the backslashes reach the file as they are, so it is the JSON reader
        // that meets the escapes: a NUL, a line break and half of a surrogate pair.
        yield return ("escaped", SeedParts.Utf8("""{"url":"\u0000\n\ud800","url2":[{}]}"""));
    }

    // ---- custom names ----

    private static void RunCustomNames(byte[] input)
    {
        var path = Path.Combine(_data, CustomDeviceNamesFile.FileName);
        File.WriteAllBytes(path, input);
        // Ordinal comparison makes device names that differ only in case separate keys, here and
        // in the dictionary that is read back.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        CustomDeviceNamesFile.Read(path, names);
        // What the console does with them: saves them again, and a later run reads them back.
        CustomDeviceNamesFile.Write(path, names);
        // A new dictionary makes the second read depend on the written file alone. The two are not
        // compared, so a finding here comes from a call that throws.
        var again = new Dictionary<string, string>(StringComparer.Ordinal);
        CustomDeviceNamesFile.Read(path, again);
    }

    private static IEnumerable<(string, byte[])> CustomNamesSeeds()
    {
        yield return ("names", SeedParts.Utf8("Quest-3-A:Front desk\nPC-12:Room 2\r\nQuest-3-A:Later wins\n"));
        yield return ("odd-lines", SeedParts.Utf8("no separator\n:empty device\nkey:\na:b:c\n\n\u2028x:y\u0085"));
        // After the byte order mark and "d:", 0xC3 announces a two-byte character but 0x28 cannot
        // continue it, and 0xFF does not occur in valid UTF-8.
        yield return ("bom-and-bad-utf8", [0xEF, 0xBB, 0xBF, (byte)'d', (byte)':', 0xC3, 0x28, 0xFF, (byte)'\n']);
    }

    // ---- device groups ----

    private static void RunDeviceGroups(byte[] input)
    {
        var path = Path.Combine(_data, DeviceGroups.FileName);
        File.WriteAllBytes(path, input);
        var groups = new DeviceGroups(path);
        groups.Load();
        // What the console does next: groups a device, which writes the file, read by the next run.
        groups.Assign(["127.0.0.10"], "Room A");
        // A second instance on the same path knows only what the file holds, so the checks below
        // test the written text and not the memory of the first instance.
        var again = new DeviceGroups(path);
        again.Load();
        // Goes one way: each name held in memory must come back from the file, while an extra name
        // in the file would not be reported.
        foreach (var name in groups.Names)
            if (!again.Exists(name)) throw new InvalidOperationException("the group " + name + " did not come back from the file");
        if (again.GroupOf("127.0.0.10") != "Room A") throw new InvalidOperationException("the new member did not come back from the file");
    }

    private static IEnumerable<(string, byte[])> DeviceGroupsSeeds()
    {
        yield return ("groups", SeedParts.Utf8("127.0.0.10=Room A\n127.0.0.11=Room A\r\n127.0.0.12=Room B: back row\n"));
        // One defect or oddity per line: no separator, an octet of 300, an empty group, an empty
        // line, an empty address, an IPv6 address, and a second equals sign inside the group name.
        yield return ("broken", SeedParts.Utf8("no separator\n127.0.0.300=x\n127.0.0.11=\n\n=Room\nfe80::1=v6\n127.0.0.13=a=b\n"));
        yield return ("bom-and-bad-utf8", [0xEF, 0xBB, 0xBF, (byte)'1', (byte)'2', (byte)'7', (byte)'.', (byte)'0', (byte)'.', (byte)'0', (byte)'.', (byte)'1', (byte)'=', 0xC3, 0x28, 0xFF, (byte)'\n']);
    }

    // ---- command and tuning texts ----

    private static StreamQualityProfileSet? _profiles;

    /// <summary>
    /// Loads the profiles once and keeps them in _profiles, so later inputs do not read the disk.
    /// They come from the Data folder beside the program and not from _data; if the file is
    /// missing, the empty set is cached and the commands run without profiles.
    /// </summary>
    private static StreamQualityProfileSet ShippedProfiles()
    {
        if (_profiles != null) return _profiles;
        var path = Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName);
        _profiles = File.Exists(path) ? StreamQualityProfileFile.Load(path) : StreamQualityProfileSet.Empty;
        return _profiles;
    }

    /// <summary>
    /// The selector is ignored, as a text has neither sender nor frame here. GetString puts
    /// replacement characters in place of invalid UTF-8 and does not throw, so any record yields a
    /// text.
    /// </summary>
    private static IEnumerable<string> Texts(byte[] input)
    {
        foreach (var r in Records.Split(input)) yield return Encoding.UTF8.GetString(r.Bytes);
    }

    private static void RunCommands(byte[] input)
    {
        var o = Rig.NewObject("Device");
        try
        {
            var manager = o.AddComponent<QvNetworkManager>();
            manager.AutoInit = false;
            var encoder = o.AddComponent<GameViewEncoderMultiRenderCams>();
            // The handler gets its encoder, manager and profiles before it is attached, so code
            // that runs on attaching already finds them set.
            var handler = new QelvoCommandHandler { m_GameViewEncoder = encoder, m_QvNetworkManager = manager };
            handler.streamQualityProfiles = [.. ShippedProfiles().Profiles];
            o.AddComponent(handler);
            // One handler takes all texts of an input in order, so the settings left by one
            // command are the starting point of the next.
            foreach (var text in Texts(input)) handler.HandleRemoteCommand(text);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunTuning(byte[] input)
    {
        var o = Rig.NewObject("Device");
        try
        {
            var encoder = o.AddComponent<GameViewEncoderMultiRenderCams>();
            var handler = o.AddComponent<DebugCommandHandler>();
            handler.m_GameViewEncoder = encoder;
            foreach (var text in Texts(input)) handler.HandleDebugCommand(text);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static byte[] TextRecords(params string[] texts) =>
        Records.Join(texts.Select(t => ((byte)0, SeedParts.Utf8(t))).ToArray());

    private static IEnumerable<(string, byte[])> CommandSeeds()
    {
        yield return ("qualities", TextRecords("UPDATE_QUALITY_MEDIUM", "UPDATE_QUALITY_ULTRA_LOW", "UPDATE_QUALITY_NONE", "UPDATE_QUALITY"));
        // Beside the exact word, a longer word that begins with it and a lower-case form test how
        // strictly the command is matched.
        yield return ("kill", TextRecords("KILL", "KILLER", "kill"));
        // Ends with an empty text and with a command hidden behind a leading NUL character.
        yield return ("custom", TextRecords("StreamFPS_15", "", "\u0000UPDATE_QUALITY_HIGH"));
    }

    private static IEnumerable<(string, byte[])> TuningSeeds()
    {
        yield return ("every-setting", TextRecords("StreamFastMode_True", "StreamGPUReadback_false", "StreamAsyncMode_True", "StreamGZipMode_False",
            "StreamFPS_15", "StreamQuality_80", "StreamResize_Half", "StreamResolution_1280_720"));
        // Takes the same names to their limits: a number far beyond 32 bits, a negative quality,
        // an empty value, a resolution with one dimension or with NaN and Infinity, and a name
        // without a value.
        yield return ("wild-values", TextRecords("StreamFPS_1e30", "StreamQuality_-5", "StreamResize_7", "StreamResize_", "StreamResolution_NaN_Infinity",
            "StreamResolution_1", "StreamFPS", "StreamFPS__"));
    }

    // ---- quality profiles ----

    private static void RunProfilesFile(byte[] input)
    {
        var path = Path.Combine(_data, StreamQualityProfileFile.FileName);
        File.WriteAllBytes(path, input);
        var set = StreamQualityProfileFile.Load(path);
        // Looks each profile up by the name it was loaded with, so odd or repeated names from the
        // file also pass through Find; the result is not checked.
        foreach (var p in set.Profiles) set.Find(p.Name);
    }

    private static IEnumerable<(string, byte[])> ProfileSeeds()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName);
        // This seed is offered only when the shipped file lies beside the program; without it the
        // target still starts from the odd one.
        if (File.Exists(shipped)) yield return ("shipped", File.ReadAllBytes(shipped));
        // Mixes a negative width, a huge height, an unknown resize name and a high frame rate with
        // a null entry and an empty one.
        yield return ("odd", SeedParts.Utf8("""{"default":"X","profiles":[{"name":"X","m_Width":-1,"m_Height":99999999,"GameViewResize":"Bogus","m_StreamFPS":1000},null,{}]}"""));
    }
}
