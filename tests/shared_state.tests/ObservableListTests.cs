/*
 * Pins down which edits of an observable list send OnListChange and how a list asset turns those
 * notices into its own OnValueChanged. The first half runs tables of edits against a list of 1, 2,
 * 3 and compares both the notice count and the final content. The second half follows an asset
 * through creation, reassignment, a second enable and destruction. Its handler on the list is the
 * shared state to watch, because it belongs to the list made at enable and does not move to one
 * assigned later.
 */
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class ObservableListTests : SharedStateTest
{
    /// <summary>
    /// Each row holds a label, the edit and the content expected afterwards. Removing 9 changes
    /// nothing but is still announced, so a notice does not prove that the content differs.
    /// </summary>
    public static TheoryData<string, Action<ObservableList<int>>, int[]> AnnouncedEdits() => new()
    {
        { "add", l => l.Add(4), new[] { 1, 2, 3, 4 } },
        { "remove present", l => l.Remove(2), new[] { 1, 3 } },
        { "remove missing", l => l.Remove(9), new[] { 1, 2, 3 } },
        { "clear", l => l.Clear(), new int[0] },
        { "add through the collection interface", l => ((ICollection<int>)l).Add(4), new[] { 1, 2, 3, 4 } },
        { "remove through the collection interface", l => ((ICollection<int>)l).Remove(1), new[] { 2, 3 } },
    };

    /// <summary>
    /// These edits change the content without a notice, so code that relies on OnListChange does
    /// not see them. Inserting at index 3 is valid because it equals the count.
    /// </summary>
    public static TheoryData<string, Action<ObservableList<int>>, int[]> SilentEdits() => new()
    {
        { "insert", l => l.Insert(0, 0), new[] { 0, 1, 2, 3 } },
        { "remove at", l => l.RemoveAt(0), new[] { 2, 3 } },
        { "assign by index", l => l[1] = 7, new[] { 1, 7, 3 } },
        { "add range", l => l.AddRange(new[] { 4, 5 }), new[] { 1, 2, 3, 4, 5 } },
        { "remove range", l => l.RemoveRange(0, 2), new[] { 3 } },
        { "remove all matching", l => l.RemoveAll(x => x > 1), new[] { 1 } },
        { "sort", l => l.Sort((a, b) => b.CompareTo(a)), new[] { 3, 2, 1 } },
        { "insert through the list interface", l => ((IList<int>)l).Insert(3, 4), new[] { 1, 2, 3, 4 } },
    };

    private static ObservableList<int> OneTwoThree(Counter counter)
    {
        var list = new ObservableList<int>(new[] { 1, 2, 3 });
        // The handler is attached after the list is filled, so the counter sees only the edit
        // under test.
        list.OnListChange += counter.Hit;
        return list;
    }

    [Theory]
    [MemberData(nameof(AnnouncedEdits))]
    public void Add_remove_and_clear_announce_once(string label, Action<ObservableList<int>> edit, int[] after)
    {
        var counter = new Counter();
        var list = OneTwoThree(counter);
        edit(list);
        Assert.True(counter.Calls == 1, $"{label}: {counter.Calls} notices");
        Assert.Equal(after, list.ToArray());
    }

    [Theory]
    [MemberData(nameof(SilentEdits))]
    public void Other_edits_are_silent(string label, Action<ObservableList<int>> edit, int[] after)
    {
        var counter = new Counter();
        var list = OneTwoThree(counter);
        edit(list);
        Assert.True(counter.Calls == 0, $"{label}: {counter.Calls} notices");
        Assert.Equal(after, list.ToArray());
    }

    [Fact]
    public void Remove_takes_only_the_first_equal_element()
    {
        // The initialiser calls Add three times. Removing "a" takes index 0 and leaves b, a, while
        // a missing element returns false.
        var list = new ObservableList<string> { "a", "b", "a" };
        Assert.True(list.Remove("a"));
        Assert.Equal(new[] { "b", "a" }, list.ToArray());
        Assert.False(list.Remove("z"));
    }

    [Fact]
    public void List_asset_starts_with_a_fresh_list_and_announces_its_edits()
    {
        var counter = new Counter();
        // Subscribing inside the setup callback lets the later zero count show that creating the
        // asset announces nothing.
        var asset = SharedAssets.Create<SO_List<string>>("ips", a => a.OnValueChanged += counter.Hit);
        Assert.NotNull(asset.Value);
        Assert.Empty(asset.Value);
        Assert.Same(asset.Value, asset.InitialValue);
        Assert.Equal(0, counter.Calls);

        asset.Value.Add("127.0.0.2");
        // Nothing is removed, yet this counts as the second notice, as in the table of announced
        // edits.
        asset.Value.Remove("nothing");
        Assert.Equal(2, counter.Calls);
    }

    [Fact]
    public void Reassigned_list_is_announced_once_and_its_edits_are_not_followed()
    {
        var asset = SharedAssets.Create<SO_List<int>>("numbers");
        var counter = new Counter();
        asset.OnValueChanged += counter.Hit;
        var replacement = new ObservableList<int>();

        // The setter announces the swap itself. The asset does not subscribe to the replacement,
        // so its Add and Clear leave the count at 1.
        asset.Value = replacement;
        Assert.Equal(1, counter.Calls);
        replacement.Add(1);
        replacement.Clear();
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Enable_again_swaps_in_an_empty_list_silently_and_drops_the_old_one()
    {
        var asset = SharedAssets.Create<SO_List<int>>("numbers");
        var first = asset.Value;
        first.Add(1);
        var counter = new Counter();
        asset.OnValueChanged += counter.Hit;

        // Enabling again must detach from the old list before following the new one. Otherwise
        // Add(2) on the old list would still raise the asset's event and keep the asset tied to
        // it.
        SharedAssets.Enable(asset);
        Assert.NotSame(first, asset.Value);
        Assert.Empty(asset.Value);
        Assert.Equal(0, counter.Calls);

        first.Add(2);
        Assert.Equal(0, counter.Calls);
        Assert.Equal(0, first.ListChangeHandlerCount);
        asset.Value.Add(3);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Destroyed_list_asset_stops_following_its_list()
    {
        var asset = SharedAssets.Create<SO_List<int>>("numbers");
        var list = asset.Value;
        // Value no longer points to the list the asset subscribed to. Destroy therefore has to
        // detach from the remembered list, since going through Value would leave a handler on the
        // first one.
        asset.Value = new ObservableList<int>();
        SharedAssets.Destroy(asset);
        Assert.Equal(0, list.ListChangeHandlerCount);
    }
}
