using System.Numerics;
using Engine;

namespace Orvane.ActionsDemo;

/// <summary>
/// The cube every peer shares: its colour, position and caption change only through the commands
/// the action server pushes back, so all peers show the same cube. The slow spin is local.
/// </summary>
public sealed class SharedCube : Component
{
    /// <summary>Longest caption shown; a longer remote text is cut.</summary>
    public const int MaxCaptionLength = 64;

    public MeshRenderer? m_Renderer;
    public Text? m_Caption;
    public Camera? m_Camera;

    /// <summary>Half the box a position may take, so a remote value cannot move the cube out of sight.</summary>
    public Vector3 m_Bounds = new(3f, 1.8f, 1.5f);

    public float m_SpinDegreesPerSecond = 25f;

    public Color CurrentColor => m_Renderer?.Material?.Color ?? Color.White;

    public Vector3 Position => Transform.LocalPosition;

    public string Caption => m_Caption?.Value ?? string.Empty;

    public void Action_SetColorRed() => SetColor(new Color(1f, 0f, 0f, 1f));

    public void Action_SetColorGreen() => SetColor(new Color(0f, 1f, 0f, 1f));

    public void Action_SetColorBlue() => SetColor(new Color(0f, 0f, 1f, 1f));

    /// <summary>A colour as red, green and blue from 0 to 1.</summary>
    public void Action_SetColor(Vector3 _rgb)
    {
        if (!IsFinite(_rgb)) return;
        var c = Vector3.Clamp(_rgb, Vector3.Zero, Vector3.One);
        SetColor(new Color(c.X, c.Y, c.Z, 1f));
    }

    public void Action_SetPosition(Vector3 _position)
    {
        if (!IsFinite(_position)) return;
        Transform.LocalPosition = Vector3.Clamp(_position, -m_Bounds, m_Bounds);
    }

    public void Action_SetText(string _value)
    {
        if (m_Caption == null) return;
        var text = _value ?? string.Empty;
        m_Caption.Value = text.Length <= MaxCaptionLength ? text : text[..MaxCaptionLength];
    }

    protected override void OnTick()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.2f, 1f, 0.1f)),
            m_SpinDegreesPerSecond * MathF.PI / 180f * Engine.Time.DeltaTime);
    }

    // The caption floats above the cube wherever it goes.
    protected override void OnLateTick()
    {
        if (m_Caption == null || m_Camera == null || !m_Camera.IsAlive) return;
        var p = m_Camera.WorldToScreenPoint(Transform.Position + new Vector3(0f, 0.95f, 0f));
        const float width = 420f, height = 28f;
        m_Caption.Rect = new Rect(p.X - width / 2f, Screen.Height - p.Y - height, width, height);
    }

    private void SetColor(Color color)
    {
        if (m_Renderer?.Material != null) m_Renderer.Material.Color = color;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
