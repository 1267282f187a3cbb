/*
 * Checks how SceneRegistry replaces the content of the running scene by name. Builders are
 * registered under a name; Build runs one at once, while Load and ReloadActiveScene leave a
 * request that is carried out at the end of the next Step. The tests tell what happened from a
 * static event list, a count of builds and notes kept as shared assets, some tied to a scene and
 * some surviving it. Shared assets and the log event are static, so Dispose clears up both.
 */
using System.Collections;

namespace Engine.Tests;

public class SceneRegistryTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { SceneName = "Boot" });
    private readonly List<string> _log = new();
    /// <summary>
    /// Held in a field because Dispose must hand the same delegate back to remove it.
    /// </summary>
    private readonly LogMessageHandler _onLog;

    public SceneRegistryTests()
    {
        _onLog = (message, _, _) =>
        {
            lock (_log) _log.Add(message);
        };
        Log.MessageReceived += _onLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        _host.Dispose();
        // The "kept" note survives scene loads, so without this its Value would carry over and
        // upset the count in a later test.
        SharedAssets.UnloadAll();
    }

    private sealed class Note : SharedAsset
    {
        public int Value;
    }

    /// <summary>Counts its frames; records, in a list the scenes share, what happens to it in the frame it is loaded away.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so counters of the old and the new scene write to one list in true order. A test
        /// that compares the list has to clear it first.
        /// </summary>
        public static readonly List<string> Events = new();
        public int Ticks;
        public string? LoadOnTick;
        protected override void OnTick()
        {
            Ticks++;
            if (LoadOnTick == null) return;
            // Asked in the middle of a frame, the load must be scheduled and not run here. The
            // name is then cleared so that one request is made, and the routine shows whether the
            // frame's end is still reached.
            Assert.Equal(SceneLoadRequest.Scheduled, SceneRegistry.Load(LoadOnTick));
            LoadOnTick = null;
            StartRoutine(AtEndOfFrame());
        }
        protected override void OnLateTick() => Events.Add($"late {SceneObject.Name}");
        protected override void OnDestroy() => Events.Add($"destroy {SceneObject.Name}");
        private IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Events.Add($"end of frame {SceneObject.Name}");
        }
    }

    private int _builds;

    /// <summary>Two scenes, each a counter, a note of its own and a note marked to survive that counts the builds.</summary>
    private void RegisterScenes()
    {
        foreach (var name in new[] { "Hall", "Attic" })
        {
            // Each pass has its own name variable, so each builder keeps the name it was
            // registered under.
            SceneRegistry.Register(name, () =>
            {
                _builds++;
                new SceneObject(name + " counter").AddComponent<Counter>();
                SharedAssets.Create<Note>(name + " note");
                // The first build creates the note and later ones find it again, so Value counts
                // the builds it lived through.
                var kept = SharedAssets.GetOrCreate<Note>("kept");
                kept.SurvivesSceneLoad = true;
                kept.Value++;
                // Reads the scene's name while building, which shows that the name has changed
                // before the builder runs.
                Events($"built {name} into {Scene.Current.Name}");
            });
        }
    }

    private static void Events(string e) => Counter.Events.Add(e);

    /// <summary>
    /// Fails when an old counter outlives a load as well as when the new one is missing.
    /// </summary>
    private Counter Live() => Assert.Single(_host.Scene.FindObjectsOfType<Counter>());

    [Fact]
    public void A_load_asked_in_a_frame_runs_at_its_end_and_builds_a_fresh_scene_in_the_same_scene()
    {
        Counter.Events.Clear();
        RegisterScenes();
        // Made before any scene is built and not by a builder, so it belongs to no scene and must
        // outlive the load without being marked.
        var application = SharedAssets.Create<Note>("application");
        Assert.True(SceneRegistry.Build("Hall"));
        var hallNote = SharedAssets.Find<Note>("Hall note")!;
        var kept = SharedAssets.Find<Note>("kept")!;
        _host.Step(3);
        var first = Live();
        Assert.Equal(3, first.Ticks);

        first.LoadOnTick = "Attic";
        Assert.Equal("Hall", _host.Scene.Name);
        // This is the fourth frame, hence four late ticks from the Hall counter below. The counter
        // ticks, asks for the load, and is destroyed once the frame has finished.
        _host.Step();

        // The frame of the request ran whole: late ticks and end-of-frame routines first, then the load.
        Assert.Equal(new[] { "built Hall into Hall", "late Hall counter", "late Hall counter", "late Hall counter", "late Hall counter",
            "end of frame Hall counter", "destroy Hall counter", "built Attic into Attic" }, Counter.Events);
        Assert.Same(_host.Scene, Scene.Current);
        Assert.Equal("Attic", _host.Scene.Name);
        Assert.False(first.IsAlive);
        var second = Live();
        // Built at the end of the frame, the new counter has missed that frame's tick and gets its
        // first in the next Step.
        Assert.Equal(0, second.Ticks);
        _host.Step();
        Assert.Equal(1, second.Ticks);

        Assert.True(hallNote.IsDestroyed);
        Assert.Null(SharedAssets.Find<Note>("Hall note"));
        Assert.Same(kept, SharedAssets.Find<Note>("kept"));
        Assert.Equal(2, kept.Value);
        Assert.False(application.IsDestroyed);
        Assert.Contains("Scene Attic loaded", _log);
    }

    [Fact]
    public void Roots_marked_to_survive_keep_their_children_and_their_routines()
    {
        RegisterScenes();
        SceneRegistry.Build("Hall");
        var keeper = new SceneObject("keeper") { SurvivesSceneLoad = true };
        var child = new SceneObject("child");
        // The child is not marked itself; it survives because its root is.
        child.SetParent(keeper);
        var keptCounter = child.AddComponent<Counter>();
        var unmarkedChildOfNothing = new SceneObject("plain").AddComponent<Counter>();
        _host.Step(2);

        Assert.Equal(SceneLoadRequest.Scheduled, SceneRegistry.ReloadActiveScene());
        _host.Step();

        Assert.True(keptCounter.IsAlive);
        // Two frames before the request and the frame of the load itself; the 4 further down shows
        // that ticking goes on without a gap.
        Assert.Equal(3, keptCounter.Ticks);
        Assert.False(unmarkedChildOfNothing.IsAlive);
        Assert.Equal(new[] { "Hall counter", "keeper" }, _host.Scene.RootObjects.Select(o => o.Name).OrderBy(n => n, StringComparer.Ordinal));
        _host.Step();
        Assert.Equal(4, keptCounter.Ticks);
    }

    [Fact]
    public void Unknown_names_and_an_application_without_scenes_are_refused_and_the_scene_stays()
    {
        var c = new SceneObject("here").AddComponent<Counter>();
        // Before anything is registered the answer is NoScenes; afterwards an unregistered name,
        // or null, gives Unknown and does not throw.
        Assert.Equal(SceneLoadRequest.NoScenes, SceneRegistry.Load("Hall"));
        RegisterScenes();
        Assert.Equal(SceneLoadRequest.Unknown, SceneRegistry.Load("Cellar"));
        Assert.Equal(SceneLoadRequest.Unknown, SceneRegistry.Load(null!));
        Assert.False(SceneRegistry.Build("Cellar"));
        // A refused request leaves nothing pending, so the following frames have nothing to build.
        Assert.Null(SceneRegistry.PendingLoad);
        _host.Step(2);
        Assert.True(c.IsAlive);
        Assert.Equal(0, _builds);
        Assert.Equal("Boot", _host.Scene.Name);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins_and_the_scene_is_built_once()
    {
        RegisterScenes();
        SceneRegistry.Build("Hall");
        SceneRegistry.Load("Attic");
        SceneRegistry.ReloadActiveScene();
        SceneRegistry.Load("Attic");
        _host.Step();
        // One build from the direct Build call and one from the last request. The further frames
        // below show that the replaced requests were dropped, not queued.
        Assert.Equal(2, _builds);
        Assert.Equal("Attic", _host.Scene.Name);
        _host.Step(3);
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void A_request_from_a_worker_thread_is_built_on_the_main_thread()
    {
        var builtOn = new List<int>();
        SceneRegistry.Register("Hall", () => builtOn.Add(Environment.CurrentManagedThreadId));
        // Starts as a value the test does not expect, so Scheduled can come only from the worker's
        // call.
        var result = SceneLoadRequest.Unknown;
        var worker = new Thread(() => result = SceneRegistry.Load("Hall"));
        worker.Start();
        worker.Join();
        Assert.Equal(SceneLoadRequest.Scheduled, result);
        // The worker has ended and nothing is built yet; the builder runs inside Step, on the
        // thread that calls it.
        Assert.Empty(builtOn);
        _host.Step();
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, builtOn);
    }

    [Fact]
    public void A_quitting_application_builds_no_scene_and_a_failing_builder_is_logged()
    {
        SceneRegistry.Register("Broken", () => throw new InvalidOperationException("no floor"));
        RegisterScenes();
        SceneRegistry.Build("Hall");
        SceneRegistry.Load("Broken");
        // The builder's exception must not leave Step. The Hall counter is gone all the same, so a
        // failed build does not bring the old scene back.
        _host.Step();
        Assert.Contains(_log, l => l.StartsWith("Building the scene Broken failed") && l.Contains("no floor"));
        Assert.Empty(_host.Scene.FindObjectsOfType<Counter>());

        SceneRegistry.Load("Attic");
        var quitter = new SceneObject("quitter").AddComponent<QuitOnTick>();
        // The quit comes in the tick of the frame whose end would carry out the load. The quitter
        // stays alive and the count stays at Hall's single build, so the pending load was neither
        // built nor allowed to empty the scene.
        _host.Step();
        Assert.True(_host.QuitRequested);
        Assert.True(quitter.IsAlive);
        Assert.Equal(1, _builds);
    }

    private sealed class QuitOnTick : Component
    {
        protected override void OnTick() => Application.Quit();
    }
}
