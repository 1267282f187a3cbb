/*
 * Closes the generic Reference over each value type and the variable asset that holds it, so
 * fields can be declared with a plain serializable type. C# inherits neither constructors nor the
 * Serializable attribute, so each class repeats both and passes its starting value to the base.
 */
using Engine;

namespace Orvane.SO.Variables;

// One reference per asset type; they add nothing to Reference<T, TVariable> but their names.

[Serializable]
public class BoolReference : Reference<bool, SO_Bool>
{
    public BoolReference() { }
    public BoolReference(bool value) : base(value) { }
}

[Serializable]
public class ColorReference : Reference<Color, SO_Color>
{
    public ColorReference() { }
    public ColorReference(Color value) : base(value) { }
}

[Serializable]
public class FloatReference : Reference<float, SO_Float>
{
    public FloatReference() { }
    public FloatReference(float value) : base(value) { }
}

[Serializable]
public class IntReference : Reference<int, SO_Int>
{
    public IntReference() { }
    public IntReference(int value) : base(value) { }
}

/// <summary>
/// Stays open in T: ListReference&lt;int&gt; pairs an ObservableList&lt;int&gt; with an
/// SO_List&lt;int&gt;, so both sides share one element type.
/// </summary>
[Serializable]
public class ListReference<T> : Reference<ObservableList<T>, SO_List<T>>
{
    public ListReference() { }
    public ListReference(ObservableList<T> value) : base(value) { }
}

[Serializable]
public class MaterialReference : Reference<Material?, SO_Material>
{
    public MaterialReference() { }
    public MaterialReference(Material? value) : base(value) { }
}

[Serializable]
public class SpriteReference : Reference<Sprite?, SO_Sprite>
{
    public SpriteReference() { }
    public SpriteReference(Sprite? value) : base(value) { }
}

[Serializable]
public class StringReference : Reference<string?, SO_String>
{
    public StringReference() { }
    public StringReference(string? value) : base(value) { }
}

/// <summary>
/// The vector type is written out in full because System.Numerics is not imported here; it must
/// match SO_Vector3's value type.
/// </summary>
[Serializable]
public class Vector3Reference : Reference<System.Numerics.Vector3, SO_Vector3>
{
    public Vector3Reference() { }
    public Vector3Reference(System.Numerics.Vector3 value) : base(value) { }
}
