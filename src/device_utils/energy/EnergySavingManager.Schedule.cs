using System.Collections;
using Engine;

namespace Qelvo;

public sealed partial class EnergySavingManager
{
    /// <summary>Starts the reload countdown when the local time is hr:min and none runs yet.</summary>
    public void Action_ReloadScene(int hr, int min)
    {
        var now = WallClock.LocalNow;
        if (now.Hour != hr || now.Minute != min || needReloadScene) return;
        Log.Info("start count down for reload scene!");
        needReloadScene = true;
        StartRoutine(ReloadCountdown(hr, min));
    }

    /// <summary>Starts the quit countdown when the local time is hr:min and none runs yet.</summary>
    public void Action_QuitApp(int hr, int min)
    {
        var now = WallClock.LocalNow;
        if (now.Hour != hr || now.Minute != min || needQuitApp) return;
        Log.Info("start count down for quit app!");
        needQuitApp = true;
        StartRoutine(QuitCountdown(hr, min));
    }

    // The reload waits until the scheduled minute is over, so the reloaded scene does not see it again.
    private IEnumerator ReloadCountdown(int hr, int min)
    {
        while (true)
        {
            if (!needReloadScene)
            {
                Log.Info("reload scene now!");
                ReloadActiveScene();
                yield break;
            }
            var now = WallClock.LocalNow;
            if (now.Hour != hr || now.Minute != min) needReloadScene = false;
            yield return Wait.EndOfFrame;
        }
    }

    private IEnumerator QuitCountdown(int hr, int min)
    {
        while (true)
        {
            if (!needQuitApp)
            {
                Log.Info("quit app now!");
                Application.Quit();
                yield break;
            }
            var now = WallClock.LocalNow;
            if (now.Hour != hr || now.Minute != min) needQuitApp = false;
            yield return Wait.EndOfFrame;
        }
    }

    private void RunSchedules()
    {
        if (AutoReloadScene && Schedule_Reload != null)
            foreach (var at in Schedule_Reload) Action_ReloadScene(ToClockNumber(at.X), ToClockNumber(at.Y));
        if (AutoQuitApp && Schedule_Quit != null)
            foreach (var at in Schedule_Quit) Action_QuitApp(ToClockNumber(at.X), ToClockNumber(at.Y));
    }

    // Halves go to the even neighbour; values no clock shows (NaN, huge) never match.
    private static int ToClockNumber(float v)
    {
        var r = MathUtil.RoundToEven(v);
        return r is >= -1000f and <= 1000f ? (int)r : -1;
    }

    private bool _gestureReloadAsked;

    private void RunGestures(float dt)
    {
        bool held = (ForceReloadAppGesture || ForceQuitAppGesture) && GestureHeld();
        if (ForceReloadAppGesture)
        {
            if (held)
            {
                ForceReloadAppGestureTimer += dt;
                // The reload replaces this component at the end of the frame; until then, and where no scene
                // can be loaded, a hold past its time asks once, not every frame.
                if (ForceReloadAppGestureTimer > ForceReloadAppThreshold && !_gestureReloadAsked)
                {
                    _gestureReloadAsked = true;
                    Log.Info("reload scene now!");
                    ReloadActiveScene();
                }
            }
            else
            {
                ForceReloadAppGestureTimer = 0f;
                _gestureReloadAsked = false;
            }
        }
        if (ForceQuitAppGesture)
        {
            if (held)
            {
                ForceQuitAppGestureTimer += dt;
                if (ForceQuitAppGestureTimer > ForceQuitAppThreshold)
                {
                    Log.Info("quit app now!");
                    Application.Quit();
                }
            }
            else ForceQuitAppGestureTimer = 0f;
        }
    }

    private static void ReloadActiveScene()
    {
        var name = Scene.Current.Name;
        switch (SceneRegistry.ReloadActiveScene())
        {
            case SceneLoadRequest.NoScenes:
                Log.Warning($"EnergySavingManager: this application cannot load scenes; {name} is not reloaded");
                break;
            case SceneLoadRequest.Unknown:
                Log.Warning($"EnergySavingManager: there is no scene named {name} to reload");
                break;
        }
    }
}
