using System.Numerics;

namespace Engine;

/// <summary>
/// Hook of a component on a camera's object: receives every rendered image of that camera as
/// <paramref name="source"/> and must draw it (changed or not) into <paramref name="destination"/>
/// (null: the screen), usually through <see cref="Graphics.Blit"/>.
/// </summary>
public interface IPostRenderHook
{
    void OnRenderImage(RenderTarget source, RenderTarget? destination);
}

/// <summary>
/// A camera. Enabled cameras render every frame in ascending <see cref="Depth"/>, each into its
/// <see cref="TargetTexture"/> or the screen; <see cref="Render"/> renders once on demand.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Live = new();

    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Where the camera renders; none means the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Part of the screen the camera draws to, in 0..1 of the screen (x, y from bottom-left); within its display's region.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    private int _targetDisplay;

    /// <summary>The display a screen camera draws on, from 0 for display 1; see <see cref="WindowDisplays"/>.</summary>
    public int TargetDisplay
    {
        get => _targetDisplay;
        set
        {
            _targetDisplay = Math.Max(0, value);
            WindowDisplays.Invalidate();
        }
    }

    /// <summary>Part of the whole screen the camera draws to: its viewport within its display's region.</summary>
    public Rect ScreenViewport => WindowDisplays.ScreenViewport(this);

    /// <summary>A matrix set from outside replaces the one made from the field of view.</summary>
    public Matrix4x4? CustomProjection { get; set; }

    public static Camera? Main
    {
        get
        {
            foreach (var c in Live)
                if (c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>The enabled cameras in ascending depth (stable for equal depths).</summary>
    public static IReadOnlyList<Camera> AllEnabled =>
        Live.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();

    public int PixelWidth => TargetTexture?.Width ?? Math.Max(1, (int)(Screen.Width * ScreenViewport.Width));

    public int PixelHeight => TargetTexture?.Height ?? Math.Max(1, (int)(Screen.Height * ScreenViewport.Height));

    public float Aspect => PixelHeight == 0 ? 1f : (float)PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    public Matrix4x4 ProjectionFor(float aspect)
    {
        if (CustomProjection is { } m) return m;
        if (Orthographic)
            return Matrix4x4.CreateOrthographic(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClipPlane, FarClipPlane);
        return Matrix4x4.CreatePerspectiveFieldOfView(
            Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad, aspect, NearClipPlane, FarClipPlane);
    }

    /// <summary>Renders once now into the target (or the screen), outside the regular pass.</summary>
    public void Render()
    {
        TargetTexture?.EnsureCreated();
        Graphics.Backend.RenderCamera(this, TargetTexture, -1);
        TargetTexture?.MarkChanged();
    }

    /// <summary>Renders the six faces of a cube target from the camera's position.</summary>
    public bool RenderToCubemap(RenderTarget cube)
    {
        if (cube == null || !cube.IsCube) return false;
        cube.EnsureCreated();
        for (int face = 0; face < 6; face++) Graphics.Backend.RenderCamera(this, cube, face);
        cube.MarkChanged();
        return true;
    }

    /// <summary>Post-render hooks of the components on this camera's object.</summary>
    public List<IPostRenderHook> PostRenderHooks => SceneObject.GetComponents<IPostRenderHook>()
        .Where(h => h is not Component c || c.IsActiveAndEnabled).ToList();

    /// <summary>Screen position in pixels (x right, y up from the bottom) and depth in world units in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0, 0, -view.Z);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * PixelWidth, (ndc.Y * 0.5f + 0.5f) * PixelHeight, -view.Z);
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
        WindowDisplays.Invalidate();
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        WindowDisplays.Invalidate();
    }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        WindowDisplays.Invalidate();
    }

    internal static void ForgetAll() => Live.Clear();
}
