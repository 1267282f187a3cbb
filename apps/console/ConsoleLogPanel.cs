using System.Numerics;
using Engine;
using Orvane.SO.Tools;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>
/// The console's log: the application's last lines since it started, docked along the bottom of
/// the window while open (the "Log" button of the top bar, F12, the error badge, debug mode), with
/// its own scroll bar, the debug-mode box and a way to close it.
/// </summary>
internal sealed class ConsoleLogPanel
{
    public const float HeaderHeight = 26f;

    private ConsoleLogPanel(SceneObject panel, LogView view, Toggle debugMode, LogDock dock)
    {
        Panel = panel;
        View = view;
        DebugMode = debugMode;
        Dock = dock;
    }

    public SceneObject Panel { get; }
    public LogView View { get; }
    public Toggle DebugMode { get; }
    public LogDock Dock { get; }

    /// <param name="shrunk">What gives up the panel's height at its bottom while the log is open.</param>
    public static ConsoleLogPanel Build(SceneObject root, ConsoleAssets assets, params SceneObject[] shrunk)
    {
        var logObject = UiKit.Node("DebugLog", root);
        logObject.AddComponent<Canvas>().SortOrder = 20;
        var panel = UiKit.Node("Lines", logObject);
        panel.AddComponent<Panel>().Color = new Color(0.05f, 0.05f, 0.06f, 0.97f);

        var header = UiKit.TopStrip("Header", panel, HeaderHeight);
        header.AddComponent<Panel>().Color = UiKit.Bar;
        UiKit.AddText(UiKit.At("Title", header, 8, 0, 200, HeaderHeight), "Log (F12)", 14f, UiKit.Dim);
        var debugMode = UiKit.Toggle(UiKit.Anchored("DebugMode", header, new Vector2(1, 0), new Vector2(-80, 1), new Vector2(124, 24)), "Debug mode");
        debugMode.SceneObject.AddComponent<BooleanDrivenToggle>().m_Bool = assets.DebugMode;
        var close = UiKit.Anchored("Close", header, new Vector2(1, 0), new Vector2(-4, 2), new Vector2(64, HeaderHeight - 4));
        close.AddComponent<Button>().OnClick.AddListener(() => assets.LogOpen.Value = false);
        UiKit.AddText(UiKit.Stretched("Caption", close), "Close", 14f, UiTheme.TextColor, TextAnchor.MiddleCenter);

        var view = UiKit.Stretched("View", panel, 0, HeaderHeight, 14, 0).AddComponent<LogView>();
        var bar = UiKit.Stretched("ScrollBar", panel, 0, HeaderHeight, 0, 0);
        var barRect = RectTransform.Of(bar);
        barRect.AnchorMin = new Vector2(1, 0);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(1, 0);
        barRect.AnchoredPosition = new Vector2(0, HeaderHeight);
        barRect.SizeDelta = new Vector2(14, -HeaderHeight);
        view.Bar = bar.AddComponent<ScrollBar>();

        var dock = logObject.AddComponent<LogDock>();
        dock.m_LogOpen = assets.LogOpen;
        dock.m_DebugMode = assets.DebugMode;
        dock.m_Panel = panel;
        dock.m_View = view;
        foreach (var o in shrunk) dock.m_Shrunk.Add(RectTransform.Of(o));
        return new ConsoleLogPanel(panel, view, debugMode, dock);
    }
}
