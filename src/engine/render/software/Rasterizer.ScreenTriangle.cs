namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>
    /// What both fills set up the same way: the corners in fixed point, turned counter-clockwise, the pixels whose
    /// centres (x + 0.5, y + 0.5) their box holds, the three edges at its first row, and the basis of the planes that
    /// carry values across the screen.
    /// </summary>
    private struct ScreenTriangle
    {
        public int MinX, MaxX, MinY, MaxY;
        public float Fx0, Fy0;
        private Edge _e0, _e1, _e2;
        private float _fx1, _fy1, _fx2, _fy2, _det;

        // The second and third corners traded places to turn the triangle counter-clockwise.
        private bool _swapped;

        /// <summary>False when the triangle covers no pixel centre's box (or has no area).</summary>
        public static bool TrySetUp(int width, int height, float ax, float ay, float bx, float by, float cx, float cy, out ScreenTriangle tri)
        {
            tri = default;
            long x0 = (long)MathF.Round(ax * SubPixel), y0 = (long)MathF.Round(ay * SubPixel);
            long x1 = (long)MathF.Round(bx * SubPixel), y1 = (long)MathF.Round(by * SubPixel);
            long x2 = (long)MathF.Round(cx * SubPixel), y2 = (long)MathF.Round(cy * SubPixel);
            long area = (x1 - x0) * (y2 - y0) - (y1 - y0) * (x2 - x0);
            if (area == 0) return false;
            if (area < 0)
            {
                (x1, x2) = (x2, x1); (y1, y2) = (y2, y1);
                tri._swapped = true;
            }

            const long Half = SubPixel / 2;
            tri.MinX = (int)Math.Max(0, CeilDiv(Math.Min(x0, Math.Min(x1, x2)) - Half, SubPixel));
            tri.MaxX = (int)Math.Min(width - 1, FloorDiv(Math.Max(x0, Math.Max(x1, x2)) - Half, SubPixel));
            tri.MinY = (int)Math.Max(0, CeilDiv(Math.Min(y0, Math.Min(y1, y2)) - Half, SubPixel));
            tri.MaxY = (int)Math.Min(height - 1, FloorDiv(Math.Max(y0, Math.Max(y1, y2)) - Half, SubPixel));
            if (tri.MinX > tri.MaxX || tri.MinY > tri.MaxY) return false;

            // Edge a->b: E(P) = dx * (P.y - a.y) - dy * (P.x - a.x), not negative inside a
            // counter-clockwise triangle. Along a row, E(x) = C + A * x for pixel column x.
            tri._e0 = new Edge(x1, y1, x2, y2, tri.MinY);
            tri._e1 = new Edge(x2, y2, x0, y0, tri.MinY);
            tri._e2 = new Edge(x0, y0, x1, y1, tri.MinY);

            // From the fixed-point corners, so that what the planes carry agrees with the coverage.
            tri.Fx0 = x0 / (float)SubPixel;
            tri.Fy0 = y0 / (float)SubPixel;
            tri._fx1 = x1 / (float)SubPixel - tri.Fx0;
            tri._fy1 = y1 / (float)SubPixel - tri.Fy0;
            tri._fx2 = x2 / (float)SubPixel - tri.Fx0;
            tri._fy2 = y2 / (float)SubPixel - tri.Fy0;
            tri._det = tri._fx1 * tri._fy2 - tri._fy1 * tri._fx2;
            return true;
        }

        /// <summary>The plane of a value given at the corners in the order they were set up.</summary>
        public readonly Plane PlaneOf(float a, float b, float c) =>
            _swapped ? new Plane(a, c, b, _fx1, _fy1, _fx2, _fy2, _det) : new Plane(a, b, c, _fx1, _fy1, _fx2, _fy2, _det);

        /// <summary>The covered columns of the next row, from <see cref="MinY"/> on; false when that row has none.</summary>
        public bool NextSpan(out int start, out int length)
        {
            long lo = MinX, hi = MaxX;
            _e0.Span(ref lo, ref hi);
            _e1.Span(ref lo, ref hi);
            _e2.Span(ref lo, ref hi);
            _e0.NextRow(); _e1.NextRow(); _e2.NextRow();
            start = (int)lo;
            length = (int)(hi - lo) + 1;
            return lo <= hi;
        }
    }
}
