using System.Globalization;
using System.Text;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The full-screen device's figures over its picture, shown and hidden with <see cref="m_ToggleKey"/> (not while the
/// picture is under remote control, where keys are the device's): the stream's resolution and profile, frames per
/// second received whole and shown, kilobits per second, frames dropped because a chunk was missing, and the age of
/// the picture; the same figures its tile shows.
/// </summary>
public sealed class FullScreenNumbers : Component
{
    public Text? m_Text;

    /// <summary>The panel behind the text, shown with it.</summary>
    public SceneObject? m_Panel;

    public RawImage? m_Picture;

    public RemoteControl? m_RemoteControl;

    public Key m_ToggleKey = Key.I;

    private SupervisionManager? _manager;
    private readonly StringBuilder _text = new();

    public bool IsShown { get; set; }

    protected override void OnTick()
    {
        bool controlled = m_RemoteControl != null && m_RemoteControl.IsOn;
        var focused = UiEvents.Of(Scene).Focused;
        // A key typed into a text field is the field's.
        if (!controlled && focused is not InputField && Input.GetKeyDown(m_ToggleKey)) IsShown = !IsShown;
        if (m_Panel != null && m_Panel.ActiveSelf != IsShown) m_Panel.SetActive(IsShown);
        if (!IsShown || m_Text == null) return;
        var value = Describe();
        if (m_Text.Value != value) m_Text.Value = value;
    }

    /// <summary>The figures as shown, one to a line.</summary>
    public string Describe()
    {
        _manager ??= Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault();
        var ip = _manager?.m_FullscreenStreamClient.m_IP;
        var tile = _manager?.m_FullscreenStreamClient.m_StreamTile;
        var meter = tile?.GetComponentInChildren<StreamRateMeter>(includeInactive: true);
        var tap = ip == null ? null : CaptureCenter.Instance?.TapFor(ip);
        var culture = CultureInfo.InvariantCulture;
        _text.Clear();
        var tex = m_Picture?.Texture;
        if (tex != null && !tex.IsDestroyed && tex.Width > 0) _text.Append(culture, $"{tex.Width} × {tex.Height}");
        else _text.Append("no picture");
        if (meter != null && !string.IsNullOrEmpty(meter.m_Profile)) _text.Append("  ").Append(meter.m_Profile);
        _text.Append('\n');
        _text.Append(culture, $"received {tap?.FramesPerSecond ?? 0f:0.0} fps, shown {meter?.FramesPerSecond ?? 0f:0.0} fps\n");
        _text.Append(culture, $"{meter?.KilobitsPerSecond ?? 0f:0} kbit/s\n");
        _text.Append(culture, $"dropped {tap?.FramesDropped ?? 0} frames (a chunk missing)\n");
        var age = meter?.LastPictureAge ?? float.NaN;
        _text.Append(float.IsNaN(age) ? "picture age: none yet" : string.Format(culture, "picture age {0:0.0} s", age));
        return _text.ToString();
    }
}
