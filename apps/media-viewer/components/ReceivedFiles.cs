using Engine;

namespace Orvane.MediaViewer;

/// <summary>
/// Keeps the files a device sends: each whole array is written to a new file "received-n.bin" (n counting from 1)
/// in the folder given. The name is ours alone: nothing in the received bytes chooses a path, and an existing file
/// is never written over.
/// </summary>
public sealed class ReceivedFiles : Component
{
    public const string NamePrefix = "received-";
    public const string NameSuffix = ".bin";

    /// <summary>None: files are counted but not written.</summary>
    public string? m_Directory;

    private int _next = 1;

    public int Received { get; private set; }

    public long LastLength { get; private set; }

    /// <summary>The file last written, if any.</summary>
    public string? LastPath { get; private set; }

    public void Action_Keep(byte[]? data)
    {
        if (data == null)
            return;
        Received++;
        LastLength = data.Length;
        if (string.IsNullOrEmpty(m_Directory))
        {
            Log.Info($"MediaViewer: received a file of {data.Length} bytes (no --receive-dir: not written)");
            return;
        }
        try
        {
            Directory.CreateDirectory(m_Directory);
            LastPath = WriteNew(m_Directory, data);
            Log.Info($"MediaViewer: received a file of {data.Length} bytes, written to {LastPath}");
        }
        catch (Exception e)
        {
            Log.Error($"MediaViewer: a received file of {data.Length} bytes cannot be written to {m_Directory}: {e.Message}");
        }
    }

    /// <summary>Writes to the first free name from the counter on; taken names are skipped, never replaced.</summary>
    private string WriteNew(string directory, byte[] data)
    {
        for (; _next < int.MaxValue; _next++)
        {
            var path = Path.Combine(directory, NamePrefix + _next + NameSuffix);
            FileStream stream;
            try
            {
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            }
            catch (IOException) when (File.Exists(path) || Directory.Exists(path))
            {
                continue;
            }
            using (stream)
                stream.Write(data);
            _next++;
            return path;
        }
        throw new IOException("no free file name is left");
    }
}
