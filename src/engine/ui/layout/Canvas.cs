namespace Engine;

/// <summary>
/// The root of a UI tree: its rectangle is the whole screen, it drives the UI's input pass each
/// frame, and among the scene's root objects a higher <see cref="SortOrder"/> draws later (on top)
/// and is hit first. Disabling it hides and silences everything below it.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    protected override void OnTick() => UiEvents.Of(Scene).Update();
}
