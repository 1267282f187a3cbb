using System.Numerics;

namespace Engine;

public enum MeshTopology
{
    Triangles,
    Points,
    Lines,
}

public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>Geometry: vertices with optional normals, texture coordinates and colours, and indices.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = string.Empty;

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();

    public Color[] Colors { get; set; } = Array.Empty<Color>();

    public int[] Indices { get; set; } = Array.Empty<int>();

    public MeshTopology Topology { get; set; } = MeshTopology.Triangles;

    /// <summary>16-bit indices allow at most 65535 vertices; 32-bit any number.</summary>
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>Moves on every change, so a GPU backend knows when to upload again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Sets indices and topology; false (mesh unchanged) when an index is out of range or too large for the index format.</summary>
    public bool SetIndices(int[] indices, MeshTopology topology)
    {
        int limit = IndexFormat == IndexFormat.UInt16 ? 65535 : int.MaxValue;
        foreach (var i in indices)
        {
            if (i < 0 || i >= Vertices.Length || i > limit)
            {
                Log.Error($"Mesh.SetIndices: index {i} out of range for {Vertices.Length} vertices ({IndexFormat})");
                return false;
            }
        }
        Indices = indices;
        Topology = topology;
        MarkChanged();
        return true;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        if (Topology == MeshTopology.Triangles)
        {
            for (int i = 0; i + 2 < Indices.Length; i += 3)
            {
                var a = Vertices[Indices[i]]; var b = Vertices[Indices[i + 1]]; var c = Vertices[Indices[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[Indices[i]] += f; n[Indices[i + 1]] += f; n[Indices[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
