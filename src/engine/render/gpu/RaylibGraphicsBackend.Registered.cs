using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    /// <summary>"Hidden/QvPCStreamEncoder": the camera image and its depth texture packed into one picture.</summary>
    private void BlitPointCloudPack(RenderTarget camera, GpuSurface image, GpuSurface dst, Material material)
    {
        var program = _programs.PointCloudPack;
        uint depth = image.DepthTexture;
        if (depth == 0)
        {
            Report($"{Shader.PointCloudEncoder}: target {camera.Name} keeps no readable depth; its points all read as background");
            depth = Rl.Rlgl.GetTextureIdDefault();
        }
        var p = PointCloudPacking.Projection.Of(material);
        Rl.Raylib.BeginTextureMode(dst.Framebuffer(0));
        BeginOpaqueQuadState();
        Rl.Raylib.BeginShaderMode(program);
        _programs.SetPointCloudProjection(program, p);
        Rl.Raylib.SetShaderValue(program, Rl.Raylib.GetShaderLocation(program, "outputSize"),
            new System.Numerics.Vector2(dst.Width, dst.Height), Rl.ShaderUniformDataType.Vec2);
        // The batch binds texture0 only; the depth texture waits on unit 1 through the draw.
        Rl.Raylib.SetShaderValue(program, Rl.Raylib.GetShaderLocation(program, "depthTexture"), 1, Rl.ShaderUniformDataType.Int);
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.EnableTexture(depth);
        Rl.Rlgl.ActiveTextureSlot(0);
        FullQuad(image.ColorTexture.Id, dst.Width, dst.Height);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.ActiveTextureSlot(1);
        Rl.Rlgl.DisableTexture();
        Rl.Rlgl.ActiveTextureSlot(0);
        EndOpaqueQuadState();
        Rl.Raylib.EndTextureMode();
    }
}
