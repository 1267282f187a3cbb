using System.Collections.Concurrent;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Records one device's stream as received: every whole JPEG of its <see cref="ReceivedFrameTap"/>, unchanged, with
/// its arrival time, into a Matroska file (<see cref="MatroskaMjpegWriter"/>) written by a thread of its own, so a
/// slow disk never holds up the console's frames. The file is made at the first picture, at that picture's size.
/// <see cref="Stop"/> ends it cleanly; a write failure ends it too, keeping what was written, and is reported
/// through <see cref="Problem"/>. Start and stop on the main thread.
/// </summary>
public sealed class StreamRecorder
{
    /// <summary>Pictures that may wait for the disk; more are dropped (and counted).</summary>
    public const int MaxQueued = 256;

    private readonly ReceivedFrameTap _tap;
    private readonly BlockingCollection<(byte[] Jpeg, long Ms)> _queue = new(MaxQueued);
    private readonly Thread _thread;
    private readonly string _writingApp;
    private long _bytes;
    private int _frames;
    private volatile string? _problem;
    private bool _stopped;

    public StreamRecorder(ReceivedFrameTap tap, string path, string writingApp = "Orvane console")
    {
        _tap = tap;
        Path = path;
        _writingApp = writingApp;
        StartedAt = Time.RealtimeSinceStartupAsDouble;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "Recorder " + System.IO.Path.GetFileName(path) };
        _thread.Start();
        _tap.FrameReceived += OnFrame;
    }

    public string Path { get; }

    public double StartedAt { get; }

    public double ElapsedSeconds => Time.RealtimeSinceStartupAsDouble - StartedAt;

    /// <summary>Bytes in the file so far.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>Pictures written so far.</summary>
    public int Frames => Volatile.Read(ref _frames);

    public int DroppedFrames { get; private set; }

    /// <summary>Why writing stopped on its own (a disk error); none while all is well.</summary>
    public string? Problem => _problem;

    public bool IsRecording => !_stopped && _problem == null;

    private void OnFrame(byte[] jpeg, double seconds)
    {
        if (_stopped || _problem != null) return;
        if (!_queue.TryAdd((jpeg, (long)Math.Round(seconds * 1000.0)))) DroppedFrames++;
    }

    /// <summary>Ends the recording: the pictures already received are written, then the file is closed.</summary>
    public void Stop(int waitMilliseconds = 5000)
    {
        if (_stopped) return;
        _stopped = true;
        _tap.FrameReceived -= OnFrame;
        _queue.CompleteAdding();
        if (!_thread.Join(waitMilliseconds)) Log.Warning("Recording " + Path + ": the disk is slow; the file is closed in the background");
    }

    private void WriteLoop()
    {
        MatroskaMjpegWriter? writer = null;
        try
        {
            foreach (var (jpeg, ms) in _queue.GetConsumingEnumerable())
            {
                if (writer == null)
                {
                    if (!TurboJpeg.TryDecompressHeader(jpeg, out int width, out int height, out _)) continue;
                    var dir = System.IO.Path.GetDirectoryName(Path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    var file = new FileStream(Path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
                    writer = new MatroskaMjpegWriter(file, width, height, _writingApp);
                }
                writer.WriteFrame(jpeg, ms);
                Interlocked.Exchange(ref _bytes, writer.BytesWritten);
                Interlocked.Increment(ref _frames);
            }
        }
        catch (Exception e)
        {
            _problem = e.Message;
            // Nothing more is taken; what waits is dropped.
            while (_queue.TryTake(out _)) { }
        }
        finally
        {
            try { writer?.Close(); }
            catch (Exception e) { _problem ??= e.Message; }
            if (writer != null) Interlocked.Exchange(ref _bytes, new FileInfo(Path).Exists ? new FileInfo(Path).Length : _bytes);
        }
    }
}
