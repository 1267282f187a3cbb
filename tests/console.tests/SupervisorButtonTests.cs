/*
 * Checks when a SupervisorButton makes the Button beside it interactable. NewButton wires the rule
 * to the selection list, the connected list and the full-screen flag shared by the test's steps,
 * and Select fills the two lists. The tests read Interactable straight after a change without
 * stepping a frame, so the rule has to react to the change itself and not wait for the next frame.
 */
using Engine;
using Orvane.SO.Variables;
using Orvane.Supervisor;
using Condition = Orvane.Supervisor.SupervisorButton.ENABLED_CONDITION;

namespace Orvane.ConsoleTests;

/// <summary>Order buttons enabled by the selection, the streaming devices and full screen.</summary>
public class SupervisorButtonTests : IDisposable
{
    private readonly ConsoleRig _rig = new();
    private readonly SO_SelectedStreamClients _selected = SharedAssets.Create<SO_SelectedStreamClients>("Selected");
    private readonly SO_ConnectedStreamClients _connected = SharedAssets.Create<SO_ConnectedStreamClients>("Connected");
    private readonly SO_Bool _fullscreen = SharedAssets.Create<SO_Bool>("Fullscreen");

    public void Dispose() => _rig.Dispose();

    private Button NewButton(Condition condition)
    {
        var o = new SceneObject("Order");
        // Inactive while it is wired, so the rule finds its lists and its condition set when it
        // starts.
        o.SetActive(false);
        var button = o.AddComponent<Button>();
        var rule = o.AddComponent<SupervisorButton>();
        rule.m_SelectedStreamClients = _selected;
        rule.m_ConnectedStreamClients = _connected;
        rule.m_Fullscreen = _fullscreen;
        rule.m_EnabledCondition = condition;
        o.SetActive(true);
        // One frame lets the components start before a test changes the lists or counts their
        // handlers.
        _rig.Frames(1);
        return button;
    }

    private void Select(int count, int streaming)
    {
        for (int i = 0; i < count; i++)
        {
            var ip = "10.0.0." + (i + 1);
            _selected.Value.Add(new StreamClient(ip, null, null));
            if (i < streaming) _connected.Value.Add(ip);
        }
        // Devices that stream without being selected count for nothing.
        _connected.Value.Add("10.0.9.9");
    }

    /// <summary>
    /// The columns are condition, selected, streaming, full screen and expected result. With
    /// nothing selected, each condition but FULLSCREEN gives false, even NONE, which asks for a
    /// selection and nothing else. FULLSCREEN follows the flag alone: two selected and streaming
    /// devices do not turn it on.
    /// </summary>
    [Theory]
    [InlineData(Condition.ALL_CLIENTS_CONNECTED, 0, 0, false, false)]
    [InlineData(Condition.ALL_CLIENTS_CONNECTED, 2, 1, false, false)]
    [InlineData(Condition.ALL_CLIENTS_CONNECTED, 2, 2, false, true)]
    [InlineData(Condition.NO_CLIENT_CONNECTED, 0, 0, false, false)]
    [InlineData(Condition.NO_CLIENT_CONNECTED, 2, 0, false, true)]
    [InlineData(Condition.NO_CLIENT_CONNECTED, 2, 1, false, false)]
    [InlineData(Condition.SOME_CLIENT_CONNECTED, 0, 0, false, false)]
    [InlineData(Condition.SOME_CLIENT_CONNECTED, 3, 0, false, false)]
    [InlineData(Condition.SOME_CLIENT_CONNECTED, 3, 1, false, true)]
    [InlineData(Condition.FULLSCREEN, 0, 0, false, false)]
    [InlineData(Condition.FULLSCREEN, 0, 0, true, true)]
    [InlineData(Condition.FULLSCREEN, 2, 2, false, false)]
    [InlineData(Condition.NONE, 0, 0, true, false)]
    [InlineData(Condition.NONE, 1, 0, false, true)]
    public void The_button_is_interactable_exactly_when_its_condition_holds(Condition condition, int selected, int streaming, bool fullscreen, bool expected)
    {
        var button = NewButton(condition);

        Select(selected, streaming);
        _fullscreen.Value = fullscreen;

        Assert.Equal(expected, button.Interactable);
    }

    [Fact]
    public void All_connected_turns_on_when_the_last_selected_device_starts_streaming_and_off_when_one_stops()
    {
        var button = NewButton(Condition.ALL_CLIENTS_CONNECTED);
        Assert.False(button.Interactable);
        Select(2, 1);
        Assert.False(button.Interactable);

        // Select(2, 1) left this one selected but not streaming, so adding it completes the
        // selection.
        _connected.Value.Add("10.0.0.2");
        Assert.True(button.Interactable);

        _connected.Value.Remove("10.0.0.1");
        Assert.False(button.Interactable);
    }

    [Fact]
    public void A_destroyed_button_stops_listening()
    {
        var button = NewButton(Condition.NONE);
        // Taken after the button has subscribed; comparing with a count from before the
        // destruction leaves other listeners out of it.
        int before = _selected.Value.ListChangeHandlerCount;
        Objects.Destroy(button.SceneObject);
        _rig.Frames(1);

        Assert.Equal(before - 1, _selected.Value.ListChangeHandlerCount);
        // Changes the lists once more: a handler left behind that throws on the destroyed button
        // would fail the test here.
        Select(1, 0);
    }
}
