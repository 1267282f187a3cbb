using System.Numerics;
using Engine;

namespace Orvane.SO.Variables;

/// <summary>
/// The equality each asset type announces changes by, chosen once per value type.
/// Floats follow float.Equals (0 equals -0, NaN equals NaN) so a NaN written again is not a
/// change; vectors use the ordinary component operator, under which NaN never equals itself.
/// </summary>
internal static class ValueEquality<T>
{
    public static readonly Func<T, T, bool> AreEqual = Choose();

    private static Func<T, T, bool> Choose()
    {
        var t = typeof(T);
        if (t == typeof(float)) return Cast<float>((x, y) => x.Equals(y));
        if (t == typeof(Color)) return Cast<Color>((x, y) => x.R.Equals(y.R) && x.G.Equals(y.G) && x.B.Equals(y.B) && x.A.Equals(y.A));
        if (t == typeof(Vector3)) return Cast<Vector3>((x, y) => x.X == y.X && x.Y == y.Y && x.Z == y.Z);
        if (t == typeof(string)) return Cast<string?>((x, y) => string.Equals(x, y, StringComparison.Ordinal));
        // Enum.Equals is false across enumeration types, even for the same underlying number.
        if (t == typeof(Enum)) return Cast<Enum?>((x, y) => x == null ? y == null : x.Equals(y));
        if (t.IsValueType) return EqualityComparer<T>.Default.Equals;
        return (x, y) => ReferenceEquals(x, y);
    }

    private static Func<T, T, bool> Cast<TValue>(Func<TValue, TValue, bool> f) => (Func<T, T, bool>)(object)f;
}
