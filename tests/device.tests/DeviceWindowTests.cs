using System.Net;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>The device's scene drawn in a real window.</summary>
public class DeviceWindowTests
{
    /// <summary>Mean colour (0..255) of the screen's bottom quarter, where the floor lies and no text is.</summary>
    private static (double R, double G, double B) BottomOfScreen()
    {
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            var rgb = screen.GetRawTextureData();
            int rows = screen.Height / 4;
            // Bottom-up rows: the first quarter of the rows is the bottom of the screen.
            return Frames.Mean((screen.Width, screen.Height, rgb), 0, rows);
        }
        finally
        {
            screen.Destroy();
        }
    }

    [WindowFact]
    public void Asleep_the_window_shows_the_dark_sleep_panel_over_a_world_without_objects()
    {
        var previousBroadcast = NetworkSettings.BroadcastAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        try
        {
            using var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Hidden = true, ManualTime = true, VSync = false, SceneName = "Lobby" });
            var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
            var scene = DeviceScene.Build(new DeviceOptions { SleepAfter = 2f, BrokerPort = 0, ClientPort = 0 }, profiles);
            scene.Manager.AutoInit = false;

            // Awake, past the panel's first second: the floor shows.
            host.Step(90, 1f / 60f);
            Assert.False(scene.SleepPanel!.ActiveSelf);
            var awake = BottomOfScreen();
            Assert.True(awake.R > 40 && awake.G > 40, $"the floor does not show: {awake}");

            host.Step(40, 1f / 60f);
            Assert.True(scene.Energy!.isSleeping);
            var asleep = BottomOfScreen();
            Assert.True(asleep.R < 16 && asleep.G < 16 && asleep.B < 24, $"the sleep panel does not cover the window: {asleep}");
        }
        finally
        {
            NetworkSettings.BroadcastAddress = previousBroadcast;
            SharedAssets.UnloadAll();
        }
    }
}
