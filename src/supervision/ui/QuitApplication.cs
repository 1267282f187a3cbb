using Engine;

namespace Orvane.Supervisor;

/// <summary>Ends the application, for a quit button.</summary>
public sealed class QuitApplication : Component
{
    public void Quit() => Application.Quit();
}
