namespace Orvane.SO.Variables;

/// <summary>
/// A shared <see cref="ObservableList{T}"/>. Each enable installs a fresh empty list and follows its
/// edits; a list assigned later is announced once, but its own edits are not followed.
/// </summary>
public class SO_List<T> : SO_Base<ObservableList<T>>
{
    // The list whose edits are followed; kept apart from _Value, which may be reassigned.
    private ObservableList<T>? m_FollowedList;

    protected override void OnEnable()
    {
        StopFollowing();
        var list = new ObservableList<T>();
        _Value = list;
        list.OnListChange += OnListChanged;
        m_FollowedList = list;
        InitialValue = list;
    }

    // The handler only ever sits on the followed list, whatever _Value holds by now.
    protected override void OnDestroy() => StopFollowing();

    private void StopFollowing()
    {
        m_FollowedList?.OnListChange -= OnListChanged;
        m_FollowedList = null;
    }

    private void OnListChanged() => ValueChanged();
}
