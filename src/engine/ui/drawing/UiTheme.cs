/*
 * Holds one shared, writable palette and font size for drawing controls, so assigning a field
 * changes every later read of it, plus the channel-by-channel product that tints one colour by
 * another.
 */
namespace Engine;

/// <summary>The colours controls draw themselves with when no picture of the author's stands in.</summary>
public static class UiTheme
{
    public static Color Face = new(0.93f, 0.93f, 0.94f);
    public static Color FaceHover = new(0.97f, 0.97f, 0.98f);
    public static Color FacePressed = new(0.80f, 0.81f, 0.84f);
    public static Color FaceDisabled = new(0.86f, 0.86f, 0.86f, 0.6f);
    public static Color Field = new(1f, 1f, 1f);
    public static Color Border = new(0.55f, 0.56f, 0.60f);
    public static Color Accent = new(0.20f, 0.47f, 0.90f);
    public static Color AccentSoft = new(0.78f, 0.86f, 0.98f);
    public static Color TextColor = new(0.10f, 0.10f, 0.12f);
    public static Color TextDisabled = new(0.45f, 0.45f, 0.48f);
    public static Color Placeholder = new(0.55f, 0.55f, 0.58f);
    public static Color Track = new(0.75f, 0.76f, 0.79f);
    public static Color Popup = new(0.99f, 0.99f, 1f);
    public static float FontSize = 18f;

    /// <summary>
    /// White leaves a colour unchanged, and alphas multiply too: FaceDisabled's 0.6 under a tint
    /// with alpha 0.45 gives 0.27.
    /// </summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
