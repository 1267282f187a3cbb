namespace Orvane.Supervisor.Tests;

/// <summary>The device service hands its device name to the program it starts, which titles its window with it.</summary>
public class ServiceDeviceNameTests
{
    [Fact]
    public void The_program_starts_with_the_service_s_device_name_in_its_environment()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-service-name-").FullName;
        try
        {
            var seen = Path.Combine(folder, "name.txt");
            using var program = new Orvane.DeviceService.SupervisedProgram(["/bin/sh", "-c", "printf %s \"$ORVANE_DEVICE_NAME\" > \"$0.tmp\" && mv \"$0.tmp\" \"$0\"", seen]) { DeviceName = "bay 3" };
            program.Start();
            Assert.True(SceneRig.Settle(() => File.Exists(seen)));
            Assert.Equal("bay 3", File.ReadAllText(seen));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
