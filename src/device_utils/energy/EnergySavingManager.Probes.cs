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

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>
    /// A press or release of this frame that the held-state probes can miss: one that ended
    /// within the frame (a tap), or the release itself. Only the sources of <see cref="DMode"/>.
    /// </summary>
    private bool InputEdgeThisFrame()
    {
        bool keys = DMode is DetectMode.KeyBoard or DetectMode.ANY;
        bool touch = DMode is DetectMode.Touch or DetectMode.ANY;
        if (!keys && !touch) return false;
        foreach (var e in Input.Events)
        {
            if (keys && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp) return true;
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp && (keys || e.Button == MouseButton.Left)) return true;
        }
        for (int b = 0; b <= (int)MouseButton.Middle; b++)
        {
            var button = (MouseButton)b;
            if (!keys && button != MouseButton.Left) continue;
            if (Input.GetMouseButtonDown(button) || Input.GetMouseButtonUp(button)) return true;
        }
        if (touch)
        {
            for (int i = 0; i < Input.TouchCount; i++)
                if (Input.GetTouch(i).Phase is TouchPhase.Began or TouchPhase.Ended) return true;
        }
        if (keys)
        {
            foreach (var k in AllKeys)
                if (Input.GetKeyDown(k) || Input.GetKeyUp(k)) return true;
        }
        return false;
    }

    private static bool TouchProbe() => Input.TouchCount > 0 || Input.GetMouseButton(MouseButton.Left);

    /// <summary>More than four fingers, or the left mouse button with R.</summary>
    private static bool GestureHeld() =>
        Input.TouchCount > 4 || (Input.GetMouseButton(MouseButton.Left) && Input.GetKey(Key.R));
}
