/*
 * Builds the whole console in a hidden window, sends it one red and one green picture, and reads
 * the colours back from screen captures. Two devices are registered, Feed raises their chunks on
 * the network event, and the host steps until Pictures counts both. CentreOf then gives a point
 * inside each tile for AssertColourAt to check. Pressing one tile's button repeats the sequence
 * for the full-screen image.
 */
using System.Net;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>The console drawn in a real window: the mosaic, then one device full screen.</summary>
public class WindowTests
{
    [WindowFact]
    public void The_mosaic_shows_each_device_s_picture_and_a_click_shows_one_full_screen()
    {
        // The host is disposed when the method ends, after the finally block, so the shared assets
        // are unloaded while the window still exists.
        using var host = new WindowHost(new WindowOptions { Width = 960, Height = 540, Hidden = true, ManualTime = true, VSync = false });
        NetworkSettings.Reset();
        // Broadcasts go to the loopback address, so the test sends no announcements to the local
        // network.
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var folder = Directory.CreateTempSubdirectory("orvane-console-window-").FullName;
        try
        {
            var console = ConsoleScene.Build(new ConsoleOptions
            {
                ServerPort = Ports.FreeUdp(), ClientPort = Ports.FreeUdp(), AnnouncePort = Ports.FreeUdp(),
                BrokerPort = Ports.FreeUdp(), ServicePort = Ports.FreeTcp(),
                NamesFile = Path.Combine(folder, CustomDeviceNamesFile.FileName),
            });
            host.Step(1);
            // The text has the form address;name.
            console.Registry.RegisterClient("127.0.0.91;red-device");
            console.Registry.RegisterClient("127.0.0.92;green-device");
            host.Step(2);
            Feed(console, 40091, 220, 30, 30);
            Feed(console, 40092, 30, 200, 30);
            Assert.True(host.StepUntil(() => Pictures(console) == 2, 200));
            // A decoded texture is not yet on screen; these steps let the tiles take it over and
            // be drawn before the capture.
            host.Step(2);

            var mosaic = ScreenCapture.CaptureScreenshotAsTexture();
            // The picture is kept for looking at: it lies outside the folder deleted below and is
            // overwritten by the next run.
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "orvane-console-mosaic.png"), mosaic.EncodeToPNG());
            AssertColourAt(mosaic, CentreOf(console, "127.0.0.91"), red: true);
            AssertColourAt(mosaic, CentreOf(console, "127.0.0.92"), red: false);

            TileControls.Find(console.Manager.m_StreamClients["127.0.0.91"].m_StreamTile!).Button!.Press();
            Feed(console, 40091, 220, 30, 30);
            Assert.True(host.StepUntil(() => console.Manager.m_FullscreenImage!.Texture != null, 200));
            host.Step(2);

            var fullScreen = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "orvane-console-fullscreen.png"), fullScreen.EncodeToPNG());
            AssertColourAt(fullScreen, (fullScreen.Width / 2, fullScreen.Height / 2), red: true);
        }
        finally
        {
            NetworkSettings.Reset();
            // The console's shared assets must not outlive it: a later test finds its own by name.
            SharedAssets.UnloadAll();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Feed(ConsoleParts console, int label, byte r, byte g, byte b)
    {
        foreach (var chunk in Frames.Coloured(label, r, g, b)) console.Network.OnReceivedByteDataEvent.Invoke(chunk);
    }

    /// <summary>
    /// Counts the devices whose decoder holds a picture. It throws if a client has no server node
    /// yet, so call it after the steps that follow registration.
    /// </summary>
    private static int Pictures(ConsoleParts console) =>
        console.Manager.m_StreamClients.Values.Count(c => c.m_ServerNode!.GetComponent<GameViewDecoder>()!.ReceivedTexture != null);

    /// <summary>
    /// Takes the middle across but 60 % of the way down: a rectangle at (100, 50) of 200 by 100
    /// gives (200, 110).
    /// </summary>
    private static (int X, int Y) CentreOf(ConsoleParts console, string ip)
    {
        var r = TileControls.Find(console.Manager.m_StreamClients[ip].m_StreamTile!).Picture!.Rect;
        return ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height * 0.6f));
    }

    /// <summary>The screen capture keeps the bottom row first; <paramref name="at"/> counts from the top.</summary>
    private static void AssertColourAt(Texture2D screen, (int X, int Y) at, bool red)
    {
        // Turns the row around: in a capture 540 high, row 0 from the top is read at 539 and row
        // 539 at 0.
        var c = screen.GetPixel(at.X, screen.Height - 1 - at.Y);
        // Red is sent as 220, 30, 30, about 0.86 and 0.12, so the limits leave room for slight
        // colour changes on the way.
        if (red) Assert.True(c.R > 0.6f && c.G < 0.35f, $"expected red at {at}, got {c}");
        else Assert.True(c.G > 0.6f && c.R < 0.35f, $"expected green at {at}, got {c}");
    }
}
