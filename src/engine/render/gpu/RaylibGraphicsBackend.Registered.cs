/*
 * Draws a camera's colour image over the whole destination through a registered program, with its
 * depth bound as a second texture and the texture units and quad state put back afterwards.
 */
using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    /// <summary>A registered blit (<see cref="ShaderPrograms"/>): the camera image and its depth texture through the program.</summary>
    private void BlitRegistered(BlitProgram registered, Rl.Shader program, RenderTarget camera, GpuSurface image, GpuSurface dst, Material material)
    {
        uint depth = image.DepthTexture;
        if (depth == 0)
        {
            Report($"{registered.Shader}: target {camera.Name} keeps no readable depth; {registered.WithoutDepth}");
            // Raylib's default texture is one white pixel, so the program samples depth 1
            // everywhere, the far end of GL's range.
            depth = Rl.Rlgl.GetTextureIdDefault();
        }
        Rl.Raylib.BeginTextureMode(dst.Framebuffer(0));
        BeginOpaqueQuadState();
        Rl.Raylib.BeginShaderMode(program);
        GpuPrograms.SetFloats(program, registered.Floats, material);
        Rl.Raylib.SetShaderValue(program, Rl.Raylib.GetShaderLocation(program, "outputSize"),
            new System.Numerics.Vector2(dst.Width, dst.Height), Rl.ShaderUniformDataType.Vec2);
        // The batch binds texture0 only; the depth texture waits on unit 1 through the draw.
        Rl.Raylib.SetShaderValue(program, Rl.Raylib.GetShaderLocation(program, "depthTexture"), 1, Rl.ShaderUniformDataType.Int);
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.EnableTexture(depth);
        Rl.Rlgl.ActiveTextureSlot(0);
        FullQuad(image.ColorTexture.Id, dst.Width, dst.Height);
        // Ending shader mode flushes what the batch still holds, so the depth texture may be
        // unbound from unit 1 only after this.
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        EndOpaqueQuadState();
        Rl.Raylib.EndTextureMode();
    }
}
