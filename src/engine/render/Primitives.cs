/*
 * Builds mesh data for simple solids, flat squares and point sets on the CPU. The solids and
 * squares are generated from direction vectors or angles, with the index order chosen so that
 * triangles face outward; Plane and Quad differ only in what they pass to FlatSquare. Calls share
 * no state, and each returns a new Mesh.
 */
using System.Numerics;

namespace Engine;

/// <summary>Built-in meshes, unit-sized and centred at the origin; faces wind counter-clockwise seen from outside.</summary>
public static class Primitives
{
    /// <summary>
    /// Gives each face four vertices of its own, 24 in all with 36 indices, because a corner shared
    /// between faces could carry only one normal and one UV.
    /// </summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] dirs = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in dirs)
        {
            // The up vector must not be parallel to the normal, or the cross product below would
            // be zero; the top and bottom faces therefore take x instead of y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var a = Vector3.Cross(u, n); // a, u span the face; a x u = n keeps the winding outward
            int b = verts.Count;
            verts.Add((n - a - u) * 0.5f); verts.Add((n + a - u) * 0.5f);
            verts.Add((n + a + u) * 0.5f); verts.Add((n - a + u) * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1)); uvs.Add(new(0, 1));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return new Mesh { Name = "Cube", Vertices = verts.ToArray(), Normals = normals.ToArray(), UV = uvs.ToArray(), Indices = idx.ToArray() };
    }

    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings, phi = v * MathF.PI;
            // Both loops include their end value, so the seam column exists twice, with u = 0 and
            // u = 1, and the texture does not run backwards across the last segment. The defaults
            // give 17 x 25 = 425 vertices.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments, theta = u * MathF.PI * 2f;
                // The minus on z makes theta run so that the index order below winds outward;
                // changing one without the other turns the sphere inside out.
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
                uvs.Add(new Vector2(u, 1 - v));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + row;
            idx.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
        }
        var mesh = new Mesh { Name = "Sphere", Vertices = verts.ToArray(), UV = uvs.ToArray(), Indices = idx.ToArray() };
        // The sphere is centred at the origin, so a vertex's direction from there is its normal.
        mesh.Normals = mesh.Vertices.Select(p => Vector3.Normalize(p)).ToArray();
        return mesh;
    }

    /// <summary>A 10 x 10 plane in x-z facing +y.</summary>
    public static Mesh Plane() => FlatSquare("Plane", 10f, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);

    /// <summary>A 1 x 1 quad in x-y facing +z.</summary>
    public static Mesh Quad() => FlatSquare("Quad", 1f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>
    /// Requires a x u = n, otherwise the winding disagrees with the normal. For Plane h is 5 and
    /// the first corner, UV (0, 0), lands at (-5, 0, 5).
    /// </summary>
    private static Mesh FlatSquare(string name, float size, Vector3 a, Vector3 u, Vector3 n)
    {
        float h = size * 0.5f;
        return new Mesh
        {
            Name = name,
            Vertices = new[] { (-a - u) * h, (a - u) * h, (a + u) * h, (-a + u) * h },
            Normals = new[] { n, n, n, n },
            UV = new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
    }

    /// <summary>A mesh of points, one per vertex; 32-bit indices when there are more than 65535.</summary>
    public static Mesh Points(Vector3[] positions, Color[]? colors = null)
    {
        var mesh = new Mesh
        {
            Name = "Points",
            Vertices = positions,
            Colors = colors ?? Array.Empty<Color>(),
            IndexFormat = positions.Length > 65535 ? IndexFormat.UInt32 : IndexFormat.UInt16,
        };
        // Numbers the points 0 to n - 1, so each vertex is drawn once, in array order.
        mesh.SetIndices(Enumerable.Range(0, positions.Length).ToArray(), MeshTopology.Points);
        return mesh;
    }
}
