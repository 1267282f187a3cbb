using Engine;

namespace Orvane.Device;

/// <summary>
/// How to make the webcam manager start camera device N. It picks the last device whose facing equals its
/// front-camera preference, or, when none does, the device it was given; so the preference is chosen that lands on
/// N, and when no preference can (another device of N's facing comes after it, and one of the other facing exists)
/// the device it does land on is told.
/// </summary>
public static class WebcamChoice
{
    /// <summary>The front-camera preference and device index to give the manager, and the device it will then start.</summary>
    public static (bool UseFrontCam, int TargetCamID, int Started) For(IReadOnlyList<WebCamDevice> devices, int wanted)
    {
        if (devices.Count == 0)
            return (true, 0, -1);
        int target = Math.Clamp(wanted, 0, devices.Count - 1);
        bool facing = devices[target].IsFrontFacing;
        foreach (var useFront in new[] { facing, !facing })
        {
            if (Started(devices, useFront, target) == target)
                return (useFront, target, target);
        }
        return (facing, target, Started(devices, facing, target));
    }

    /// <summary>The manager's own rule: the last device whose facing equals the preference, else the given index.</summary>
    private static int Started(IReadOnlyList<WebCamDevice> devices, bool useFront, int target)
    {
        for (int i = 0; i < devices.Count; i++)
        {
            if (devices[i].IsFrontFacing == useFront)
                target = i;
        }
        return target;
    }
}
