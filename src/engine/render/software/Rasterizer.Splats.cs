/*
 * Draws a mesh's vertices as camera-facing squares whose position and colour come from the
 * program's CPU lifter. DrawSplats first hands the lifter the material and its texels through
 * Begin, then calls Lift per vertex, projects the lifted point, measures its size on screen and
 * fills the square against the depth buffer. Nothing is drawn if the texels cannot be read or
 * Begin returns false.
 */
using System.Numerics;

namespace Engine;

internal static partial class Rasterizer
{
    /// <summary>
    /// The CPU side of a registered <see cref="SplatProgram"/>: every vertex its lifter places is drawn as a square
    /// <see cref="SplatLifter.WorldSize"/> world units wide, in the colour the lifter gives, depth-tested.
    /// </summary>
    private static void DrawSplats(MeshRenderer renderer, Material material, SplatProgram program, ref Target t)
    {
        var mesh = renderer.Mesh!;
        if (Graphics.Backend is not SoftwareGraphicsBackend backend || !PixelSource.TryOf(backend, material.MainTexture, 0, out var texels))
            return;
        var lifter = program.CpuLifter;
        if (!lifter.Begin(material, new Texels(texels))) return;

        float worldSize = lifter.WorldSize;
        // An unusable size becomes 0, which ends up as one-pixel squares.
        if (!float.IsFinite(worldSize) || worldSize < 0f) worldSize = 0f;
        var model = renderer.Transform.LocalToWorldMatrix;
        var vp = t.ViewProjection;
        // Any direction across the view measures how wide a point looks at its distance.
        var across = Vector3.Cross(t.ViewForward, MathF.Abs(t.ViewForward.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        // The other axis is used when the view is nearly vertical, because a cross product with a
        // parallel vector vanishes.
        across = across.LengthSquared() > 0 ? Vector3.Normalize(across) * worldSize : Vector3.Zero;

        var verts = mesh.Vertices;
        var indices = mesh.Indices;
        bool indexed = indices.Length > 0;
        int count = indexed ? indices.Length : verts.Length;
        int width = t.Width, height = t.Height;
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? indices[k] : k;
            if ((uint)i >= (uint)verts.Length) continue;
            if (!lifter.Lift(verts[i], out var local, out uint rgb)) continue;

            var world = Vector3.Transform(local, model);
            var clip = Vector4.Transform(world, vp);
            if (!(clip.W >= MinW) || clip.Z < 0f || clip.Z > clip.W) continue;
            // The offset is added after the model matrix, so the object's scale does not change
            // the width of its splats.
            var edge = Vector4.Transform(world + across, vp);
            float iw = 1f / clip.W;
            float sx = (clip.X * iw + 1f) * 0.5f * width, sy = (clip.Y * iw + 1f) * 0.5f * height, z = clip.Z * iw;
            float size = 1f;
            // If the shifted point falls behind the camera its projection means nothing, and the
            // size stays at one pixel.
            if (edge.W >= MinW)
            {
                float ex = (edge.X / edge.W + 1f) * 0.5f * width, ey = (edge.Y / edge.W + 1f) * 0.5f * height;
                // The offset spans the full width, so this distance is the side of the square: 3
                // across and 4 up give 5 pixels.
                size = MathF.Sqrt((ex - sx) * (ex - sx) + (ey - sy) * (ey - sy));
            }
            // Distant splats that round to 0 still get one pixel, and near ones stop at 256.
            int pixels = float.IsFinite(size) ? Math.Clamp((int)MathF.Round(size), 1, 256) : 1;
            float half = pixels * 0.5f;
            int x0 = Math.Max(0, (int)MathF.Floor(sx - half + 0.5f)), y0 = Math.Max(0, (int)MathF.Floor(sy - half + 0.5f));
            int x1 = Math.Min(width, (int)MathF.Floor(sx - half + 0.5f) + pixels), y1 = Math.Min(height, (int)MathF.Floor(sy - half + 0.5f) + pixels);
            if (x0 >= x1 || y0 >= y1) continue;

            // Red is in the lowest byte of rgb; the top byte is ignored.
            uint color = Pack((int)(rgb & 0xFF), (int)((rgb >> 8) & 0xFF), (int)((rgb >> 16) & 0xFF), 255, t.Grey);
            for (int y = y0; y < y1; y++)
            {
                var depthRow = t.Depth.Slice(y * width + x0, x1 - x0);
                var colorRow = t.Color.Slice(y * width + x0, x1 - x0);
                for (int x = 0; x < depthRow.Length; x++)
                {
                    // The whole square shares its centre's depth, so splats hide one another as
                    // flat tiles.
                    if (z < depthRow[x])
                    {
                        depthRow[x] = z;
                        colorRow[x] = color;
                    }
                }
            }
        }
    }
}
