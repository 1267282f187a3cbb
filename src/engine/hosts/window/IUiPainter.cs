namespace Engine;

/// <summary>
/// Draws over the screen after the cameras and the scene's UI elements, once per frame on the
/// main thread. While it runs, Raylib's 2D drawing goes to the screen surface in screen pixels
/// from the top-left, alpha blended, so what it draws is also what a screen capture sees.
/// Registered in <see cref="WindowHost.OverlayPainters"/>; painters run in registration order.
/// </summary>
public interface IUiPainter
{
    void Paint(Scene scene);
}
