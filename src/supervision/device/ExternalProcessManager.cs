using System.Diagnostics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Starts one external program whose path is configured in "Config/applicationPath.txt" of the read-only data
/// folder. The path is the file's whole text, used as the program's file name: the program is started directly,
/// without a shell and without arguments, so nothing in the file can add a command or an argument.
/// </summary>
public sealed class ExternalProcessManager : Component
{
    public const string ApplicationPathFile = "Config/applicationPath.txt";

    public string m_ProcessExecutablePath = @"C:\Windows\system32\notepad.exe";

    /// <summary>A failure is reported on standard output only.</summary>
    public void StartProcess()
    {
        try
        {
            if (PackedFiles.Exists(ApplicationPathFile))
            {
                // Not trimmed: the file's text is the path, a trailing line break included.
                var configured = PackedFiles.ReadText(ApplicationPathFile);
                if (configured != null)
                    m_ProcessExecutablePath = configured;
            }
            var start = new ProcessStartInfo
            {
                FileName = m_ProcessExecutablePath,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Console.Out.WriteLine(e.Message);
        }
    }
}
