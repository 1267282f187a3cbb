/*
 * Drives the demo components for screenshots, object animation and scene loading in a headless
 * scene whose clock moves only when stepped. A test sets up its objects, steps a frame, acts, then
 * steps again, because files and scene changes appear only once frames have run. Outcomes are read
 * from written files, log lines, transforms and the host. Each rig redirects the static data path
 * to a temporary folder, and disposing it restores the path and deletes the folder.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

public class DeviceUtilsTests
{
    /// <summary>
    /// Gives the screen a single flat colour, so a picture's mean colour is enough to recognise it,
    /// and runs one frame before the caller asks for a shot.
    /// </summary>
    private static DemoScreenshot Screenshots(DeviceRig rig, screenshotSaveFormat format)
    {
        rig.AddCamera("Screen", new Color(0.2f, 0.6f, 0.3f), marked: false).SceneObject.Tag = "MainCamera";
        var shots = new SceneObject("Screenshots").AddComponent<DemoScreenshot>();
        shots.saveFormat = format;
        rig.Step();
        return shots;
    }

    [Fact]
    public void Two_jpeg_screenshots_in_scene_Lobby_are_Lobby0_and_Lobby1_each_written_at_the_end_of_its_frame()
    {
        using var rig = new DeviceRig(sceneName: "Lobby");
        var shots = Screenshots(rig, screenshotSaveFormat.jpg);
        var folder = Path.Combine(rig.Folder, DemoScreenshot.ScreenshotsFolderName);
        // The rig's data path is the "Data" child of its folder, so screenshots land beside the
        // data folder, not in it.
        Assert.Equal(folder + "/", DemoScreenshot.CaptureFolder);

        foreach (var name in new[] { "Lobby0.jpg", "Lobby1.jpg" })
        {
            shots.SaveScreenshot();
            var path = Path.Combine(folder, name);
            // The request logs the path at once, but the file comes only with the next step; the
            // log line is therefore no proof of a written file.
            Assert.False(File.Exists(path));
            Assert.True(rig.Logged(folder + "/" + name, LogLevel.Info));
            rig.Step();
            var (width, height, rgb) = Frames.Decode(File.ReadAllBytes(path));
            Assert.Equal((640, 360), (width, height));
            // The colour is about (51, 153, 77) in bytes; the default tolerance of 12 per channel
            // leaves room for JPEG loss.
            Frames.AssertNear(Frames.Mean((width, height, rgb)), new Color(0.2f, 0.6f, 0.3f));
        }
        Assert.Equal(2, shots.order);
    }

    [Fact]
    public void A_png_screenshot_is_a_picture_of_the_screen()
    {
        using var rig = new DeviceRig(sceneName: "Lobby");
        var shots = Screenshots(rig, screenshotSaveFormat.png);

        shots.SaveScreenshot();
        rig.Step();

        // The starting size does not matter: loading replaces it with the picture's 640 by 360,
        // the rig's default screen.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(rig.Folder, "Screenshots", "Lobby0.png"))));
        Assert.Equal((640, 360), (picture.Width, picture.Height));
    }

    [Fact]
    public void A_panorama_is_a_jpeg_of_the_panorama_size_written_two_frames_later()
    {
        using var rig = new DeviceRig(sceneName: "Lobby");
        var shots = Screenshots(rig, screenshotSaveFormat.jpg);
        // The fraction shows that sizes are cut, not rounded: 128.7 gives a width of 128, not 129.
        shots.panoResolution = new Vector2(128.7f, 64f);
        var path = Path.Combine(rig.Folder, "Screenshots", "Lobby0.jpg");

        shots.SavePanorama();
        rig.Step();
        Assert.False(File.Exists(path));
        rig.Step();

        var (width, height, _) = Frames.Decode(File.ReadAllBytes(path));
        Assert.Equal((128, 64), (width, height));
        Assert.Equal(1, shots.order);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_logs_an_error_and_breaks_nothing()
    {
        using var rig = new DeviceRig(sceneName: "Lobby");
        var shots = Screenshots(rig, screenshotSaveFormat.jpg);
        // A file where the folder should be.
        File.WriteAllText(Path.Combine(rig.Folder, "Screenshots"), "in the way");

        shots.SaveScreenshot();
        rig.Step();

        Assert.True(rig.Logged("DemoScreenshot: cannot", LogLevel.Error));
        // The number is used up even though nothing was written.
        Assert.Equal(1, shots.order);
    }

    /// <summary>
    /// The rows fit 2·sin(π·t): the peak at 0.5 s, back through the start at 1 s, the opposite peak
    /// at 1.5 s, and the first peak again one period later at 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.5, 2.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(1.5, -2.0)]
    [InlineData(2.5, 2.0)]
    public void Only_my_with_speed_2_moves_up_to_2_units_along_the_own_up_axis_every_2_seconds(double t, double along)
    {
        using var rig = new DeviceRig();
        var mover = new SceneObject("Mover");
        mover.Transform.Position = new Vector3(1f, 2f, 3f);
        // A quarter turn about Z points the object's own up along world -X. At 0.5 s it should
        // stand at (-1, 2, 3); movement along world up would give (1, 4, 3).
        mover.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var renderer = mover.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube();
        var animation = mover.AddComponent<DemoObjectAnimation>();
        animation.mx = false;
        animation.mz = false;
        // X and Z keep a speed although switched off, so movement leaking from either would show
        // in the final position.
        animation.speed = new Vector3(5f, 2f, 5f);
        animation.color = new Color(0.1f, 0.2f, 0.9f);
        rig.Step();
        Assert.Equal(new Vector3(1f, 2f, 3f), animation.startPos);
        Assert.Equal(animation.color, renderer.Material!.Color);

        // One long frame carries the clock the rest of the way to t, whatever the first frame
        // used.
        rig.Step(1, (float)(t - Time.RealtimeSinceStartupAsDouble));

        var expected = animation.startPos + mover.Transform.Up * (float)along;
        Assert.True(Vector3.Distance(expected, mover.Transform.Position) < 1e-3f, $"{mover.Transform.Position} is not {expected}");
    }

    [Fact]
    public void Scene_helper_loads_through_the_application_loader_and_quits()
    {
        using var rig = new DeviceRig();
        var helper = new SceneObject("Buttons").AddComponent<Scene_helper>();
        helper.Action_LoadSceneName("Lobby");
        Assert.True(rig.Logged("cannot load scenes", LogLevel.Warning));

        // Loading is deferred to the next frame, so the list is still empty after both calls, and
        // the unknown Attic only warns without cancelling the pending Lobby.
        var built = new List<string>();
        SceneRegistry.Register("Lobby", () => built.Add(Scene.Current.Name));
        helper.Action_LoadSceneName("Lobby");
        helper.Action_LoadSceneName("Attic");
        Assert.Empty(built);
        Assert.True(rig.Logged("there is no scene named Attic", LogLevel.Warning));
        rig.Host.Step();
        Assert.Equal(new[] { "Lobby" }, built);
        // The rig's own scene is also named Lobby, so the helper's end is what shows that the old
        // scene was replaced.
        Assert.False(helper.IsAlive);

        // Quitting still works through the helper that went with its scene, and only sets a
        // request on the host.
        helper.Action_Quit();
        Assert.True(rig.Host.QuitRequested);
    }
}
