using System.Net;
using Engine;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// The site key with every part a real process: a keyed console, service and device work as a plain site does;
/// a host without the key, or with another site's, changes nothing whatever it sends (orders, texts, pictures, a
/// recorded genuine order played back); a device with another key, or none, is never registered and gets no picture,
/// only a tile marked "Not paired". The same hostile host against a plain site shows that what it sends reaches its
/// targets there.
/// </summary>
public class SiteKeyEndToEndTests
{
    private const string Tablet = "127.0.0.121", Stranger = "127.0.0.122", PlainOne = "127.0.0.123";

    // A picture no device streams: 96 x 54 of magenta.
    private const int ForgedWidth = 96, ForgedHeight = 54;

    private static readonly IPAddress ConsoleHost = IPAddress.Loopback;

    [KeyedSiteFact]
    public void Without_a_key_the_hostile_host_shows_its_pictures_and_its_texts_orders_and_replays_are_obeyed()
    {
        using var site = new KeyedSite(_ => null);
        var (device, recorder, service) = DeviceBehindRecorder(site, keyFile: null);
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the device does not stream\n" + site.ConsoleOutput + device.Output);
        var hostile = new HostileHost(ConsoleHost);

        Assert.Contains(PicturesDuringForgery(site, hostile), IsForged);

        hostile.SendTexts(new IPEndPoint(IPAddress.Parse(Tablet), site.ClientPort), ["UPDATE_QUALITY_LOW", "INPUT_KEY_DOWN_P", "INPUT_KEY_UP_P"]);
        Assert.True(KeyedSite.Within(() => device.Count("Change streaming quality to : LOW") > 0, 20), "the device took no quality from the hostile host\n" + device.Output);
        Assert.True(KeyedSite.Within(() => device.Captures > 0, 20), "the device's P was not pressed by the hostile host\n" + device.Output);

        var kill = RecordGenuineKillThenStart(site, device, recorder);
        int kills = device.Count("KILL_" + KeyedSite.Product + ":");
        Assert.True(hostile.Replay(service, kill), hostile.Journal.ToString());
        Assert.True(KeyedSite.Within(() => device.Count("KILL_" + KeyedSite.Product + ":") > kills, 30), "the replayed kill was not obeyed\n" + device.Output);

        Assert.True(hostile.SendOrders(service, KeyedSite.Product), hostile.Journal.ToString());
        Assert.True(KeyedSite.Within(() => device.Count("RESTART_" + KeyedSite.Product + ":") > 0, 30), "the hostile orders were not obeyed\n" + device.Output);
    }

    [KeyedSiteFact]
    public void A_keyed_console_service_and_device_register_stream_change_quality_kill_start_and_change_quality_again()
    {
        using var site = new KeyedSite(s => s.SiteKeyFile);
        var device = site.AddDevice(Tablet, "tablet", site.SiteKeyFile);

        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the keyed device does not stream\n" + site.ConsoleOutput + device.Output);
        Assert.Contains("Register : " + Tablet + " [tablet]", site.ConsoleOutput);
        // The console, the service and its device each say that they hold the one key, by its fingerprint alone.
        var held = KeyedSite.Load(site.SiteKeyFile).ToString();
        Assert.Contains(held, site.ConsoleOutput);
        Assert.True(device.Count(held) >= 2, "the service and the device do not both show the key's fingerprint\n" + device.Output);
        var small = site.Picture(Tablet);
        Assert.NotNull(small);

        site.Order("select-all");
        site.Order("quality MEDIUM");
        Assert.True(KeyedSite.Within(() => device.Count("Change streaming quality to : MEDIUM") > 0, 20), "the quality text was not obeyed\n" + device.Output);
        Assert.True(KeyedSite.Within(() => site.Picture(Tablet) is { } p && p.Width > small!.Width, 20), "the pictures did not grow\n" + device.Output);

        site.Order("kill");
        Assert.True(KeyedSite.Within(() => device.Count("KILL_" + KeyedSite.Product + ":") > 0, 30), "the kill order was not carried out\n" + device.Output);
        Assert.True(KeyedSite.Within(() => !site.Streams(Tablet), 30), "the killed device still streams");

        site.Order("start");
        Assert.True(KeyedSite.Within(() => device.Count("START_" + KeyedSite.Product + ":") > 0, 30), "the start order was not carried out\n" + device.Output);
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the started device does not stream\n" + device.Output);

        // The device started anew, with a new run: the console's texts must follow it.
        site.Order("quality LOW");
        Assert.True(KeyedSite.Within(() => device.Count("Change streaming quality to : LOW") > 0, 20), "the restarted device took no quality text\n" + device.Output);

        var secret = File.ReadAllText(site.SiteKeyFile).Trim();
        Assert.DoesNotContain(secret, site.ConsoleOutput + device.Output);
    }

    [KeyedSiteFact]
    public void On_a_keyed_site_a_host_without_the_key_or_with_another_gets_no_order_text_or_replay_obeyed()
    {
        using var site = new KeyedSite(s => s.SiteKeyFile);
        var (device, recorder, service) = DeviceBehindRecorder(site, site.SiteKeyFile);
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the keyed device does not stream\n" + site.ConsoleOutput + device.Output);
        var kill = RecordGenuineKillThenStart(site, device, recorder);
        Assert.True(KeyedSite.Within(() => site.Picture(Tablet) != null), "no picture after the start\n" + device.Output);
        var before = site.Picture(Tablet)!;
        var obeyed = Obeyed(device);

        foreach (var key in new[] { null, KeyedSite.Load(site.OtherKeyFile) })
        {
            var hostile = new HostileHost(ConsoleHost, key);
            hostile.SendOrders(service, KeyedSite.Product);
            hostile.Replay(service, kill);
            hostile.SendTexts(new IPEndPoint(IPAddress.Parse(Tablet), site.ClientPort), HostileHost.Texts, rounds: 3);
        }

        // Whatever was obeyed would show by now: a kill ends the stream within a second, a text within a frame.
        Thread.Sleep(3000);
        Assert.Equal(obeyed, Obeyed(device));
        // A rate read at one instant can dip; a stopped device does not come back.
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet), 15), "the device stopped streaming\n" + site.ConsoleOutput + device.Output);
        var after = site.Picture(Tablet)!;
        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));

        // And the console's own orders still work, over the connection and to the run the hostile host did not get.
        site.Order("quality MEDIUM");
        Assert.True(KeyedSite.Within(() => device.Count("Change streaming quality to : MEDIUM") > 0, 20), "the console's quality text was not obeyed after the attack\n" + device.Output);
        site.Order("kill");
        Assert.True(KeyedSite.Within(() => device.Count("KILL_" + KeyedSite.Product + ":") > obeyed.Kills, 30), "the console's kill was not carried out after the attack\n" + device.Output);
    }

    [KeyedSiteFact]
    public void On_a_keyed_site_forged_pictures_never_show_and_the_device_streams_on()
    {
        using var site = new KeyedSite(s => s.SiteKeyFile);
        var device = site.AddDevice(Tablet, "tablet", site.SiteKeyFile);
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet) && site.Picture(Tablet) != null), "the keyed device does not stream\n" + site.ConsoleOutput + device.Output);
        var before = site.Picture(Tablet)!;

        foreach (var key in new[] { null, KeyedSite.Load(site.OtherKeyFile) })
        {
            var pictures = PicturesDuringForgery(site, new HostileHost(ConsoleHost, key));
            Assert.DoesNotContain(pictures, IsForged);
            Assert.All(pictures, p => Assert.Equal((before.Width, before.Height), (p.Width, p.Height)));
        }
        // A rate read at one instant can dip; a stopped device does not come back.
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet), 15), "the device stopped streaming\n" + site.ConsoleOutput + device.Output);
        // The refusals were said, naming the sender.
        Assert.Contains(site.ConsoleOutput.Split('\n'), l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(ConsoleHost.ToString(), StringComparison.Ordinal));
    }

    [KeyedSiteFact]
    public void A_device_with_another_key_or_none_is_never_registered_gets_no_picture_and_is_said_not_paired_once()
    {
        using var site = new KeyedSite(s => s.SiteKeyFile);
        var paired = site.AddDevice(Tablet, "tablet", site.SiteKeyFile);
        var stranger = site.AddDevice(Stranger, "stranger", site.OtherKeyFile);
        var plain = site.AddDevice(PlainOne, "plain", keyFile: null);

        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the paired device does not stream\n" + site.ConsoleOutput + paired.Output);
        // The others announce every 0.3 s and have had as long as the paired one; a few more seconds for good measure.
        Thread.Sleep(5000);
        var tiles = site.Tiles();
        foreach (var ip in new[] { Stranger, PlainOne })
        {
            Assert.DoesNotContain("Register : " + ip, site.ConsoleOutput);
            // Its tile is one marked "Not paired": no registration, no picture, nothing routed to it.
            Assert.Contains(tiles, t => t.Ip == ip && t.Status == "NOT_REGISTERED" && t.Fps == 0);
            Assert.Contains("Supervisor Manager : Not paired tile for " + ip, site.ConsoleOutput);
            // Said once, however many times it announced.
            Assert.Equal(1, site.ConsoleOutput.Split('\n').Count(l => l.Contains("Not paired : " + ip + " ", StringComparison.Ordinal)));
        }
        Assert.Contains(tiles, t => t.Ip == Tablet && t.Status == "STREAMING");
        Assert.True(stranger.Output.Length > 0 && plain.Output.Length > 0);
    }

    /// <summary>
    /// A device whose service listens on a port of its own, reached by the console through a recorder on the port
    /// the console connects to: the recorder keeps what the console sends and the service sees it come from the
    /// console's address, as it would without it. The third item is the service's own port, for a hostile host.
    /// </summary>
    private static (KeyedSite.Device Device, OrderRecorder Recorder, IPEndPoint Service) DeviceBehindRecorder(KeyedSite site, string? keyFile)
    {
        var address = IPAddress.Parse(Tablet);
        var service = new IPEndPoint(address, Ports.FreeTcp());
        var recorder = site.Keep(new OrderRecorder(new IPEndPoint(address, site.ServicePort), service, ConsoleHost));
        var device = site.AddDevice(Tablet, "tablet", keyFile, service.Port);
        return (device, recorder, service);
    }

    /// <summary>The console kills and starts the device; what it sent for the kill, as recorded on the way.</summary>
    private static byte[] RecordGenuineKillThenStart(KeyedSite site, KeyedSite.Device device, OrderRecorder recorder)
    {
        string killed = "KILL_" + KeyedSite.Product + ":", started = "START_" + KeyedSite.Product + ":";
        int kills = device.Count(killed), starts = device.Count(started);
        // A connection's whole recording, so that a keyed one holds its handshake before the order.
        recorder.Clear();
        site.Order("select-all");
        site.Order("kill");
        Assert.True(KeyedSite.Within(() => device.Count(killed) > kills, 30), "the console's kill was not carried out\n" + device.Output);
        var kill = recorder.Recorded;
        Assert.NotEmpty(kill);
        site.Order("start");
        Assert.True(KeyedSite.Within(() => device.Count(started) > starts, 30), "the console's start was not carried out\n" + device.Output);
        Assert.True(KeyedSite.Within(() => site.Streams(Tablet)), "the started device does not stream\n" + device.Output);
        return kill;
    }

    /// <summary>What the device's service and application have obeyed so far, by kind.</summary>
    private static (int Kills, int Starts, int Restarts, int Qualities, int Ended, int Captures) Obeyed(KeyedSite.Device device) =>
        (device.Count("KILL_" + KeyedSite.Product + ":"), device.Count("START_" + KeyedSite.Product + ":"),
            device.Count("RESTART_" + KeyedSite.Product + ":"), device.Count("Change streaming quality to"), device.Count("ended by itself"),
            device.Captures);

    /// <summary>The tile's pictures while the hostile host sends two seconds of forged pictures under its label.</summary>
    private static List<Texture2D> PicturesDuringForgery(KeyedSite site, HostileHost hostile)
    {
        var label = 40000 + int.Parse(Tablet.Split('.')[3]);
        var forgery = Task.Run(() => hostile.SendChunks(site.ConsoleServer, label, ForgedJpeg(), frames: 40, TimeSpan.FromMilliseconds(50)));
        var pictures = new List<Texture2D>();
        Thread.Sleep(200);
        while (!forgery.IsCompleted)
        {
            if (site.Picture(Tablet) is { } p) pictures.Add(p);
        }
        forgery.Wait();
        Assert.NotEmpty(pictures);
        return pictures;
    }

    private static bool IsForged(Texture2D picture)
    {
        if (picture.Width != ForgedWidth || picture.Height != ForgedHeight) return false;
        var c = picture.GetPixel(ForgedWidth / 2, ForgedHeight / 2);
        return c.R > 0.8f && c.G < 0.2f && c.B > 0.8f;
    }

    private static byte[] ForgedJpeg()
    {
        var rgb = new byte[ForgedWidth * ForgedHeight * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            rgb[i] = 255;
            rgb[i + 2] = 255;
        }
        Assert.True(FrameCompressor.TryCompressRaw(rgb, ForgedWidth, ForgedHeight, 90, QvChromaSubsamplingOption.Subsampling444, out var jpeg, out var error), error);
        return jpeg;
    }
}
