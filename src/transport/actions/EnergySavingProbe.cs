using System.Reflection;
using Engine;

namespace Qelvo;

/// <summary>
/// Asks the energy saving manager, which lives in the device utilities above this assembly,
/// whether the device sleeps: looked up by name once, read through its class-wide instance.
/// An application without it never sleeps.
/// </summary>
internal static class EnergySavingProbe
{
    private static readonly Lazy<(FieldInfo Instance, FieldInfo Sleeping)?> Members = new(Find);

    public static bool IsSleeping()
    {
        var members = Members.Value;
        if (members == null) return false;
        try
        {
            var manager = members.Value.Instance.GetValue(null);
            if (manager is Component { IsAlive: false } or null) return false;
            return members.Value.Sleeping.GetValue(manager) is true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static (FieldInfo, FieldInfo)? Find()
    {
        try
        {
            var type = Type.GetType("Qelvo.EnergySavingManager, DeviceUtils", throwOnError: false);
            var instance = type?.GetField("instance", BindingFlags.Public | BindingFlags.Static);
            var sleeping = type?.GetField("isSleeping", BindingFlags.Public | BindingFlags.Instance);
            if (instance == null || sleeping == null || sleeping.FieldType != typeof(bool)) return null;
            return (instance, sleeping);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
