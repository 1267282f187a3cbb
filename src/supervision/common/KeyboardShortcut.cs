using Engine;

namespace Orvane.Supervisor;

/// <summary>Single-key shortcuts that stay quiet while the operator types into a text field (a search, a rename).</summary>
public static class KeyboardShortcut
{
    public static bool Pressed(Component owner, Key key) =>
        Input.GetKeyDown(key) && !(UiEvents.Of(owner.Scene).Focused is InputField { IsEditing: true });
}
