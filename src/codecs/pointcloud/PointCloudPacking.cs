using System.Numerics;

namespace Engine;

/// <summary>
/// How the point-cloud shader pair shares one picture between colour and depth, for the CPU renderer; the GPU
/// programs do the same sums in GLSL. The packed picture is as large as the camera image: its left half
/// (⌊width ÷ 2⌋ columns) is the camera's colour squeezed to half width, the right half its depth at the same
/// places, as a grey level (r = g = b) that runs linearly from the near plane (0) to the far plane (255). Grey
/// survives JPEG's chroma subsampling, which colour-coded depth would not. Depth steps are therefore
/// (far − near) ÷ 255: a stream wants a far plane no further than its scene. Nothing drawn (the cleared far
/// depth) reads as 255, and the decoder hides such points when it applies distance.
/// </summary>
public static class PointCloudPacking
{
    public const string NearProperty = "_NearClipPlane";
    public const string FarProperty = "_FarClipPlane";
    public const string FovProperty = "_VerticalFOV";
    public const string AspectProperty = "_Aspect";
    public const string OrthographicProperty = "_OrthographicProjection";
    public const string OrthographicSizeProperty = "_OrthographicSize";
    public const string PointSizeProperty = "_PointSize";
    public const string ApplyDistanceProperty = "_ApplyDistance";

    /// <summary>Depth fractions above this are the background.</summary>
    public const float BackgroundDepth = 250f / 255f;

    /// <summary>Where points sit, in units in front of the object, when the decoder does not apply distance.</summary>
    public const float FlatDistance = 1f;

    /// <summary>The projection a packed picture was taken with, as the encoder writes it and the decoder reads it.</summary>
    public readonly record struct Projection(float Near, float Far, float VerticalFov, float Aspect, bool Orthographic, float OrthographicSize)
    {
        public static Projection Of(Material m) => new(
            m.GetFloat(NearProperty, 0.3f), m.GetFloat(FarProperty, 1000f), m.GetFloat(FovProperty, 60f),
            m.GetFloat(AspectProperty, 1f), m.GetFloat(OrthographicProperty, 0f) > 0.5f, m.GetFloat(OrthographicSizeProperty, 1f));

        public void ApplyTo(Material m)
        {
            m.SetFloat(NearProperty, Near);
            m.SetFloat(FarProperty, Far);
            m.SetFloat(FovProperty, VerticalFov);
            m.SetFloat(AspectProperty, Aspect);
            m.SetFloat(OrthographicProperty, Orthographic ? 1f : 0f);
            m.SetFloat(OrthographicSizeProperty, OrthographicSize);
        }
    }

    /// <summary>
    /// The depth-buffer value of a camera (0 at the near plane, 1 at the far plane, the same on both renderers) as a
    /// fraction of the way from near to far along the view axis.
    /// </summary>
    public static float LinearDepth(float buffer, in Projection p)
    {
        float range = p.Far - p.Near;
        if (!(range > 0f) || !float.IsFinite(buffer)) return 1f;
        buffer = Math.Clamp(buffer, 0f, 1f);
        if (p.Orthographic) return buffer;
        // A perspective buffer holds f(z - n) / (z (f - n)) for view distance z.
        float distance = p.Near * p.Far / (p.Far - buffer * range);
        return Math.Clamp((distance - p.Near) / range, 0f, 1f);
    }

    /// <summary>
    /// Where grid point (u, v) of a packed picture lies in the decoder's object space, which looks along −z as a
    /// camera does: the point the encoding camera saw, when the decoder's object stands where that camera stood.
    /// False for a background point while distance applies.
    /// </summary>
    public static bool Lift(float u, float v, float depth, in Projection p, bool applyDistance, out Vector3 position)
    {
        float distance = FlatDistance;
        if (applyDistance)
        {
            if (depth > BackgroundDepth)
            {
                position = default;
                return false;
            }
            distance = p.Near + depth * (p.Far - p.Near);
        }
        float x = u * 2f - 1f, y = v * 2f - 1f;
        if (p.Orthographic)
        {
            position = new Vector3(x * p.OrthographicSize * p.Aspect, y * p.OrthographicSize, -distance);
        }
        else
        {
            float tan = MathF.Tan(p.VerticalFov * 0.5f * MathUtil.Deg2Rad);
            position = new Vector3(x * distance * tan * p.Aspect, y * distance * tan, -distance);
        }
        return float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z);
    }

    /// <summary>Grey level of a packed depth texel: the mean of its channels, so chroma noise cancels.</summary>
    public static float DepthOfTexel(uint rgba) => ((rgba & 0xFF) + ((rgba >> 8) & 0xFF) + ((rgba >> 16) & 0xFF)) / (3f * 255f);
}
