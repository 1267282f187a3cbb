using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Obeys a console's remote control: takes the input texts (<see cref="InputTexts"/>) the device's network manager
/// raises and feeds them into the engine's input as if they were the device's own pointer and keys, positions mapped
/// from fractions of the picture to the screen, so the UI, the touch markers, the view drag and the zoom take them as
/// local input. Other texts are left to the other handlers; a malformed, out-of-range or overlong input text is
/// dropped with a log line at most every few seconds. The scene connects the manager's text event to
/// <see cref="HandleInputCommand"/> and its lost-server event to <see cref="ReleaseAll"/>.
/// </summary>
public sealed class RemoteInputHandler : Component
{
    public const double DropLogSeconds = 5.0;

    /// <summary>
    /// The picture's size when it is not the screen's (a device without a window, whose screen is only the virtual
    /// one the capture is drawn from); none: the screen.
    /// </summary>
    public Func<Vector2>? m_PictureSize;

    private readonly LogLimiter _dropLog = new(DropLogSeconds);
    private InjectedInput? _input;
    private Vector2 _pointer;

    /// <summary>Input texts dropped since the start.</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Input texts injected since the start.</summary>
    public int InjectedCount { get; private set; }

    public void HandleInputCommand(string command)
    {
        if (!InputTexts.IsInputText(command)) return;
        if (!InputTexts.TryParse(command, out var e, out var problem))
        {
            DroppedCount++;
            _dropLog.Warning($"Remote input: dropped \"{LogText.Sanitize(command, 48)}\": {problem}");
            return;
        }
        var input = Input.Source as InjectedInput ?? (_input = InjectedInput.Install());
        _input = input;
        // Keys, text and the wheel happen where the remote pointer was last put.
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp)
        {
            var size = Surface();
            _pointer = new Vector2(e.Position.X * size.X, e.Position.Y * size.Y);
        }
        input.Inject(e with { Position = _pointer });
        InjectedCount++;
    }

    /// <summary>Lets go of every remote button and key (the console went away while one was held).</summary>
    public void ReleaseAll() => _input?.ReleaseAll();

    private Vector2 Surface()
    {
        var size = m_PictureSize?.Invoke() ?? new Vector2(Screen.Width, Screen.Height);
        return new Vector2(Math.Max(1f, size.X), Math.Max(1f, size.Y));
    }
}
