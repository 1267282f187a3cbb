using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The console's own switches bound to its shared flags: the automatic quality box, the debug
/// mode box with the log it shows, and the full-screen view.
/// </summary>
public class ConsoleSwitchesTests
{
    private const string A = "127.0.0.41";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_auto_quality_box_starts_as_the_option_says_and_follows_the_flag_both_ways(bool option)
    {
        using var console = new ConsoleFixture(autoQuality: option);
        var box = console.Parts.AutoQuality;
        var flag = console.Assets.AutoQuality;
        Assert.Equal(option, box.IsOn);
        Assert.Equal(option, flag.Value);

        // A click as the operator gives it.
        box.IsOn = !option;
        Assert.Equal(!option, flag.Value);

        flag.Value = option;
        Assert.Equal(option, box.IsOn);
    }

    [Fact]
    public void Unticking_automatic_quality_keeps_a_tile_click_from_asking_for_another_quality()
    {
        using var console = new ConsoleFixture();
        using var peer = new StreamPeer(A, console.Options.ClientPort, console.Options.ServerPort);
        console.FrameWork.Add(peer.Handshake);
        Assert.True(console.Rig.PumpUntil(() => console.Assets.Connected.Value.Contains(A)));
        console.Register(A, "alpha");
        console.Rig.Frames(2);

        console.Parts.AutoQuality.IsOn = false;
        console.Controls(A).Button!.Press();
        console.Assets.Fullscreen.Value = false;
        console.Parts.Network.SendToTarget("MARK", A);

        Assert.True(console.Rig.PumpUntil(() => peer.Texts.Contains("MARK")));
        Assert.Equal(["MARK"], peer.Texts);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_box_and_the_log_follow_the_debug_mode_whoever_switches_it(bool developmentBuild)
    {
        var wasDevelopment = Application.IsDevelopmentBuild;
        Application.IsDevelopmentBuild = developmentBuild;
        try
        {
            using var console = new ConsoleFixture();
            var log = console.Parts.DebugLog;
            var box = console.Parts.DebugMode;
            // Development builds start in debug mode, with the log open.
            Assert.Equal(developmentBuild, console.Assets.DebugMode.Value);
            Assert.Equal(developmentBuild, log.ActiveInHierarchy);

            console.Assets.DebugMode.Value = true;
            Assert.True(log.ActiveInHierarchy);
            Assert.True(box.IsOn);

            // Unticking the box, on the log itself, leaves debug mode and closes the log.
            box.IsOn = false;
            Assert.False(console.Assets.DebugMode.Value);
            Assert.False(log.ActiveInHierarchy);

            // The hidden switch on the title opens it again, with the box ticked.
            for (int i = 0; i < ActivateDebugMode.ClicksNeeded; i++) console.Parts.Title.Press();
            Assert.True(console.Assets.DebugMode.Value);
            Assert.True(log.ActiveInHierarchy);
            Assert.True(box.IsOn);
        }
        finally
        {
            Application.IsDevelopmentBuild = wasDevelopment;
        }
    }

    [Fact]
    public void The_full_screen_view_shows_only_while_full_screen_is_on()
    {
        using var console = new ConsoleFixture();
        console.Register(A, "alpha");
        console.Rig.Frames(2);
        var view = console.Manager.FullScreenCanvas!.FindChild("Content")!;
        Assert.False(view.ActiveInHierarchy);

        console.Controls(A).Button!.Press();
        Assert.True(view.ActiveInHierarchy);
        console.Rig.Frames(1);

        // The view's own way back.
        var back = view.FindChild("Bar")!.FindChild("Back")!.GetComponent<Button>()!;
        Assert.True(back.IsInteractable);
        back.Press();
        Assert.False(console.Assets.Fullscreen.Value);
        Assert.False(view.ActiveInHierarchy);
    }
}
