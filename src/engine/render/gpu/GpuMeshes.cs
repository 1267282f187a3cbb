/*
 * Draws mesh renderers through Raylib and caches what it builds for each mesh. Draw first calls
 * Prepare, which finds or creates the mesh's Entry and rebuilds it if the mesh changed, passing
 * its indices through ValidElements. Triangles and points then go through Upload into GPU buffers,
 * while lines stay as CPU arrays that DrawLines sends on each draw. Entries refer to their mesh
 * weakly, so SweepCollected has to be called from time to time to free the buffers of collected
 * meshes, and Dispose frees the rest.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Meshes on the GPU: uploaded as Raylib meshes on first draw and again when the mesh's version
/// (or one of its arrays) changes. Raylib indexes with 16 bits, so a mesh of more vertices than
/// that reaches is drawn from an unindexed copy. Points become six-vertex squares the point
/// program sizes in pixels; lines go through Raylib's batch, world-transformed on the CPU.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>
    /// A 16-bit index reaches 0 to 65535, so exactly 65536 vertices still fit and 65537 do not.
    /// </summary>
    private const int MaxIndexedVertices = 65536;

    /// <summary>
    /// What was last built for one mesh. The mesh reference is weak because _all holds entries
    /// strongly; a strong one would keep the mesh from ever being collected.
    /// </summary>
    private sealed class Entry
    {
        public readonly WeakReference<Mesh> Mesh;
        public int Version = int.MinValue;
        /// <summary>
        /// The arrays used by the last build, compared by reference only. Writing elements in place
        /// goes unnoticed unless the mesh's Version moves too.
        /// </summary>
        public object? Vertices, Indices, Uv, Colors;
        public MeshTopology Topology;
        public Rl.Mesh Gpu;
        public bool HasGpu;
        /// <summary>
        /// Line ends in object space, two consecutive elements per segment, with colours in
        /// parallel; empty for triangles and points.
        /// </summary>
        public Vector3[] LinePoints = Array.Empty<Vector3>();
        public Rl.Color[] LineColors = Array.Empty<Rl.Color>();

        public Entry(Mesh mesh) => Mesh = new WeakReference<Mesh>(mesh);
    }

    private readonly RaylibGraphicsBackend _backend;
    private readonly GpuPrograms _programs;
    private readonly ConditionalWeakTable<Mesh, Entry> _byMesh = new();
    /// <summary>
    /// Lets the sweep reach an entry and its GPU buffers after its mesh is gone, when the weak
    /// table can no longer be asked for it.
    /// </summary>
    private readonly List<Entry> _all = new();
    /// <summary>
    /// Meshes whose bad indices were already logged, so the error appears once per mesh and not on
    /// each rebuild.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, object> _reported = new();

    public GpuMeshes(RaylibGraphicsBackend backend, GpuPrograms programs)
    {
        _backend = backend;
        _programs = programs;
    }

    /// <summary>Draws one renderer with the current view and projection; <paramref name="viewport"/> in pixels sizes points.</summary>
    public void Draw(MeshRenderer renderer, Vector2 viewport)
    {
        var mesh = renderer.Mesh;
        if (mesh == null) return;
        var entry = Prepare(mesh);
        var material = renderer.Material;
        var color = material?.Color ?? Color.White;
        var tint = new Rl.Color(color.R8, color.G8, color.B8, color.A8);
        var world = renderer.Transform.LocalToWorldMatrix;

        if (mesh.Topology == MeshTopology.Lines)
        {
            DrawLines(entry, world, color);
            return;
        }
        // False when the mesh had no valid primitive or its upload failed.
        if (!entry.HasGpu) return;

        // Raylib's default texture is one white pixel, so without a usable main texture the tint
        // and vertex colours come through unchanged.
        var texture = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        if (material?.MainTexture is { } main && _backend.TryGetTexture(main, out var t)) texture = t;

        Rl.Material m;
        // A registered splat program takes the points only if it can be obtained; otherwise they
        // fall through to the plain point program below.
        if (mesh.Topology == MeshTopology.Points && material != null && ShaderPrograms.Splat(material.Shader.Name) is { } splat
            && _programs.TryGet(splat, out var registered))
        {
            m = registered;
            GpuPrograms.SetFloats(m.Shader, splat.Floats, material);
        }
        else if (mesh.Topology == MeshTopology.Points)
        {
            m = _programs.Points;
            // Whole pixels from 1 to 256: 3.6 becomes 4, 0 becomes 1, 1000 becomes 256, and NaN or
            // infinity becomes 1.
            float size = float.IsFinite(renderer.PointSize) ? Math.Clamp(MathF.Round(renderer.PointSize), 1f, 256f) : 1f;
            Rl.Raylib.SetShaderValue(m.Shader, _programs.PointViewport, viewport, Rl.ShaderUniformDataType.Vec2);
            Rl.Raylib.SetShaderValue(m.Shader, _programs.PointSize, size, Rl.ShaderUniformDataType.Float);
        }
        else
        {
            // A renderer without a material is drawn with the lit program.
            bool unlit = material != null && material.Shader.Name.StartsWith("Unlit/", StringComparison.Ordinal);
            m = unlit ? _programs.Unlit : _programs.Lit;
        }
        // Maps is a pointer, so copying the material struct still shares its maps with the
        // program's own material. Texture and colour must both be set on every draw, or the values
        // of the previous mesh would show.
        m.Maps[0].Texture = texture;
        m.Maps[0].Color = tint;
        // Raylib's matrices are the transpose of System.Numerics' (column vectors).
        Rl.Raylib.DrawMesh(entry.Gpu, m, Matrix4x4.Transpose(world));
    }

    /// <summary>
    /// Returns the mesh's entry, rebuilt if its version, topology or one of the tracked arrays
    /// differs from the last build. A new entry holds null arrays and the lowest version, so it
    /// counts as changed.
    /// </summary>
    private Entry Prepare(Mesh mesh)
    {
        if (!_byMesh.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(mesh);
            _byMesh.Add(mesh, entry);
            _all.Add(entry);
        }
        bool changed = entry.Version != mesh.Version || entry.Topology != mesh.Topology
            || !ReferenceEquals(entry.Vertices, mesh.Vertices) || !ReferenceEquals(entry.Indices, mesh.Indices)
            || !ReferenceEquals(entry.Uv, mesh.UV) || !ReferenceEquals(entry.Colors, mesh.Colors);
        if (!changed) return entry;
        // The new state is recorded before the build is tried, so a mesh that fails is logged once
        // and not retried on each draw until it changes again.
        entry.Version = mesh.Version;
        entry.Topology = mesh.Topology;
        entry.Vertices = mesh.Vertices;
        entry.Indices = mesh.Indices;
        entry.Uv = mesh.UV;
        entry.Colors = mesh.Colors;
        // Frees the old buffers and line arrays first, so a changed topology or a failed build
        // leaves nothing stale to draw.
        Unload(entry);
        try
        {
            switch (mesh.Topology)
            {
                case MeshTopology.Triangles: UploadTriangles(mesh, entry); break;
                case MeshTopology.Points: UploadPoints(mesh, entry); break;
                default: BuildLines(mesh, entry); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"GPU backend: cannot upload mesh {mesh.Name}: {e.Message}");
        }
        return entry;
    }

    /// <summary>The vertex numbers to draw, bad indices dropped with their whole primitive (as the software rasteriser does).</summary>
    private List<int> ValidElements(Mesh mesh, int perPrimitive)
    {
        // Without indices the vertices are taken in order. For example, with 4 vertices and
        // perPrimitive 3, the indices 0, 1, 2, 2, 3, 9 yield only 0, 1, 2.
        var idx = mesh.Indices;
        int n = mesh.Vertices.Length;
        bool indexed = idx.Length > 0;
        int count = indexed ? idx.Length : n;
        // Drops an incomplete primitive at the end: 8 indices taken as triangles leave 6.
        count -= count % perPrimitive;
        var result = new List<int>(count);
        bool bad = false;
        for (int k = 0; k < count; k += perPrimitive)
        {
            bool ok = true;
            for (int j = 0; j < perPrimitive; j++)
            {
                int i = indexed ? idx[k + j] : k + j;
                // As uint a negative index becomes a huge number, so one comparison catches both
                // ends of the range.
                if ((uint)i >= (uint)n) ok = false;
            }
            if (!ok) { bad = true; continue; }
            for (int j = 0; j < perPrimitive; j++) result.Add(indexed ? idx[k + j] : k + j);
        }
        if (bad && _reported.TryAdd(mesh, mesh)) Log.Error($"Mesh {mesh.Name}: indices out of range for {n} vertices; those primitives are not drawn");
        return result;
    }

    /// <summary>
    /// Sends the mesh's vertices with 16-bit indices where these suffice, else writes one vertex
    /// per element. A mesh of 70000 vertices and 300000 valid indices becomes 300000 vertices
    /// forming 100000 triangles.
    /// </summary>
    private void UploadTriangles(Mesh mesh, Entry entry)
    {
        var elements = ValidElements(mesh, 3);
        if (elements.Count == 0) return;
        int n = mesh.Vertices.Length;
        bool indexed = mesh.Indices.Length > 0 && n <= MaxIndexedVertices;
        int vertexCount = indexed ? n : elements.Count;
        var positions = new float[vertexCount * 3];
        var uvs = new float[vertexCount * 2];
        var colors = new byte[vertexCount * 4];
        if (indexed)
        {
            for (int i = 0; i < n; i++) WriteVertex(mesh, i, i, positions, uvs, colors);
            var indices = new ushort[elements.Count];
            // The cast loses nothing: ValidElements keeps indices below n, and n is at most 65536
            // here.
            for (int k = 0; k < indices.Length; k++) indices[k] = (ushort)elements[k];
            Upload(entry, vertexCount, elements.Count / 3, positions, uvs, null, colors, indices);
        }
        else
        {
            for (int k = 0; k < elements.Count; k++) WriteVertex(mesh, elements[k], k, positions, uvs, colors);
            Upload(entry, vertexCount, vertexCount / 3, positions, uvs, null, colors, null);
        }
    }

    /// <summary>
    /// Two counter-clockwise triangles covering the square from -1 to 1; the vertex program scales
    /// these offsets to the point's size.
    /// </summary>
    private static readonly Vector2[] Corners = { new(-1, -1), new(1, -1), new(1, 1), new(-1, -1), new(1, 1), new(-1, 1) };

    private void UploadPoints(Mesh mesh, Entry entry)
    {
        var elements = ValidElements(mesh, 1);
        if (elements.Count == 0) return;
        // An overflow throws here instead of wrapping to a wrong size, and Prepare logs it.
        int vertexCount = checked(elements.Count * 6);
        var positions = new float[vertexCount * 3];
        var uvs = new float[vertexCount * 2];
        var corners = new float[vertexCount * 2];
        var colors = new byte[vertexCount * 4];
        for (int k = 0, o = 0; k < elements.Count; k++)
        {
            for (int c = 0; c < 6; c++, o++)
            {
                // Point k fills vertices 6k to 6k + 5, alike in position, UV and colour; only the
                // corner tells them apart.
                WriteVertex(mesh, elements[k], o, positions, uvs, colors);
                corners[o * 2] = Corners[c].X;
                corners[o * 2 + 1] = Corners[c].Y;
            }
        }
        Upload(entry, vertexCount, vertexCount / 3, positions, uvs, corners, colors, null);
    }

    /// <summary>
    /// Resolves indices and colours once per change, so that DrawLines only has to transform and
    /// tint. Nothing is uploaded, and HasGpu stays false.
    /// </summary>
    private void BuildLines(Mesh mesh, Entry entry)
    {
        var elements = ValidElements(mesh, 2);
        var points = new Vector3[elements.Count];
        var colors = new Rl.Color[elements.Count];
        var vc = mesh.Colors;
        bool hasColors = vc.Length == mesh.Vertices.Length;
        for (int k = 0; k < elements.Count; k++)
        {
            int i = elements[k];
            points[k] = mesh.Vertices[i];
            var c = hasColors ? vc[i] : Color.White;
            colors[k] = new Rl.Color(c.R8, c.G8, c.B8, c.A8);
        }
        entry.LinePoints = points;
        entry.LineColors = colors;
    }

    /// <summary>
    /// Copies mesh vertex src to output slot dst; slot 2 fills positions 6 to 8, uvs 4 to 5 and
    /// colors 8 to 11. UVs or colours whose count differs from the vertex count are ignored,
    /// leaving UV (0, 0) and white.
    /// </summary>
    private static void WriteVertex(Mesh mesh, int src, int dst, float[] positions, float[] uvs, byte[] colors)
    {
        var p = mesh.Vertices[src];
        positions[dst * 3] = p.X;
        positions[dst * 3 + 1] = p.Y;
        positions[dst * 3 + 2] = p.Z;
        if (mesh.UV.Length == mesh.Vertices.Length)
        {
            uvs[dst * 2] = mesh.UV[src].X;
            uvs[dst * 2 + 1] = mesh.UV[src].Y;
        }
        var c = mesh.Colors.Length == mesh.Vertices.Length ? mesh.Colors[src] : Color.White;
        colors[dst * 4] = c.R8;
        colors[dst * 4 + 1] = c.G8;
        colors[dst * 4 + 2] = c.B8;
        colors[dst * 4 + 3] = c.A8;
    }

    /// <summary>
    /// Every attribute the programs read is given, so none falls back to a generic value that
    /// another draw may have changed. Raylib copies the arrays into buffers; only the indices
    /// stay, in Raylib's own memory: its draw call takes a mesh without them for an unindexed
    /// one, and its unload frees them.
    /// </summary>
    private static void Upload(Entry entry, int vertexCount, int triangleCount, float[] positions, float[] uvs, float[]? uvs2, byte[] colors, ushort[]? indices)
    {
        ushort* kept = null;
        if (indices != null)
        {
            kept = (ushort*)Rl.Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            if (kept == null) throw new OutOfMemoryException("no memory for mesh indices");
            indices.AsSpan().CopyTo(new Span<ushort>(kept, indices.Length));
        }
        // The arrays stay pinned while UploadMesh reads them. A null uvs2 pins to a null pointer,
        // which tells Raylib that the attribute is absent.
        fixed (float* pp = positions)
        fixed (float* pu = uvs)
        fixed (float* pu2 = uvs2)
        fixed (byte* pc = colors)
        {
            var m = new Rl.Mesh
            {
                VertexCount = vertexCount,
                TriangleCount = triangleCount,
                Vertices = pp,
                TexCoords = pu,
                TexCoords2 = pu2,
                Colors = pc,
                Indices = kept,
            };
            Rl.Raylib.UploadMesh(ref m, false);
            // These point into managed arrays that are pinned only inside this block, and
            // UnloadMesh would try to free them as Raylib's own memory.
            m.Vertices = null;
            m.TexCoords = null;
            m.TexCoords2 = null;
            m.Colors = null;
            entry.Gpu = m;
            // Without vertex array support the VAO id is 0 even after a good upload, so the buffer
            // list counts as well.
            entry.HasGpu = m.VaoId != 0 || m.VboId != null;
            // Unload skips an entry without GPU data, so the index copy has to be freed here.
            if (!entry.HasGpu && kept != null) Rl.Raylib.MemFree(kept);
        }
    }

    private void DrawLines(Entry entry, Matrix4x4 world, Color tint)
    {
        var pts = entry.LinePoints;
        if (pts.Length < 2) return;
        var cols = entry.LineColors;
        // Samples the white default texture, so the vertex colours below come out as given.
        Rl.Rlgl.SetTexture(Rl.Rlgl.GetTextureIdDefault());
        Rl.Rlgl.Begin(GpuDraw.Lines);
        for (int k = 0; k < pts.Length; k++)
        {
            var c = cols[k];
            // Lines are drawn opaque: the alpha of both the vertex colour and the tint is ignored.
            Rl.Rlgl.Color4ub(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), 255);
            var p = Vector3.Transform(pts[k], world);
            Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
        // Flushes the lines now, under the current matrices and state, rather than whenever the
        // batch is next drawn.
        Rl.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Scales a byte channel by a 0 to 1 factor: 128 with 0.5 hands about 0.251 to Color.ToByte.
    /// </summary>
    private static byte Mul(byte c, float k) => Color.ToByte(c / 255f * k);

    /// <summary>
    /// Resets the entry as well as freeing its buffers, so a second call frees nothing twice.
    /// </summary>
    private static void Unload(Entry entry)
    {
        if (entry.HasGpu) Rl.Raylib.UnloadMesh(entry.Gpu);
        entry.Gpu = default;
        entry.HasGpu = false;
        entry.LinePoints = Array.Empty<Vector3>();
        entry.LineColors = Array.Empty<Rl.Color>();
    }

    /// <summary>Frees the buffers of meshes nobody holds any more.</summary>
    public void SweepCollected()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            if (_all[i].Mesh.TryGetTarget(out _)) continue;
            Unload(_all[i]);
            _all.RemoveAt(i);
        }
    }

    /// <summary>
    /// The buffers belong to the GL context, so this has to run before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in _all) Unload(e);
        _all.Clear();
    }
}
