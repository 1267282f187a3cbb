using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Keeps an unattended installation's display awake, puts the scene to sleep after a spell
/// without activity (device motion, keys or touches) and wakes it when activity returns; it can
/// also reload the scene or quit at set local times, or on a long-held gesture.
/// </summary>
public sealed partial class EnergySavingManager : Component
{
    public enum DetectMode
    {
        GYRO = 0,
        KeyBoard = 1,
        Touch = 2,
        ANY = 3,
    }

    public const int AttitudeSamples = 30;

    /// <summary>The first manager created; other components read <see cref="isSleeping"/> through it.</summary>
    public static EnergySavingManager? instance;

    public bool isSleeping;
    public bool isSleeping_old;
    public DetectMode DMode = DetectMode.GYRO;
    public SceneObject? SleepModePanel;

    public float sleepTimer;
    public float sleepThreshold = 5f;
    public float awakeTimer;
    public float awakeThreshold = 1f;

    public Vector3[] attitudeCollection = Array.Empty<Vector3>();
    public Vector3 sumAttitude;
    public Vector3 tmp_averageAttitude;
    public Vector3 averageAttitude;
    public float magnitude;
    public float shakeThreshold = 0.01f;

    /// <summary>
    /// Off: activity runs <see cref="sleepTimer"/> backwards, so a burst of input only delays sleep
    /// by its own length. On: while awake, every input (a key, button or finger held, and every
    /// press, release and tap, however short) starts the timer again from 0, so sleep comes
    /// <see cref="sleepThreshold"/> seconds after the last one, and a press or release ends the
    /// panel's stay after waking. Waking takes the same held activity either way.
    /// </summary>
    public bool RestartTimerOnInput;

    public bool ForceAwake = true;
    public SceneObject[] disableGrp = Array.Empty<SceneObject>();
    public BoundEvent OnSleepModeEnter = new();
    public BoundEvent OnSleepModeExit = new();

    /// <summary>Local hour, minute and second of the current frame.</summary>
    public Vector3 DebugClock;

    public bool AutoReloadScene;
    /// <summary>Reload times: x hour, y minute.</summary>
    public Vector2[] Schedule_Reload = Array.Empty<Vector2>();
    public bool AutoQuitApp;
    /// <summary>Quit times: x hour, y minute.</summary>
    public Vector2[] Schedule_Quit = Array.Empty<Vector2>();
    public bool needReloadScene;
    public bool needQuitApp;

    public bool ForceReloadAppGesture;
    public float ForceReloadAppThreshold = 30f;
    public float ForceReloadAppGestureTimer;
    public bool ForceQuitAppGesture;
    public float ForceQuitAppThreshold = 30f;
    public float ForceQuitAppGestureTimer;

    // Managers alive that hold the display awake; the last one to go lets it sleep again.
    private static int _keepingAwake;

    static EnergySavingManager()
    {
        EngineState.Resetting += () =>
        {
            instance = null;
            _keepingAwake = 0;
        };
    }

    /// <summary>The live first manager, or none.</summary>
    public static EnergySavingManager? Live => instance is { IsAlive: true } live ? live : null;

    protected override void OnCreate()
    {
        if (Live == null) instance = this;
        _keepingAwake++;
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    protected override void OnStart()
    {
        Input.Gyroscope.Enabled = true;
        attitudeCollection = new Vector3[AttitudeSamples];
        averageAttitude = sumAttitude / AttitudeSamples;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (--_keepingAwake <= 0)
        {
            _keepingAwake = 0;
            Screen.SleepTimeout = Screen.SystemSetting;
        }
    }

    protected override void OnTick()
    {
        float dt = Time.DeltaTime;
        isSleeping_old = isSleeping;

        bool active = ActivityThisFrame();
        bool restart = RestartTimerOnInput && !isSleeping;
        bool edge = restart && InputEdgeThisFrame();
        if (restart)
            sleepTimer = active || edge ? 0f : Math.Clamp(sleepTimer + dt, 0f, MathF.Max(0f, sleepThreshold));
        else
            sleepTimer = Math.Clamp(sleepTimer + (active ? -dt : dt), 0f, MathF.Max(0f, sleepThreshold));

        if (sleepTimer >= sleepThreshold) isSleeping = true;
        else if (sleepTimer <= sleepThreshold - awakeThreshold) isSleeping = false;
        // Someone at the device pressed or let go of something: the panel that lingers after waking
        // goes at once, so this very frame (a screenshot of it, say) shows the scene.
        if (edge && !isSleeping) awakeTimer = MathF.Max(awakeTimer, awakeThreshold);

        UpdatePanel(dt);
        if (isSleeping && !isSleeping_old) EnterSleep();
        else if (!isSleeping && isSleeping_old) ExitSleep();

        RunSchedules();
        RunGestures(dt);

        var now = WallClock.LocalNow;
        DebugClock = new Vector3(now.Hour, now.Minute, now.Second);
    }

    private bool ActivityThisFrame()
    {
        switch (DMode)
        {
            case DetectMode.GYRO:
                return GyroProbe();
            case DetectMode.KeyBoard:
                return KeyProbe();
            case DetectMode.Touch:
                return TouchProbe();
            case DetectMode.ANY:
                // The gyroscope is read even when a key already counts, so its average stays current.
                bool gyro = GyroProbe();
                return KeyProbe() || TouchProbe() || gyro;
            default:
                return false;
        }
    }

    private void UpdatePanel(float dt)
    {
        if (isSleeping)
        {
            awakeTimer = 0f;
            SleepModePanel?.SetActive(true);
            return;
        }
        awakeTimer = Math.Clamp(awakeTimer + dt, 0f, MathF.Max(0f, awakeThreshold));
        SleepModePanel?.SetActive(awakeTimer < awakeThreshold);
    }

    private void EnterSleep()
    {
        OnSleepModeEnter.Invoke();
        SetGroupActive(false);
    }

    private void ExitSleep()
    {
        OnSleepModeExit.Invoke();
        SetGroupActive(true);
    }

    private void SetGroupActive(bool active)
    {
        if (disableGrp == null) return;
        foreach (var o in disableGrp)
            if (o != null && !o.IsDestroyed) o.SetActive(active);
    }
}
