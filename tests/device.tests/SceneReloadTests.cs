/*
 * Builds a small registered scene, sets off one reload and compares the objects from before with
 * those from after. The builder in Register puts its newest components in _parts, so a test keeps
 * the old reference before the reload and reads the field again afterwards. Counter tells how many
 * frames a scene has lived, and the Visits assets tell what SharedAssets keeps and how often the
 * builder ran. The last test reloads the full device scene in the same way and also checks its
 * frame budget.
 */
using System.Net;
using System.Numerics;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// Every road to a scene load — the network manager's reload, the sleep screen's scheduled reload and its
/// five-finger reload, and a scene button — builds the registered scene afresh; shared assets marked to survive
/// come through, the scene's own do not.
/// </summary>
public class SceneReloadTests : IDisposable
{
    private const string SceneName = "Exhibit";
    private readonly IPAddress _previousBroadcast = NetworkSettings.BroadcastAddress;
    private readonly DeviceRig _rig = new(sceneName: SceneName);
    /// <summary>
    /// Starts 30 seconds before the 18:30 reload that Register schedules.
    /// </summary>
    private readonly ManualWallClock _wall = new(new DateTime(2025, 3, 4, 18, 29, 30));

    public SceneReloadTests()
    {
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        WallClock.Source = _wall;
    }

    public void Dispose()
    {
        _rig.Dispose();
        WallClock.Source = new SystemWallClock();
        // The asset marked to survive would otherwise still be there for the next test, whose
        // visit count would then not start at 1.
        SharedAssets.UnloadAll();
        NetworkSettings.BroadcastAddress = _previousBroadcast;
    }

    private sealed class Counter : Component
    {
        public int Ticks;
        protected override void OnTick() => Ticks++;
    }

    private sealed class Visits : SharedAsset
    {
        public int Count;
    }

    private sealed class Parts
    {
        public required Counter Counter;
        public required QvNetworkManager Network;
        public required EnergySavingManager Energy;
        public required Scene_helper Buttons;
    }

    /// <summary>
    /// Null until Register has run, and replaced by each build of the scene.
    /// </summary>
    private Parts? _parts;

    private void Register()
    {
        // The builder runs once for the first build and again for each reload, so whatever it
        // counts shows the number of builds.
        SceneRegistry.Register(SceneName, () =>
        {
            var root = new SceneObject("Exhibit root");
            var network = root.AddComponent<QvNetworkManager>();
            // No endpoint: the reload is what is tried, not the transport.
            network.AutoInit = false;
            var energy = root.AddComponent<EnergySavingManager>();
            energy.DMode = EnergySavingManager.DetectMode.KeyBoard;
            energy.AutoReloadScene = true;
            // X is the hour and Y the minute.
            energy.Schedule_Reload = new[] { new Vector2(18, 30) };
            energy.ForceReloadAppGesture = true;
            energy.ForceReloadAppThreshold = 2f;
            // The second build finds the surviving asset here, so its count goes on from 1 to 2.
            var visits = SharedAssets.GetOrCreate<Visits>("visits");
            visits.SurvivesSceneLoad = true;
            visits.Count++;
            // Not marked to survive, so each build makes a new asset under the same name and
            // stores the count so far in it.
            SharedAssets.Create<Visits>("this visit").Count = visits.Count;
            _parts = new Parts
            {
                Counter = root.AddComponent<Counter>(),
                Network = network,
                Energy = energy,
                Buttons = root.AddComponent<Scene_helper>(),
            };
        });
        Assert.True(SceneRegistry.Build(SceneName));
    }

    [Theory]
    [InlineData("network manager")]
    [InlineData("schedule")]
    [InlineData("five fingers")]
    [InlineData("scene button")]
    public void Each_road_to_a_reload_builds_the_scene_afresh_and_keeps_the_assets_marked_to_survive(string road)
    {
        Register();
        var before = _parts!;
        var visits = SharedAssets.Find<Visits>("visits")!;
        var thisVisit = SharedAssets.Find<Visits>("this visit")!;
        _rig.Step(30);
        Assert.Equal(30, before.Counter.Ticks);

        // "schedule" has no case because that reload needs nothing but time to pass.
        switch (road)
        {
            case "network manager": before.Network.Action_ReloadScene(); break;
            case "scene button": before.Buttons.Action_LoadSceneName(SceneName); break;
            case "five fingers":
                // Five fingers go down at x 10 to 130 and stay down, since the gesture is a hold.
                for (int i = 0; i < 5; i++) _rig.Host.Input.BeginTouch(i, new Vector2(30 * i + 10, 50));
                break;
        }
        // The schedule's minute starts 30 s in and is over 60 s later; the gesture needs 2 s.
        Assert.True(_rig.StepUntil(() => !before.Counter.IsAlive, maxFrames: 100 * 60));
        // Lifted before more frames run, so the new scene's gesture timer, checked below, stays at
        // 0.
        _rig.Host.Input.EndAllTouches();
        _rig.Step(5);

        var after = _parts!;
        Assert.NotSame(before.Counter, after.Counter);
        // At most the five frames just stepped; a counter carried over from the old scene would
        // stand above 30.
        Assert.InRange(after.Counter.Ticks, 1, 5);
        Assert.False(before.Network.IsAlive);
        Assert.False(before.Energy.IsAlive);
        // The static references have to follow the reload, or other code would reach destroyed
        // components through them.
        Assert.Same(after.Energy, EnergySavingManager.Live);
        Assert.Same(after.Network, QvNetworkManager.instance);
        Assert.Equal(0f, after.Energy.ForceReloadAppGestureTimer);
        Assert.Single(_rig.Host.Scene.FindObjectsOfType<Counter>());

        Assert.Same(visits, SharedAssets.Find<Visits>("visits"));
        Assert.Equal(2, visits.Count);
        Assert.True(thisVisit.IsDestroyed);
        // The name now leads to the second build's asset, while thisVisit still refers to the
        // destroyed first one.
        Assert.Equal(2, SharedAssets.Find<Visits>("this visit")!.Count);
        // Built at start and once again, not once per frame of the hold or of the schedule's minute.
        Assert.Equal(2, _rig.LogLines.Count(l => l.Message == $"Scene {SceneName} loaded"));
    }

    [Fact]
    public void The_device_scene_reloads_into_one_fresh_scene_that_keeps_the_profiles()
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        DeviceScene.RegisterAndBuild(new DeviceOptions { BrokerPort = 0, ClientPort = 0, Frames = 8 }, profiles);
        var first = _rig.Host.Scene.FindObjectOfType<QvNetworkManager>()!;
        var firstEncoder = _rig.Host.Scene.FindObjectOfType<GameViewEncoderMultiRenderCams>()!;
        first.AutoInit = false;
        _rig.Step(3);

        first.Action_ReloadScene();
        // The reload asked for above has taken effect once this single frame is over.
        _rig.Step();

        Assert.Equal(DeviceScene.SceneName, _rig.Host.Scene.Name);
        Assert.False(first.IsAlive);
        Assert.False(firstEncoder.IsAlive);
        Assert.Single(_rig.Host.Scene.FindObjectsOfType<QvNetworkManager>());
        Assert.Single(_rig.Host.Scene.FindObjectsOfType<EnergySavingManager>());
        var encoder = Assert.Single(_rig.Host.Scene.FindObjectsOfType<GameViewEncoderMultiRenderCams>());
        Assert.NotNull(encoder.m_DefaultStreamQualityProfile);
        Assert.False(encoder.m_DefaultStreamQualityProfile!.IsDestroyed);
        // The profiles were loaded before the scene was built, and the new encoder needs them, so
        // the unloading of the old scene must leave them alone.
        Assert.All(profiles.Profiles, p => Assert.False(p.IsDestroyed));
        Assert.Single(_rig.Host.Scene.RootObjects, o => o.Name == "Device");

        // The frame budget counts the frames before the reload too.
        _rig.Step(3);
        // 3 frames before the reload, 1 for it and 3 after make 7 of the 8 allowed; the next step
        // uses the last one and asks to quit.
        Assert.False(_rig.Host.QuitRequested);
        _rig.Step();
        Assert.True(_rig.Host.QuitRequested);
    }
}
