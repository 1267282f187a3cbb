using System.Numerics;

namespace Engine;

/// <summary>The CPU halves of the point-cloud shader pair, for the headless host; the sums are those of <see cref="PointCloudPacking"/>.</summary>
internal static class PointCloudCpuPasses
{
    /// <summary>
    /// The CPU side of "Hidden/QvPCStreamEncoder": the source's colour squeezed into the left half of the
    /// destination, its depth as grey into the right half (layout in <see cref="PointCloudPacking"/>), nearest texel.
    /// </summary>
    public static void Pack(in CpuBlitImages images, Material material)
    {
        var projection = PointCloudPacking.Projection.Of(material);
        var depth = images.SourceDepth;
        var colors = images.SourceColor;
        var words = images.Destination;
        int sw = images.SourceWidth, sh = images.SourceHeight;
        int dw = images.Width, dh = images.Height, half = dw / 2;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Min(sh - 1, (int)((y + 0.5) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                bool isDepth = x >= half;
                int column = isDepth ? Math.Min(x - half, Math.Max(half - 1, 0)) : x;
                int sx = half == 0 ? 0 : Math.Min(sw - 1, (int)((column + 0.5) * sw / half));
                int at = sy * sw + sx;
                if (isDepth)
                {
                    uint g = (uint)(int)MathF.Round(PointCloudPacking.LinearDepth(depth[at], projection) * 255f);
                    words[y * dw + x] = g | g << 8 | g << 16 | 0xFF000000u;
                }
                else
                {
                    words[y * dw + x] = colors[at] | 0xFF000000u;
                }
            }
        }
    }

    /// <summary>
    /// The CPU side of "Hidden/QvPCStreamDecoder": every grid vertex (coordinates 0..1 across half the main
    /// texture's width and its height) is lifted into object space from the packed picture
    /// (<see cref="PointCloudPacking"/>), in the picture's colour times the material colour.
    /// </summary>
    public sealed class Lifter : SplatLifter
    {
        private Texels _texels;
        private PointCloudPacking.Projection _projection;
        private bool _applyDistance;
        private float _worldSize;
        private Color _tint;
        private int _pcWidth, _pcHeight;

        public override float WorldSize => _worldSize;

        public override bool Begin(Material material, in Texels main)
        {
            _texels = main;
            _pcWidth = main.Width / 2;
            _pcHeight = main.Height;
            if (_pcWidth == 0 || _pcHeight == 0) return false;
            _projection = PointCloudPacking.Projection.Of(material);
            _applyDistance = material.GetFloat(PointCloudPacking.ApplyDistanceProperty, 1f) > 0.5f;
            _worldSize = material.GetFloat(PointCloudPacking.PointSizeProperty, 0.04f);
            _tint = material.Color;
            return true;
        }

        public override bool Lift(Vector3 vertex, out Vector3 local, out uint rgb)
        {
            int column = Math.Clamp((int)MathF.Round(vertex.X * _pcWidth), 0, _pcWidth - 1);
            int row = Math.Clamp((int)MathF.Round(vertex.Y * _pcHeight), 0, _pcHeight - 1);
            float depth = PointCloudPacking.DepthOfTexel(_texels.FetchClamped(_pcWidth + column, row));
            float u = (column + 0.5f) / _pcWidth, v = (row + 0.5f) / _pcHeight;
            if (!PointCloudPacking.Lift(u, v, depth, _projection, _applyDistance, out local))
            {
                rgb = 0;
                return false;
            }
            uint p = _texels.FetchClamped(column, row);
            rgb = Color.ToByte((p & 0xFF) / 255f * _tint.R) | (uint)Color.ToByte(((p >> 8) & 0xFF) / 255f * _tint.G) << 8
                | (uint)Color.ToByte(((p >> 16) & 0xFF) / 255f * _tint.B) << 16;
            return true;
        }
    }
}
