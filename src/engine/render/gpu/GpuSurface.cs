using Rl = Raylib_cs;

namespace Engine;

/// <summary>GL objects the backend made for one engine texture; freed once, on the main thread.</summary>
internal abstract class GpuHandle
{
    protected GpuHandle(RaylibGraphicsBackend owner) => Owner = owner;

    public RaylibGraphicsBackend Owner { get; }

    public bool Released { get; private set; }

    public FilterMode? AppliedFilter { get; set; }

    public WrapMode? AppliedWrap { get; set; }

    public void Unload()
    {
        if (Released) return;
        Released = true;
        if (Owner.IsAlive) Free();
    }

    protected abstract void Free();
}

/// <summary>
/// A render target (or the screen) on the GPU: one framebuffer with a colour texture, or for a
/// cube six framebuffers, one on each face of a cube-map texture, each with its own depth.
/// Kept in GL's orientation: row 0 of every texture is the bottom of the picture.
/// </summary>
internal sealed class GpuSurface : GpuHandle
{
    private readonly Rl.RenderTexture2D[] _framebuffers;

    private GpuSurface(RaylibGraphicsBackend owner, int width, int height, Rl.RenderTexture2D[] framebuffers, uint cubeTexture)
        : base(owner)
    {
        Width = width;
        Height = height;
        _framebuffers = framebuffers;
        CubeTexture = cubeTexture;
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsCube => CubeTexture != 0;

    /// <summary>The cube-map texture of a cube surface; 0 otherwise.</summary>
    public uint CubeTexture { get; }

    /// <summary>The colour texture of a 2D surface (for a cube, it names the cube map).</summary>
    public Rl.Texture2D ColorTexture => _framebuffers[0].Texture;

    public Rl.RenderTexture2D Framebuffer(int face) => _framebuffers[Math.Clamp(face, 0, _framebuffers.Length - 1)];

    public static GpuSurface? Create2D(RaylibGraphicsBackend owner, int width, int height)
    {
        var rt = Rl.Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0 || rt.Texture.Id == 0)
        {
            Log.Error($"GPU backend: cannot create a {width}x{height} render target");
            return null;
        }
        return new GpuSurface(owner, width, height, new[] { rt }, 0);
    }

    /// <summary>The depth texture of a surface made to keep its depth readable; 0 otherwise.</summary>
    public uint DepthTexture { get; private init; }

    /// <summary>A 2D surface whose depth is a texture shaders can sample, not a render buffer.</summary>
    public static unsafe GpuSurface? Create2DWithDepthTexture(RaylibGraphicsBackend owner, int width, int height)
    {
        uint fbo = Rl.Rlgl.LoadFramebuffer();
        uint color = Rl.Rlgl.LoadTexture(null, width, height, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rl.Rlgl.LoadTextureDepth(width, height, false);
        if (fbo != 0)
        {
            Rl.Rlgl.FramebufferAttach(fbo, color, Rl.FramebufferAttachType.ColorChannel0, Rl.FramebufferAttachTextureType.Texture2D, 0);
            Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
        }
        bool complete = fbo != 0 && color != 0 && depth != 0 && Rl.Rlgl.FramebufferComplete(fbo);
        Rl.Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Log.Error($"GPU backend: cannot create a {width}x{height} render target with a readable depth texture");
            if (fbo != 0) Rl.Rlgl.UnloadFramebuffer(fbo); // also frees its depth attachment
            else if (depth != 0) Rl.Rlgl.UnloadTexture(depth);
            if (color != 0) Rl.Rlgl.UnloadTexture(color);
            return null;
        }
        var rt = new Rl.RenderTexture2D
        {
            Id = fbo,
            Texture = new Rl.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Rl.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        return new GpuSurface(owner, width, height, new[] { rt }, 0) { DepthTexture = depth };
    }

    public static unsafe GpuSurface? CreateCube(RaylibGraphicsBackend owner, int size)
    {
        uint cube = Rl.Rlgl.LoadTextureCubemap(null, size, Rl.PixelFormat.UncompressedR8G8B8A8, 1);
        if (cube == 0)
        {
            Log.Error($"GPU backend: cannot create a {size}x{size} cube target");
            return null;
        }
        var faces = new Rl.RenderTexture2D[6];
        for (int f = 0; f < 6; f++)
        {
            uint fbo = Rl.Rlgl.LoadFramebuffer();
            uint depth = Rl.Rlgl.LoadTextureDepth(size, size, true);
            Rl.Rlgl.FramebufferAttach(fbo, cube, Rl.FramebufferAttachType.ColorChannel0, (Rl.FramebufferAttachTextureType)f, 0);
            Rl.Rlgl.FramebufferAttach(fbo, depth, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Renderbuffer, 0);
            faces[f] = new Rl.RenderTexture2D
            {
                Id = fbo,
                Texture = new Rl.Texture2D { Id = cube, Width = size, Height = size, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Rl.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
            };
            if (fbo == 0 || !Rl.Rlgl.FramebufferComplete(fbo))
            {
                Log.Error($"GPU backend: face {f} of a {size}x{size} cube target is incomplete");
                for (int g = 0; g <= f; g++)
                    if (faces[g].Id != 0) Rl.Rlgl.UnloadFramebuffer(faces[g].Id);
                Rl.Rlgl.UnloadTexture(cube);
                return null;
            }
        }
        Rl.Rlgl.DisableFramebuffer();
        return new GpuSurface(owner, size, size, faces, cube);
    }

    protected override void Free()
    {
        if (IsCube)
        {
            foreach (var f in _framebuffers) Rl.Rlgl.UnloadFramebuffer(f.Id); // also frees its depth buffer
            Rl.Rlgl.UnloadTexture(CubeTexture);
        }
        else
        {
            Rl.Raylib.UnloadRenderTexture(_framebuffers[0]);
        }
    }
}

/// <summary>A CPU texture's copy on the GPU, uploaded again when the texture's version moves.</summary>
internal sealed class GpuTexture : GpuHandle
{
    public GpuTexture(RaylibGraphicsBackend owner) : base(owner) { }

    public Rl.Texture2D Texture;

    public int Version = int.MinValue;

    public TextureFormat Format;

    protected override void Free()
    {
        if (Texture.Id != 0) Rl.Rlgl.UnloadTexture(Texture.Id);
        Texture = default;
    }
}
