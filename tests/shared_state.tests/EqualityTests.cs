/*
 * Checks for each asset type which pairs of values count as equal. Cases lists pairs with the
 * expected verdict, and Row turns a pair into a function that gives both the result of Compare and
 * whether assigning the second value over the first was announced. One theory holds both answers
 * against the same verdict, so the two cannot drift apart unnoticed. A separate test repeats the
 * assignment of a vector holding NaN, the case where a value differs from itself.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

/// <summary>
/// Whether an assignment counts as a change, per asset type: Compare and the setter must agree,
/// and an equal assignment must announce nothing.
/// </summary>
public class EqualityTests : SharedStateTest
{
    /// <summary>
    /// Light has the number 1, as DayOfWeek.Monday does, so that pair differs only in its enum
    /// type.
    /// </summary>
    private enum Shade { None = 0, Light = 1 }

    public static TheoryData<string, Func<(bool Compared, bool Announced)>, bool> Cases()
    {
        // These objects are shared between rows because materials, sprites and lists are compared
        // by identity: the same object is equal, while a copy or another empty list is not.
        var material = new Material("Unlit/Color");
        var texture = new Texture2D(2, 2);
        var sprite = new Sprite(texture);
        var list = new ObservableList<int>();
        float nan = float.NaN;
        // Floats and colours treat NaN as equal to NaN, but vectors do not; 0 equals -0 in all
        // three. The float check has no tolerance, as the next representable value after 1 already
        // differs. Strings are compared by their exact characters, so a composed and a decomposed
        // accent differ, and so do null and empty.
        return new()
        {
            { "bool same", Row<bool, SO_Bool>(true, true), true },
            { "bool different", Row<bool, SO_Bool>(true, false), false },
            { "int same", Row<int, SO_Int>(5, 5), true },
            { "int different", Row<int, SO_Int>(5, -5), false },
            { "float same", Row<float, SO_Float>(1.5f, 1.5f), true },
            { "float next representable", Row<float, SO_Float>(1f, MathF.BitIncrement(1f)), false },
            { "float NaN again", Row<float, SO_Float>(nan, nan), true },
            { "float NaN then number", Row<float, SO_Float>(nan, 1f), false },
            { "float 0 then -0", Row<float, SO_Float>(0f, -0f), true },
            { "colour same", Row<Color, SO_Color>(new Color(1, 0.5f, 0, 1), new Color(1, 0.5f, 0, 1)), true },
            { "colour NaN again", Row<Color, SO_Color>(new Color(nan, 0, 0, 1), new Color(nan, 0, 0, 1)), true },
            { "colour 0 then -0", Row<Color, SO_Color>(new Color(1, 0, 0, 1), new Color(1, -0f, 0, 1)), true },
            { "colour alpha differs", Row<Color, SO_Color>(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0.5f)), false },
            { "vector same", Row<Vector3, SO_Vector3>(new Vector3(1, 2, 3), new Vector3(1, 2, 3)), true },
            { "vector NaN again", Row<Vector3, SO_Vector3>(new Vector3(1, nan, 3), new Vector3(1, nan, 3)), false },
            { "vector 0 then -0", Row<Vector3, SO_Vector3>(new Vector3(0, 1, 0), new Vector3(-0f, 1, 0)), true },
            { "vector z differs", Row<Vector3, SO_Vector3>(new Vector3(1, 2, 3), new Vector3(1, 2, 4)), false },
            { "string same content, other instance", Row<string?, SO_String>("abc", new string("abc".ToCharArray())), true },
            { "string case differs", Row<string?, SO_String>("abc", "ABC"), false },
            { "string composed vs decomposed", Row<string?, SO_String>("\u00e9", "e\u0301"), false },
            { "string null then empty", Row<string?, SO_String>(null, ""), false },
            { "string empty then null", Row<string?, SO_String>("", null), false },
            { "string null then null", Row<string?, SO_String>(null, null), true },
            { "material same object", Row<Material?, SO_Material>(material, material), true },
            { "material copy", Row<Material?, SO_Material>(material, new Material(material)), false },
            { "sprite same object", Row<Sprite?, SO_Sprite>(sprite, sprite), true },
            { "sprite same texture, other object", Row<Sprite?, SO_Sprite>(sprite, new Sprite(texture)), false },
            { "enum same type and value", Row<Enum?, SO_Enum>(Shade.Light, Shade.Light), true },
            { "enum same number, other type", Row<Enum?, SO_Enum>(Shade.Light, DayOfWeek.Monday), false },
            { "enum other value", Row<Enum?, SO_Enum>(Shade.Light, Shade.None), false },
            { "enum null then value", Row<Enum?, SO_Enum>(null, Shade.None), false },
            { "list same object", Row<ObservableList<int>, SO_List<int>>(list, list), true },
            { "list other empty list", Row<ObservableList<int>, SO_List<int>>(list, new ObservableList<int>()), false },
        };
    }

    // Puts x in place first, then assigns y and reports what Compare said and whether it was announced.
    private static Func<(bool, bool)> Row<T, TAsset>(T x, T y) where TAsset : SO_Base<T>, new() => () =>
    {
        var asset = SharedAssets.Create<TAsset>("equality");
        // Assigned before the counter subscribes, so that only the change from x to y can be
        // counted.
        asset.Value = x;
        var counter = new Counter();
        asset.OnValueChanged += counter.Hit;
        // Asked before y is assigned, while the asset still holds x.
        var compared = asset.Compare(x, y);
        asset.Value = y;
        // Reports whether there was any notice, not how many.
        return (compared, counter.Calls > 0);
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Assignment_announces_exactly_when_values_differ(string label, Func<(bool Compared, bool Announced)> run, bool equal)
    {
        var (compared, announced) = run();
        Assert.True(equal == compared, $"{label}: Compare gave {compared}");
        // Announcing has to be the exact opposite of equality: silence for equal values and a
        // notice for different ones.
        Assert.True(announced == !equal, $"{label}: announced {announced}");
    }

    [Fact]
    public void Vector_with_NaN_announces_every_assignment()
    {
        var v = SharedAssets.Create<SO_Vector3>("v");
        var counter = new Counter();
        v.OnValueChanged += counter.Hit;
        var withNaN = new Vector3(float.NaN, 0, 0);
        // NaN is unequal to itself in a vector, so the second and third assignments also count as
        // changes although they repeat the value already held.
        for (int i = 0; i < 3; i++) v.Value = withNaN;
        Assert.Equal(3, counter.Calls);
    }
}
