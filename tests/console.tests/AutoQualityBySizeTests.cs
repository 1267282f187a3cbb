using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// Quality by tile size on the console scene, with two stand-in devices that keep every text
/// they are sent: what each is asked for, how often, and how full screen and the operator's own
/// choice take their turn.
/// </summary>
public class AutoQualityBySizeTests : IDisposable
{
    private const string A = "127.0.0.41", B = "127.0.0.42";

    private readonly ConsoleFixture _console = new(tileSizeQuality: true);
    private readonly StreamPeer _a, _b;

    public AutoQualityBySizeTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        _console.FrameWork.Add(_b.Handshake);
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Count == 2));
        // A development build opens the log, which takes the bottom of the window from the mosaic.
        _console.Assets.LogOpen.Value = false;
        _console.Rig.Frames(1);
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _console.Dispose();
    }

    private AutoQualityByTileSize Chooser => _console.Parts.MosaicBar.AutoQuality;

    /// <summary>Runs <paramref name="seconds"/> of frames, then lets the datagrams sent in them arrive.</summary>
    private void Run(float seconds)
    {
        _console.Rig.Frames((int)(seconds / 0.05f), 0.05f);
        Thread.Sleep(150);
    }

    private static string Qualities(StreamPeer peer) =>
        string.Join(" ", peer.Texts.Where(t => t.StartsWith("UPDATE_QUALITY_", StringComparison.Ordinal)).Select(t => t["UPDATE_QUALITY_".Length..]));

    [Fact]
    public void Tiles_ask_for_the_profile_their_size_needs_once_and_a_hidden_tile_drops_to_the_smallest_no_sooner_than_two_seconds_later()
    {
        // Two 631-pixel tiles in the 1280 x 720 headless window: LOW for both, once.
        Run(1.5f);
        Assert.Equal(631f, _console.Parts.MosaicBar.View.Layout.CellSize.X);
        Assert.Equal("LOW", Qualities(_a));
        Assert.Equal("LOW", Qualities(_b));
        Run(3f);
        Assert.Equal("LOW", Qualities(_a));

        // Hidden by a search, the second asks for the least; the first, now alone and larger, stays at LOW.
        _console.Parts.MosaicBar.Search.Text = "alpha";
        Run(0.5f);
        Assert.Equal("LOW", Qualities(_b));
        Run(2.5f);
        Assert.Equal("LOW ULTRA_LOW", Qualities(_b));
        Assert.Equal("LOW", Qualities(_a));
        Assert.Equal("ULTRA_LOW", Chooser.AskedOf(B));
    }

    [Fact]
    public void Full_screen_keeps_its_own_switch_and_the_operator_s_own_quality_is_left_alone()
    {
        Run(1.5f);
        _console.Controls(A).Button!.Press();
        Run(3f);
        Assert.Equal("LOW MEDIUM", Qualities(_a));
        _console.Assets.Fullscreen.Value = false;
        Run(1f);
        Assert.Equal("LOW MEDIUM ULTRA_LOW", Qualities(_a));
        Run(2f);
        Assert.Equal("LOW MEDIUM ULTRA_LOW LOW", Qualities(_a));

        _console.Controls(B).SetSelected(true);
        _console.Assets.SelectedQuality.Value = "HIGH";
        _console.Parts.SendQuality.Press();
        _console.Parts.MosaicBar.Search.Text = "alpha";
        Run(4f);
        Assert.Equal("LOW HIGH", Qualities(_b));
    }

    /// <summary>Types into the budget field as an operator would and ends the edit with Enter.</summary>
    private void TypeBudget(string text)
    {
        var field = _console.Parts.QualityBudget!;
        field.ActivateInputField();
        _console.Rig.Frames(1);
        field.SetTextWithoutNotify(string.Empty);
        _console.Rig.Input.InputString = text;
        _console.Rig.Frames(1);
        _console.Rig.Input.Press(Key.Enter);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.Enter);
        _console.Rig.Frames(1);
    }

    [Fact]
    public void The_budget_typed_in_the_window_is_spent_at_the_next_look_and_kept_for_the_next_run()
    {
        var field = _console.Parts.QualityBudget!;
        Assert.Equal("40", field.Text);
        Assert.True(field.IsInteractable);

        TypeBudget("0,2");
        Assert.Equal(200f, Chooser.BudgetKilobits);
        Assert.Equal("0.2", field.Text);
        Run(1.5f);
        Assert.Equal("VERY_LOW", Qualities(_a));
        Assert.Equal("", Qualities(_b));

        Preferences.Save();
        Preferences.FilePath = Preferences.FilePath;
        Assert.Equal(0.2f, AutoQualityByTileSize.SavedBudgetMegabits(40f));

        // Without automatic quality the budget governs nothing and takes no input.
        _console.Assets.AutoQuality.Value = false;
        Assert.False(field.IsInteractable);
    }

    [Theory]
    [InlineData("lots")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("1e9")]
    [InlineData("")]
    public void A_budget_that_is_not_one_changes_nothing_and_the_field_shows_the_budget_again(string typed)
    {
        TypeBudget("12.5");
        using var log = new LogCapture();
        TypeBudget(typed);

        Assert.Equal(12500f, Chooser.BudgetKilobits);
        Assert.Equal("12.5", _console.Parts.QualityBudget!.Text);
        Assert.Contains(log.Lines, l => l.Text.Contains("is not a quality budget") && l.Text.EndsWith("it stays 12.5"));
        Assert.Equal(12500, Preferences.GetInt(AutoQualityByTileSize.BudgetPreferenceKey));
    }

    [Fact]
    public void Within_a_small_budget_the_devices_ask_for_less_than_their_tiles_need()
    {
        Chooser.BudgetKilobits = 200f;
        Run(1.5f);
        // LOW and LOW would be 384 kbit/s: each steps down until the pair fits.
        Assert.Equal("VERY_LOW", Qualities(_a));
        // The other keeps ULTRA_LOW, the profile a device starts with, so it needs no order.
        Assert.Equal("", Qualities(_b));
    }
}
