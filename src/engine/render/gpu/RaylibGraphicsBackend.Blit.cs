/*
 * Draws one texture over the whole of a render target, or of the screen when the destination is
 * null, replacing its colour and alpha. Blit picks the route from the material's shader name: a
 * cube unwrapped to a panorama, a registered program, a brightness change, or a plain copy when
 * the wanted route cannot be taken. The panorama and copy routes share one sequence: enter texture
 * mode, set opaque state, queue a quad, flush it, then restore state. That order matters because
 * Raylib batches vertices, so a quad is drawn with whatever state holds at the flush.
 */
using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    /// <summary>
    /// Holds whole messages, so a blit repeated every frame logs once, while the same problem with
    /// another source name is logged again.
    /// </summary>
    private readonly HashSet<string> _reportedBlits = new(StringComparer.Ordinal);

    public void Blit(Texture source, RenderTarget? destination, Material? material)
    {
        if (_disposed || source == null || source.IsDestroyed) return;
        var dst = destination == null ? _screen : SurfaceOf(destination);
        if (dst == null) return;
        if (destination != null && ReferenceEquals(source, destination))
        {
            // GL cannot sample the texture it draws into: go through a copy.
            var copy = new RenderTarget(destination.Width, destination.Height, 0) { Name = "blit copy" };
            // The null material keeps this first pass a plain copy, so the effect is applied once,
            // in the second pass: a _Brightness of 0.5 would otherwise give 0.25. Neither nested
            // call has the same source and destination, so the recursion stops there.
            Blit(source, copy, null);
            Blit(copy, destination, material);
            copy.Destroy();
            return;
        }

        string shader = material?.Shader.Name ?? string.Empty;
        if (shader == Shader.CubemapToEquirect)
        {
            if (source is RenderTarget { IsCube: true } cube && SurfaceOf(cube) is { IsCube: true } cubeSurface && _programs.IsValid(_programs.Equirect))
            {
                ApplyCubeFilter(cubeSurface, cube.FilterMode);
                BlitEquirect(cubeSurface, dst, material!);
                return;
            }
            Report($"{Shader.CubemapToEquirect} needs a cube target as its source; {source.Name} is drawn as a plain copy");
        }
        // TryGet stands last because it compiles on first use, so nothing is compiled for a source
        // that cannot be used. If any test fails, control falls through to the plain copy.
        if (ShaderPrograms.Blit(shader) is { } registered && source is RenderTarget { IsCube: false } camera
            && SurfaceOf(camera) is { IsCube: false } image && _programs.TryGet(registered, out var program))
        {
            BlitRegistered(registered, program, camera, image, dst, material!);
            return;
        }
        if (!TryGetTexture(source, out var tex))
        {
            // Returning before texture mode begins leaves the destination's earlier contents in
            // place.
            Report($"Blit: {source.GetType().Name} {source.Name} cannot be sampled as a 2D texture; nothing is drawn");
            return;
        }

        // For a cube destination this draws into face 0 only.
        Rl.Raylib.BeginTextureMode(dst.Framebuffer(0));
        BeginOpaqueQuadState();
        bool adjust = shader == Shader.ColorAdjustment && _programs.IsValid(_programs.ColorAdjustment);
        if (adjust)
        {
            Rl.Raylib.BeginShaderMode(_programs.ColorAdjustment);
            Rl.Raylib.SetShaderValue(_programs.ColorAdjustment, _programs.ColorAdjustmentBrightness, material!.GetFloat("_Brightness", 1f), Rl.ShaderUniformDataType.Float);
        }
        FullQuad(tex.Id, dst.Width, dst.Height);
        if (adjust) Rl.Raylib.EndShaderMode();
        EndOpaqueQuadState();
        Rl.Raylib.EndTextureMode();
    }

    private void BlitEquirect(GpuSurface cube, GpuSurface dst, Material material)
    {
        var program = _programs.Equirect;
        Rl.Raylib.BeginTextureMode(dst.Framebuffer(0));
        BeginOpaqueQuadState();
        Rl.Raylib.BeginShaderMode(program);
        Rl.Raylib.SetShaderValue(program, _programs.EquirectBrightness, material.GetFloat("_Brightness", 1f), Rl.ShaderUniformDataType.Float);
        // A heading that is not finite becomes 0, looking along -z. With 0, column u = 0.75 gets
        // heading -pi/2, which samples +x, to the right.
        float forward = Shader.GetGlobalFloat("FORWARD");
        Rl.Raylib.SetShaderValue(program, _programs.EquirectForward, float.IsFinite(forward) ? forward : 0f, Rl.ShaderUniformDataType.Float);
        // The batch binds 2D textures only; the cube map waits on unit 1 through the draw.
        Rl.Raylib.SetShaderValue(program, _programs.EquirectCube, 1, Rl.ShaderUniformDataType.Int);
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.EnableTextureCubemap(cube.CubeTexture);
        Rl.Rlgl.ActiveTextureSlot(0);
        // The equirect shader does not sample this texture; the quad only supplies its
        // coordinates.
        FullQuad(Rl.Rlgl.GetTextureIdDefault(), dst.Width, dst.Height);
        // Ending shader mode flushes the quad, so the cube map must stay bound until after this
        // call.
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.DisableTextureCubemap();
        Rl.Rlgl.ActiveTextureSlot(0);
        EndOpaqueQuadState();
        Rl.Raylib.EndTextureMode();
    }

    /// <summary>A cube is sampled nearest when its filter mode is Point and bilinear otherwise, as the software blit does.</summary>
    private static void ApplyCubeFilter(GpuSurface cube, FilterMode mode)
    {
        // AppliedFilter starts null, so the first call sets the parameters; later ones skip GL
        // until the mode changes.
        if (cube.AppliedFilter == mode) return;
        const int magFilter = 0x2800, minFilter = 0x2801, nearest = 0x2600, linear = 0x2601;
        int value = mode == FilterMode.Point ? nearest : linear;
        Rl.Rlgl.CubemapParameters(cube.CubeTexture, magFilter, value);
        Rl.Rlgl.CubemapParameters(cube.CubeTexture, minFilter, value);
        cube.AppliedFilter = mode;
    }

    /// <summary>A blit replaces what it covers, alpha included.</summary>
    private static void BeginOpaqueQuadState()
    {
        // Quads queued earlier must be drawn before blending and culling change under them.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
    }

    private static void EndOpaqueQuadState()
    {
        // Flushes while blending is still off, or the quad would mix with what it covers. Depth
        // testing is left disabled.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A quad over the whole surface in Raylib's 2D space (y down from the top), with texture
    /// v = 1 at the top: the source's last row lands in the destination's last row.
    /// </summary>
    internal static void FullQuad(uint textureId, int width, int height)
    {
        Rl.Rlgl.SetTexture(textureId);
        Rl.Rlgl.Begin(GpuDraw.Quads);
        // White leaves the texture's colours unchanged in shaders that multiply by the vertex
        // colour.
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        Rl.Rlgl.Normal3f(0, 0, 1);
        Rl.Rlgl.TexCoord2f(0, 1); Rl.Rlgl.Vertex2f(0, 0);
        Rl.Rlgl.TexCoord2f(0, 0); Rl.Rlgl.Vertex2f(0, height);
        Rl.Rlgl.TexCoord2f(1, 0); Rl.Rlgl.Vertex2f(width, height);
        Rl.Rlgl.TexCoord2f(1, 1); Rl.Rlgl.Vertex2f(width, 0);
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    private void Report(string message)
    {
        if (_reportedBlits.Add(message)) Log.Warning(message);
    }
}
