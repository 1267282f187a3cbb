/*
 * Checks which program ExternalProcessManager.StartProcess launches from
 * Config/applicationPath.txt and what it prints when the launch fails. StartWith writes the file,
 * adds the component, steps the rig and captures standard output around the call. Script makes a
 * program whose only effect is to create a marker file, so the marker shows whether it ran, and
 * empty output means that the start succeeded.
 */
using Engine;
using Orvane.Supervisor;

namespace Orvane.Device.Tests;

public class ExternalProcessTests
{
    /// <summary>Runs <see cref="ExternalProcessManager.StartProcess"/> with this configuration file text; returns what it wrote on standard output.</summary>
    private static string StartWith(DeviceRig rig, string? pathFileText, out ExternalProcessManager manager)
    {
        // Null leaves the file unwritten, which is the case where the default path is used.
        if (pathFileText != null)
        {
            var config = Path.Combine(Application.DataPath, "Config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "applicationPath.txt"), pathFileText);
        }
        // Created after the file is written, so the text is in place whenever the manager reads
        // it.
        manager = new SceneObject("Launcher").AddComponent<ExternalProcessManager>();
        rig.Step();
        var previous = Console.Out;
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back even if StartProcess throws.
        Console.SetOut(output);
        try
        {
            manager.StartProcess();
        }
        finally
        {
            Console.SetOut(previous);
        }
        return output.ToString();
    }

    [Fact]
    public void A_path_file_ending_in_a_line_break_keeps_it_and_the_start_fails_on_standard_output()
    {
        using var rig = new DeviceRig();
        var marker = Path.Combine(rig.Folder, "started");
        var program = Script(rig, "#!/bin/sh\ntouch '" + marker + "'\n");

        // The line break stays part of the path, which then names no existing file: the start
        // prints a message and the marker is not made.
        var output = StartWith(rig, program + "\n", out var manager);

        Assert.Equal(program + "\n", manager.m_ProcessExecutablePath);
        Assert.False(string.IsNullOrWhiteSpace(output));
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void The_configured_program_is_started_directly_and_its_path_is_never_a_command_line()
    {
        using var rig = new DeviceRig();
        var marker = Path.Combine(rig.Folder, "started");
        var injected = Path.Combine(rig.Folder, "injected");
        var program = Script(rig, "#!/bin/sh\ntouch '" + marker + "'\n");

        Assert.Equal(string.Empty, StartWith(rig, program, out _));
        // StartProcess does not wait for the program, so its marker may appear later.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker), TimeSpan.FromSeconds(30)));

        // Shell syntax in the file is part of the file name, so nothing runs.
        var output = StartWith(rig, program + "; touch '" + injected + "'", out _);
        Assert.False(string.IsNullOrWhiteSpace(output));
        Assert.False(File.Exists(injected));
    }

    [Fact]
    public void Without_a_path_file_the_default_path_is_tried_and_fails_quietly()
    {
        using var rig = new DeviceRig();

        var output = StartWith(rig, null, out var manager);

        Assert.Equal(@"C:\Windows\system32\notepad.exe", manager.m_ProcessExecutablePath);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }

    private static string Script(DeviceRig rig, string text)
    {
        var path = Path.Combine(rig.Folder, "program.sh");
        File.WriteAllText(path, text);
        // Without the execute bit a Unix system refuses to start the script directly.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
