/*
 * Draws six small scenes twice, first under the headless host and then under a window host, and
 * checks that the two pictures agree within a tolerance. The theory hands a scene name to Draw,
 * which builds that scene from nothing in whichever host is open and returns the target it
 * rendered or blitted into. The pixels are read back before the host is disposed, and the first
 * host is closed before the second opens. Only the two byte arrays and the picture's size are
 * carried over to the comparison.
 */
using System.Numerics;
using Engine;
using static Window.Tests.WindowRig;

namespace Window.Tests;

/// <summary>
/// The same scene drawn by the headless host's software renderer and by the window host's GPU
/// comes out the same picture, same way up: only pixels on edges may differ. (Textured meshes
/// are compared by their signal-to-noise ratio in <see cref="HostTextureAgreementTests"/>.)
/// </summary>
public class HostAgreementTests
{
    /// <summary>
    /// Each name has to match a case label in Draw, except "panorama", which is reached through the
    /// default branch. A misspelt name would therefore draw the panorama instead of failing.
    /// </summary>
    public static TheoryData<string> Scenes => new() { "lit cube", "overlapping quads", "points", "scaled blit", "panorama", "registered programs" };

    private static RenderTarget Draw(string scene)
    {
        switch (scene)
        {
            case "lit cube":
            {
                var cam = Camera(new Vector3(1.5f, 2.5f, 4f));
                cam.Transform.LookAt(Vector3.Zero);
                var r = Add(Primitives.Cube(), Vector3.Zero, new Color(0.9f, 0.5f, 0.2f), Shader.Standard);
                r.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
                cam.Render();
                return cam.TargetTexture!;
            }
            case "overlapping quads":
            {
                // The nearer quad is drawn first: depth, not order, decides.
                var cam = Camera(new Vector3(0.4f, 0.3f, 5f));
                Add(Primitives.Quad(), new Vector3(0.3f, 0.2f, 1f), Color.Green);
                // The red quad is larger and drawn second, but its depth from the camera is 6
                // against the green quad's 4, so it must stay behind where they overlap.
                var far = Add(Primitives.Quad(), new Vector3(0, 0, -1f), Color.Red, scale: new Vector3(4f));
                far.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
                cam.Render();
                return cam.TargetTexture!;
            }
            case "points":
            {
                var cam = Camera(new Vector3(0, 0, 5));
                var positions = new Vector3[9];
                var colors = new Color[9];
                for (int i = 0; i < 9; i++)
                {
                    positions[i] = new Vector3(i % 3 - 1, i / 3 - 1, 0);
                    colors[i] = Color.HSVToRGB(i / 9f, 1f, 1f);
                }
                var points = Add(Primitives.Points(positions, colors), Vector3.Zero, Color.White, Shader.UnlitColor);
                points.PointSize = 5f;
                cam.Render();
                return cam.TargetTexture!;
            }
            case "scaled blit":
            {
                var picture = Texture(2, 2, TextureFormat.RGBA32, Color.Red, Color.Green, Color.Blue, Color.White);
                var target = new RenderTarget(16, 12, 0);
                var m = new Material(Shader.ColorAdjustment);
                m.SetFloat("_Brightness", 0.75f);
                Graphics.Blit(picture, target, m);
                return target;
            }
            case "registered programs":
            {
                RegisteredPrograms.Register();
                var cam = Camera(new Vector3(0, 0, 5));
                // Set before the render, because the blit below samples this target's depth as
                // well as its colour.
                cam.TargetTexture!.ReadableDepth = true;
                Add(Primitives.Quad(), new Vector3(-0.5f, 0.3f, 1f), new Color(0.8f, 0.6f, 0.4f), scale: new Vector3(2f));
                var positions = new Vector3[12];
                // Four columns by three rows, from (-0.9, -0.6) at i = 0 to (0.9, 0.6) at i = 11.
                // At z = -1 the splats lie behind the quad at z = 1, so the depth test matters
                // here too.
                for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i % 4 * 0.6f - 0.9f, i / 4 * 0.6f - 0.6f, -1f);
                var points = Add(Primitives.Points(positions), Vector3.Zero, new Color(0.2f, 0.9f, 0.6f), RegisteredPrograms.Splat);
                points.Material!.SetFloat(RegisteredPrograms.Size, 0.3f);
                points.Material.SetFloat(RegisteredPrograms.Gain, 0.8f);
                points.Material.MainTexture = Texture(1, 1, TextureFormat.RGBA32, Color.White);
                cam.Render();
                var packed = new RenderTarget(cam.TargetTexture!.Width, cam.TargetTexture.Height, 0);
                var m = new Material(RegisteredPrograms.Blit);
                m.SetFloat(RegisteredPrograms.Gain, 0.5f);
                Graphics.Blit(cam.TargetTexture, packed, m);
                return packed;
            }
            default:
            {
                Color[] walls = { Color.Red, Color.Cyan, Color.Green, Color.Magenta, Color.Blue, Color.Yellow };
                var box = Primitives.Cube();
                box.Colors = new Color[box.Vertices.Length];
                // Gives four consecutive vertices one wall colour: vertices 0 to 3 are red, 4 to 7
                // cyan. With six colours, the mesh may have at most 24 vertices.
                for (int i = 0; i < box.Colors.Length; i++) box.Colors[i] = walls[i / 4];
                Add(box, Vector3.Zero, Color.White, scale: new Vector3(10f));
                Add(Primitives.Sphere(), new Vector3(2f, 1f, -3f), Color.White);
                var cam = new SceneObject("Camera").AddComponent<Camera>();
                var cube = new RenderTarget(64, 64, 0) { IsCube = true };
                cam.RenderToCubemap(cube);
                // This value is global, not held by the material, so it is put back to 0 after the
                // blit; otherwise later draws that read it would see 0.7.
                Shader.SetGlobalFloat("FORWARD", 0.7f);
                var pano = new RenderTarget(96, 48, 0);
                Graphics.Blit(cube, pano, new Material(Shader.CubemapToEquirect));
                Shader.SetGlobalFloat("FORWARD", 0f);
                return pano;
            }
        }
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void Both_hosts_draw_the_same_picture(string scene)
    {
        byte[] software;
        int width, height;
        using (new HeadlessHost(new HeadlessOptions { ManualTime = true }))
        {
            var target = Draw(scene);
            (width, height) = (target.Width, target.Height);
            software = Read(target);
        }
        byte[] gpu;
        using (new WindowRig())
            gpu = Read(Draw(scene));

        Assert.Equal(software.Length, gpu.Length);
        int differing = 0, drawn = 0;
        for (int i = 0; i < width * height; i++)
        {
            Pixel s = At(software, width, i % width, i / width), g = At(gpu, width, i % width, i / width);
            // A pixel counts as drawn unless it is exactly the background blue, so blue parts of a
            // scene are not counted.
            if (!s.Is(Background, 0)) drawn++;
            // The software pixel is turned back into a Color to serve as the expected value, and
            // each GPU channel may be up to 10 levels of 255 away from it.
            if (!g.Is(new Color(s.R / 255f, s.G / 255f, s.B / 255f), 10)) differing++;
        }
        // Two empty pictures would agree perfectly, so this rules them out first. For a 64 by 48
        // target, 3072 / 50 = 61, so at least 62 pixels must be drawn, and at most 3072 * 4 / 100
        // = 122 may differ.
        Assert.True(drawn > width * height / 50, $"{scene}: the software picture is almost empty");
        Assert.True(differing <= width * height * 4 / 100, $"{scene}: {differing} of {width * height} pixels differ");
    }
}
