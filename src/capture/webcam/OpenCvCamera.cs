using Cv = OpenCvSharp;

namespace Engine;

/// <summary>
/// A real camera read through OpenCV: a V4L2 device (/dev/videoN) or a video file played as if it were one. A
/// thread of its own reads pictures as they come and keeps the latest; <see cref="TryCapture"/> takes that one on
/// the main thread and turns it into the texture's RGB rows, bottom row first.
/// </summary>
public sealed unsafe class OpenCvCamera : ICameraDevice
{
    /// <summary>How long <see cref="Stop"/> waits for the capture thread; a stalled device can hold a read longer.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly int _deviceIndex = -1;
    private readonly string? _videoPath;
    private CaptureRun? _run;
    private Cv.Mat? _converted;
    private bool _reportedFormat;

    /// <summary>The V4L2 capture device /dev/video<paramref name="deviceIndex"/>.</summary>
    public OpenCvCamera(string name, int deviceIndex, bool isFrontFacing = false)
    {
        Name = name;
        _deviceIndex = deviceIndex;
        IsFrontFacing = isFrontFacing;
    }

    /// <summary>A video file, delivered at the requested rate and ending with its last picture.</summary>
    public OpenCvCamera(string name, string videoPath)
    {
        Name = name;
        _videoPath = videoPath;
    }

    public string Name { get; }

    public bool IsFrontFacing { get; }

    public bool VerticallyMirrored => false;

    public int RotationAngle => 0;

    /// <summary>The device node or file pictures come from.</summary>
    public string Source => _videoPath ?? "/dev/video" + _deviceIndex;

    /// <summary>Started, and the source still delivers (a file stops at its end, a device when it goes away).</summary>
    public bool IsCapturing => _run is { HasEnded: false };

    public bool Start(int width, int height, float fps, out string error)
    {
        Stop();
        if (!OpenCvLibrary.TryLoad(out var reason))
        {
            error = "OpenCV's native library (libOpenCvSharpExtern.so) cannot load: " + reason;
            return false;
        }
        if (_videoPath != null && !File.Exists(_videoPath))
        {
            error = "no such video file: " + _videoPath;
            return false;
        }

        Cv.VideoCapture? capture = null;
        try
        {
            capture = _videoPath != null
                ? new Cv.VideoCapture(_videoPath, Cv.VideoCaptureAPIs.ANY)
                : new Cv.VideoCapture(_deviceIndex, Cv.VideoCaptureAPIs.V4L2);
            if (!capture.IsOpened())
            {
                capture.Dispose();
                error = _videoPath != null ? "OpenCV cannot read the video file " + _videoPath : $"OpenCV cannot open {Source} through V4L2";
                return false;
            }

            var interval = TimeSpan.Zero;
            if (_videoPath == null)
            {
                // Hints only: the driver picks the nearest mode it has, and the picture carries the size it delivers.
                if (width > 0) capture.Set(Cv.VideoCaptureProperties.FrameWidth, width);
                if (height > 0) capture.Set(Cv.VideoCaptureProperties.FrameHeight, height);
                if (fps > 0f && float.IsFinite(fps)) capture.Set(Cv.VideoCaptureProperties.Fps, fps);
            }
            else
            {
                // A device paces itself; a file would be read as fast as it decodes.
                double rate = fps > 0f && float.IsFinite(fps) ? fps : capture.Get(Cv.VideoCaptureProperties.Fps);
                interval = TimeSpan.FromSeconds(rate > 0 && double.IsFinite(rate) ? 1.0 / Math.Min(rate, 1000) : 1.0 / 30);
            }

            _run = new CaptureRun(this, capture, interval);
            _reportedFormat = false;
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            capture?.Dispose();
            error = $"OpenCV cannot open {Source}: {e.Message}";
            return false;
        }
    }

    public bool TryCapture(Texture2D target)
    {
        var run = _run;
        if (run == null || !run.TakeLatest())
            return false;
        return Convert(run.Taken, target);
    }

    public void Stop()
    {
        var run = _run;
        _run = null;
        _converted?.Dispose();
        _converted = null;
        if (run != null && !run.End(StopWait))
            Log.Warning($"webcam: \"{Name}\" did not end its capture within {StopWait.TotalSeconds:0} s; {Source} is released when its read returns");
    }

    public override string ToString() => $"OpenCV camera \"{Name}\" ({Source})";

    /// <summary>BGR (or grey, or BGRA) rows, top row first, into the texture's RGB24 rows, bottom row first.</summary>
    private bool Convert(Cv.Mat picture, Texture2D target)
    {
        var frame = picture;
        var type = picture.Type();
        if (type == Cv.MatType.CV_8UC1 || type == Cv.MatType.CV_8UC4)
        {
            _converted ??= new Cv.Mat();
            Cv.Cv2.CvtColor(picture, _converted, type == Cv.MatType.CV_8UC1 ? Cv.ColorConversionCodes.GRAY2BGR : Cv.ColorConversionCodes.BGRA2BGR);
            frame = _converted;
        }
        else if (type != Cv.MatType.CV_8UC3)
        {
            if (!_reportedFormat)
                Log.Error($"webcam: \"{Name}\" delivers pictures of OpenCV type {type}, which cannot be shown (8-bit BGR, grey or BGRA only)");
            _reportedFormat = true;
            return false;
        }

        int width = frame.Width, height = frame.Height;
        if (target.Width != width || target.Height != height || target.Format != TextureFormat.RGB24)
        {
            if (!target.Reinitialize(width, height, TextureFormat.RGB24))
                return false;
        }
        byte* source = (byte*)frame.DataPointer;
        long step = frame.Step();
        int rowBytes = width * 3;
        fixed (byte* pixels = target.GetRawTextureData())
        {
            for (int y = 0; y < height; y++)
            {
                byte* from = source + (height - 1 - y) * step;
                byte* to = pixels + (long)y * rowBytes;
                for (int i = 0; i < rowBytes; i += 3)
                {
                    to[i] = from[i + 2];
                    to[i + 1] = from[i + 1];
                    to[i + 2] = from[i];
                }
            }
        }
        target.Apply();
        return true;
    }

    /// <summary>
    /// One start's capture thread and the pictures it hands over. The thread owns the capture and the picture it
    /// reads into; the latest picture changes hands under the lock; <see cref="Taken"/> is the main thread's alone.
    /// A run that did not end in time finishes on its own and releases everything then.
    /// </summary>
    private sealed class CaptureRun
    {
        private readonly object _gate = new();
        private readonly ManualResetEventSlim _stop = new();
        private readonly Cv.VideoCapture _capture;
        private readonly TimeSpan _interval;
        private readonly string _name, _source;
        private readonly bool _isFile;
        private readonly Thread _thread;
        private Cv.Mat _reading = new(), _latest = new();
        private bool _fresh, _abandoned;
        private volatile bool _ended;

        public CaptureRun(OpenCvCamera camera, Cv.VideoCapture capture, TimeSpan interval)
        {
            _capture = capture;
            _interval = interval;
            _name = camera.Name;
            _source = camera.Source;
            _isFile = camera._videoPath != null;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Webcam " + camera.Name };
            _thread.Start();
        }

        public Cv.Mat Taken { get; private set; } = new();

        public bool HasEnded => _ended;

        /// <summary>Makes the latest picture <see cref="Taken"/>; false when none came since the last time.</summary>
        public bool TakeLatest()
        {
            lock (_gate)
            {
                if (!_fresh)
                    return false;
                (_latest, Taken) = (Taken, _latest);
                _fresh = false;
                return true;
            }
        }

        /// <summary>Asks the thread to end and waits for it; false when it is still inside a read.</summary>
        public bool End(TimeSpan wait)
        {
            _stop.Set();
            _thread.Join(wait);
            Taken.Dispose();
            lock (_gate)
            {
                if (_ended)
                    _latest.Dispose();
                else
                    _abandoned = true;
                return _ended;
            }
        }

        private void Loop()
        {
            try
            {
                while (!_stop.IsSet)
                {
                    if (!_capture.Read(_reading) || _reading.Empty())
                    {
                        if (_stop.IsSet)
                            break;
                        if (_isFile)
                            Log.Info($"webcam: \"{_name}\" reached the end of {_source}");
                        else
                            Log.Warning($"webcam: \"{_name}\" ({_source}) delivers no more pictures; its capture ends");
                        break;
                    }
                    lock (_gate)
                    {
                        if (_stop.IsSet)
                            break;
                        (_reading, _latest) = (_latest, _reading);
                        _fresh = true;
                    }
                    if (_interval > TimeSpan.Zero && _stop.Wait(_interval))
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"webcam: \"{_name}\" ({_source}) capture failed: {e.Message}");
            }
            finally
            {
                _capture.Dispose();
                lock (_gate)
                {
                    _reading.Dispose();
                    _ended = true;
                    if (_abandoned)
                        _latest.Dispose();
                }
            }
        }
    }
}
