/*
 * Builds the button at the right end of the top bar whose click calls the dock's Toggle.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>The top bar's way into the log, at its right end.</summary>
internal static class ConsoleLogButton
{
    public static Button Build(SceneObject bar, LogDock dock)
    {
        // Anchored to the bar's right edge, so the button keeps 6 units from it at any bar width.
        var o = UiKit.Anchored("Log", bar, new Vector2(1, 0), new Vector2(-6, ConsoleScene.BarControlTop), new Vector2(56, ConsoleScene.BarControlHeight));
        var button = o.AddComponent<Button>();
        UiKit.AddText(UiKit.Stretched("Caption", o), "Log", 16f, UiTheme.TextColor, TextAnchor.MiddleCenter);
        button.OnClick.AddListener(dock.Toggle);
        return button;
    }
}
