using System.Globalization;
using Engine;
using Orvane.TraceLogger;

namespace Orvane.SO.Variables;

/// <summary>
/// A typed value shared by reference outside any scene. Every real change of <see cref="Value"/>
/// is traced and announced through <see cref="OnValueChanged"/>; each enable resets the value.
/// Assigning and announcing are main-thread work; subscribing is safe from any thread.
/// </summary>
public abstract class SO_Base<T> : SharedAsset
{
    private ValueChangeHandler[] m_ValueChangeHandlers = Array.Empty<ValueChangeHandler>();

    /// <summary>
    /// Handlers run in subscription order on the list as it was when the change started; a handler
    /// may subscribe twice (and is then called twice); unsubscribing drops its last occurrence.
    /// </summary>
    public event ValueChangeHandler? OnValueChanged
    {
        add => HandlerArray.Add(ref m_ValueChangeHandlers, value);
        remove => HandlerArray.Remove(ref m_ValueChangeHandlers, value);
    }

    public T InitialValue = default!;

    /// <summary>Kept with the asset for the authoring side; nothing at run time reads it.</summary>
    public T SavedInitialValue = default!;

    protected T _Value = default!;

    /// <summary>Kept with the asset for the authoring side; nothing at run time reads it.</summary>
    public bool SynchInNetwork = true;

    public T Value
    {
        get => _Value;
        set
        {
            if (Compare(_Value, value)) return;
            _Value = value;
            ValueChanged();
        }
    }

    public int ValueChangedHandlerCount => HandlerArray.Snapshot(ref m_ValueChangeHandlers).Length;

    public virtual void ValueChanged()
    {
        // Outside a run the authoring tool edits assets; those edits are not traced.
        if (Application.IsPlaying)
            this.TraceLog(string.Format(CultureInfo.InvariantCulture, "Value changed for {0} ({1})", Name, ValueText.Of(_Value)));
        HandlerArray.Invoke(HandlerArray.Snapshot(ref m_ValueChangeHandlers), Name);
    }

    /// <summary>Enable hook: the asset was loaded, or a run started.</summary>
    protected override void OnEnable() => Initialize();

    public virtual void Initialize() => Value = InitialValue;

    public bool Compare(T x, T y) => ValueEquality<T>.AreEqual(x, y);

    /// <summary>Edit notice: stored fields changed in the authoring tool while running.</summary>
    protected override void OnEdited()
    {
        if (Application.IsPlaying) ValueChanged();
    }

    public override string ToString() => $"{Name} ({ValueText.Of(_Value)})";
}
