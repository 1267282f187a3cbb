using Engine;

namespace Orvane.Supervisor;

/// <summary>On Android, keeps the screen from dimming or sleeping while the console runs.</summary>
public sealed class KeepScreenOn : Component
{
    /// <summary>What keeps the screen on; the host that can do it sets it. Null: nothing to do on this host.</summary>
    public static Action? ScreenKeeper;

    protected override void OnStart()
    {
        if (!OperatingSystem.IsAndroid()) return;
        if (ScreenKeeper != null) ScreenKeeper();
        else Log.Warning("KeepScreenOn : this host cannot keep the screen on");
    }
}
