using System.Collections;
using Orvane.SO.Variables;

/// <summary>
/// A growable list that announces <see cref="Add"/>, <see cref="Remove"/> and <see cref="Clear"/>
/// through <see cref="OnListChange"/>, also when reached through the collection interfaces.
/// Every other list operation is silent. Edits are main-thread work; subscribing is safe from any thread.
/// </summary>
public class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> m_Items;
    private ListChangeEvent[] m_ListChangeHandlers = Array.Empty<ListChangeEvent>();

    public ObservableList() => m_Items = new List<T>();

    public ObservableList(IEnumerable<T> items) => m_Items = new List<T>(items);

    /// <summary>Same ordering and snapshot rules as a shared value's change event.</summary>
    public event ListChangeEvent? OnListChange
    {
        add => HandlerArray.Add(ref m_ListChangeHandlers, value);
        remove => HandlerArray.Remove(ref m_ListChangeHandlers, value);
    }

    public int ListChangeHandlerCount => HandlerArray.Snapshot(ref m_ListChangeHandlers).Length;

    public int Count => m_Items.Count;

    public int Capacity
    {
        get => m_Items.Capacity;
        set => m_Items.Capacity = value;
    }

    bool ICollection<T>.IsReadOnly => false;

    public T this[int index]
    {
        get => m_Items[index];
        set => m_Items[index] = value;
    }

    // ---- announced edits ----

    public void Add(T item)
    {
        m_Items.Add(item);
        RaiseListChange();
    }

    /// <summary>Removes the first equal element, and announces even when there was none.</summary>
    public bool Remove(T item)
    {
        var removed = m_Items.Remove(item);
        RaiseListChange();
        return removed;
    }

    public void Clear()
    {
        m_Items.Clear();
        RaiseListChange();
    }

    // ---- silent edits ----

    public void Insert(int index, T item) => m_Items.Insert(index, item);

    public void InsertRange(int index, IEnumerable<T> items) => m_Items.InsertRange(index, items);

    public void AddRange(IEnumerable<T> items) => m_Items.AddRange(items);

    public void RemoveAt(int index) => m_Items.RemoveAt(index);

    public void RemoveRange(int index, int count) => m_Items.RemoveRange(index, count);

    public int RemoveAll(Predicate<T> match) => m_Items.RemoveAll(match);

    public void Sort() => m_Items.Sort();

    public void Sort(Comparison<T> comparison) => m_Items.Sort(comparison);

    public void Sort(IComparer<T>? comparer) => m_Items.Sort(comparer);

    public void Reverse() => m_Items.Reverse();

    // ---- queries ----

    public bool Contains(T item) => m_Items.Contains(item);

    public int IndexOf(T item) => m_Items.IndexOf(item);

    public int LastIndexOf(T item) => m_Items.LastIndexOf(item);

    public T? Find(Predicate<T> match) => m_Items.Find(match);

    public int FindIndex(Predicate<T> match) => m_Items.FindIndex(match);

    public List<T> FindAll(Predicate<T> match) => m_Items.FindAll(match);

    public bool Exists(Predicate<T> match) => m_Items.Exists(match);

    public void ForEach(Action<T> action) => m_Items.ForEach(action);

    public T[] ToArray() => m_Items.ToArray();

    public void CopyTo(T[] array, int arrayIndex) => m_Items.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => m_Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => m_Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => m_Items.GetEnumerator();

    private void RaiseListChange() => HandlerArray.Invoke(HandlerArray.Snapshot(ref m_ListChangeHandlers), "ObservableList");

    public override string ToString() => $"ObservableList<{typeof(T).Name}>[{m_Items.Count}]";
}
