using System.Net;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>The device's P screenshots: into the folder given (the user's pictures by default), of what the screen shows at the press.</summary>
public class DeviceCapturesTests : IDisposable
{
    private readonly IPAddress _previousBroadcast = NetworkSettings.BroadcastAddress;
    private readonly DeviceRig _rig = new();

    public DeviceCapturesTests() => NetworkSettings.BroadcastAddress = IPAddress.Loopback;

    public void Dispose()
    {
        _rig.Dispose();
        NetworkSettings.BroadcastAddress = _previousBroadcast;
    }

    private string Shots => Path.Combine(_rig.Folder, "shots");

    private DeviceScene Scene()
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(new DeviceOptions { SleepAfter = 5f, BrokerPort = 0, ClientPort = 0, CapturesDir = Shots }, profiles);
        scene.Manager.AutoInit = false;
        return scene;
    }

    private void StepTo(double seconds)
    {
        while (Time.RealtimeSinceStartupAsDouble < seconds) _rig.Step();
    }

    /// <summary>P pressed and let go within one frame; the shot is written at the end of the frame that sees it. Whether the sleep panel showed in that frame.</summary>
    private bool TapP(DeviceScene scene)
    {
        _rig.Host.Input.Press(Key.P);
        _rig.Host.Input.Release(Key.P);
        _rig.Step();
        bool panel = scene.SleepPanel!.ActiveInHierarchy;
        _rig.Step();
        return panel;
    }

    private static float Brightness(string path)
    {
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path)), path);
        double sum = 0;
        for (int y = 0; y < picture.Height; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var p = picture.GetPixel(x, y);
            sum += (p.R + p.G + p.B) / 3f;
        }
        float mean = (float)(sum / (picture.Width * picture.Height));
        picture.Destroy();
        return mean;
    }

    [Fact]
    public void P_saves_into_the_captures_folder_keeps_earlier_shots_and_shows_the_scene_right_after_waking()
    {
        Directory.CreateDirectory(Shots);
        File.WriteAllText(Path.Combine(Shots, DeviceScene.SceneName + "0.png"), "an earlier run's shot");
        var scene = Scene();
        StepTo(1.5);
        Assert.False(TapP(scene));
        var awake = Path.Combine(Shots, DeviceScene.SceneName + "1.png");
        Assert.True(File.Exists(awake), string.Join(", ", Directory.GetFiles(Shots)));
        Assert.Equal("an earlier run's shot", File.ReadAllText(Path.Combine(Shots, DeviceScene.SceneName + "0.png")));

        // Asleep, the screen shows the sleep panel, and so does the shot.
        StepTo(8.0);
        Assert.True(EnergySavingManager.Live!.isSleeping);
        Assert.True(TapP(scene));
        var asleep = Path.Combine(Shots, DeviceScene.SceneName + "2.png");
        Assert.True(File.Exists(asleep));

        // Woken by a held key; P at once, while the panel would still linger: the shot shows the scene.
        _rig.Host.Input.Press(Key.Space);
        StepTo(9.1);
        Assert.False(EnergySavingManager.Live!.isSleeping);
        Assert.True(scene.SleepPanel!.ActiveInHierarchy);
        Assert.False(TapP(scene));
        var woken = Path.Combine(Shots, DeviceScene.SceneName + "3.png");
        Assert.True(File.Exists(woken));
        _rig.Host.Input.Release(Key.Space);

        // Asleep, the world's objects are off, and the shot shows their absence.
        float lit = Brightness(awake), dark = Brightness(asleep), back = Brightness(woken);
        Assert.True(dark < lit * 0.8f, $"the sleeping shot ({dark}) is as bright as the awake one ({lit})");
        Assert.True(back > lit * 0.9f, $"the shot after waking ({back}) is not the scene ({lit})");
    }

    [Fact]
    public void Without_a_captures_folder_the_device_saves_into_the_user_s_pictures()
    {
        var options = DeviceOptions.Parse(["--broker-port", "0"], out _, out var error, StreamQualityProfileSet.Empty);
        Assert.True(options != null, error);
        Assert.Null(options!.CapturesDir);
        var given = DeviceOptions.Parse(["--captures-dir", "/tmp/somewhere"], out _, out error, StreamQualityProfileSet.Empty);
        Assert.Equal("/tmp/somewhere", given!.CapturesDir);

        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(new DeviceOptions { BrokerPort = 0, ClientPort = 0 }, profiles);
        scene.Manager.AutoInit = false;
        Assert.Equal(UserFolders.Pictures, scene.Screenshot.m_Folder);
    }
}
