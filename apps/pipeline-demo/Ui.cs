using Engine;

namespace Orvane.PipelineDemo;

/// <summary>
/// The few screen elements the demo shows. Text is drawn by the window host's overlay in DejaVu Sans
/// (fonts-dejavu-core), or in the built-in font when that file is missing.
/// </summary>
internal static class Ui
{
    public static readonly Color TextColor = new(0.92f, 0.93f, 0.95f);

    public static RawImage Fill(string name, Color color)
    {
        var image = new SceneObject(name).AddComponent<RawImage>();
        image.Color = color;
        image.Order = -10;
        return image;
    }

    public static RawImage Picture(string name, Texture? texture)
    {
        var image = new SceneObject(name).AddComponent<RawImage>();
        image.Texture = texture;
        image.Color = texture == null ? new Color(0.18f, 0.19f, 0.22f) : Color.White;
        return image;
    }

    public static Label Caption(string name, string text, float size)
    {
        var label = new SceneObject(name).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = TextColor;
        label.Order = 10;
        return label;
    }
}
