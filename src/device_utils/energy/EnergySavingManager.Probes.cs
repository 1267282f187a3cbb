using System.Numerics;
using Engine;

namespace Qelvo;

public sealed partial class EnergySavingManager
{
    /// <summary>One gyroscope reading into the ring; activity when the ring's average moved by at least the threshold.</summary>
    private bool GyroProbe()
    {
        if (attitudeCollection == null || attitudeCollection.Length != AttitudeSamples)
            attitudeCollection = new Vector3[AttitudeSamples];
        tmp_averageAttitude = averageAttitude;
        // Oldest first, newest last.
        Array.Copy(attitudeCollection, 1, attitudeCollection, 0, AttitudeSamples - 1);
        attitudeCollection[AttitudeSamples - 1] = MathUtil.ToEulerDegrees(Input.Gyroscope.Attitude);

        var sum = Vector3.Zero;
        foreach (var v in attitudeCollection) sum += v;
        sumAttitude = sum;
        averageAttitude = sumAttitude / AttitudeSamples;
        magnitude = (averageAttitude - tmp_averageAttitude).Length();
        // Written so that a NaN reading counts as activity.
        return !(magnitude < shakeThreshold);
    }

    private static bool KeyProbe() => Input.AnyKey;

    private static bool TouchProbe() => Input.TouchCount > 0 || Input.GetMouseButton(MouseButton.Left);

    /// <summary>More than four fingers, or the left mouse button with R.</summary>
    private static bool GestureHeld() =>
        Input.TouchCount > 4 || (Input.GetMouseButton(MouseButton.Left) && Input.GetKey(Key.R));
}
