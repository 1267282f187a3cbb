using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// The console's screenshots and recordings of device streams. A screenshot is the device's latest received
/// picture, at the size it arrived, as a PNG; a recording is its stream as received, in a Matroska file
/// (<see cref="StreamRecorder"/>); several devices can record at once. Files go to <see cref="m_CapturesDir"/>, or
/// the user's pictures folder, named from the device's name and the local time, unless a path is given. A
/// recording ends on <see cref="StopRecording"/>, when its device leaves, on a disk error, and when the console
/// closes. Each result is logged and shown for a few seconds through <see cref="Notice"/>.
/// </summary>
public sealed class CaptureCenter : Component
{
    public const string ScreenshotLine = "Screenshot saved to ";
    public const string RecordingLine = "Recording to ";
    public const string RecordingEndLine = "Recording ended: ";
    public const float NoticeSeconds = 4f;

    public static CaptureCenter? Instance { get; private set; }

    public SupervisionManager? m_Manager;

    /// <summary>Where captures go when no path is given; none: the user's pictures folder.</summary>
    public string? m_CapturesDir;

    private readonly Dictionary<string, ReceivedFrameTap> _taps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StreamRecorder> _recordings = new(StringComparer.Ordinal);
    private double _noticeUntil;
    private Action? _onQuit;

    /// <summary>The last capture's message while it is fresh, else empty.</summary>
    public string Notice => Time.RealtimeSinceStartupAsDouble < _noticeUntil ? _notice : string.Empty;

    private string _notice = string.Empty;

    public IReadOnlyDictionary<string, StreamRecorder> Recordings => _recordings;

    protected override void OnCreate()
    {
        Instance ??= this;
        _onQuit = StopAll;
        Application.Quitting += _onQuit;
    }

    protected override void OnDestroy()
    {
        StopAll();
        if (_onQuit != null) Application.Quitting -= _onQuit;
        foreach (var tap in _taps.Values) tap.Stop();
        _taps.Clear();
        if (Instance == this) Instance = null;
    }

    public string CapturesFolder
    {
        get
        {
            if (!string.IsNullOrEmpty(m_CapturesDir)) return m_CapturesDir;
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (string.IsNullOrEmpty(pictures))
                pictures = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
            return pictures;
        }
    }

    /// <summary>The watcher of a device's received frames, made on first use; none for a device without a tile.</summary>
    public ReceivedFrameTap? TapFor(string ip)
    {
        if (_taps.TryGetValue(ip, out var tap)) return tap;
        var manager = Manager();
        var network = manager?.m_QvNetworkManager;
        if (manager == null || network == null || !manager.m_StreamClients.TryGetValue(ip, out var record) || record.m_StreamTile == null) return null;
        var meter = record.m_StreamTile.GetComponentInChildren<StreamRateMeter>(includeInactive: true);
        int label = meter?.m_Label ?? (StreamNumber.TryFromIP(ip, out var number) ? number : 0);
        tap = new ReceivedFrameTap(network, label);
        tap.Start();
        _taps[ip] = tap;
        return tap;
    }

    /// <summary>The file name a capture of this device made now gets.</summary>
    public string DefaultPath(string ip, string extension)
    {
        var name = DeviceName(ip);
        var safe = new string(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray()).Trim('.');
        if (safe.Length == 0) safe = "device";
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
        return Path.Combine(CapturesFolder, safe + " " + stamp + extension);
    }

    /// <summary>Writes the device's latest received picture as a PNG; the path written, or none (logged why).</summary>
    public string? Screenshot(string ip, string? path = null)
    {
        var tap = TapFor(ip);
        var jpeg = tap?.LatestJpeg;
        if (jpeg == null)
        {
            Say("No picture of " + DeviceName(ip) + " received yet; no screenshot", LogLevel.Warning);
            return null;
        }
        path ??= DefaultPath(ip, ".png");
        try
        {
            if (!TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: true, out var rgb, out int width, out int height))
            {
                Say("Screenshot of " + DeviceName(ip) + " failed: " + TurboJpeg.LastError, LogLevel.Error);
                return null;
            }
            var picture = new Texture2D(width, height, TextureFormat.RGB24);
            picture.LoadRawTextureData(rgb);
            var png = picture.EncodeToPNG();
            picture.Destroy();
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
        }
        catch (Exception e)
        {
            Say("Screenshot of " + DeviceName(ip) + " failed: " + e.Message, LogLevel.Error);
            return null;
        }
        Say(ScreenshotLine + path, LogLevel.Info);
        return path;
    }

    public bool IsRecording(string? ip) => ip != null && _recordings.TryGetValue(ip, out var r) && r.IsRecording;

    /// <summary>Starts recording the device's stream; the path, or none when it cannot (logged why).</summary>
    public string? StartRecording(string ip, string? path = null)
    {
        if (IsRecording(ip)) return _recordings[ip].Path;
        var tap = TapFor(ip);
        if (tap == null)
        {
            Say("No stream of " + ip + " to record", LogLevel.Warning);
            return null;
        }
        path ??= DefaultPath(ip, ".mkv");
        _recordings[ip] = new StreamRecorder(tap, path);
        Say(RecordingLine + path, LogLevel.Info);
        return path;
    }

    public void StopRecording(string ip, string why = "stopped")
    {
        if (!_recordings.Remove(ip, out var recorder)) return;
        recorder.Stop();
        var problem = recorder.Problem;
        Say(RecordingEndLine + recorder.Path + " (" + (problem == null ? why : "disk error: " + problem) + ", " +
            recorder.Frames.ToString(CultureInfo.InvariantCulture) + " frames)", problem == null ? LogLevel.Info : LogLevel.Error);
    }

    public void StopAll()
    {
        foreach (var ip in _recordings.Keys.ToArray()) StopRecording(ip, "console closing");
    }

    protected override void OnTick()
    {
        if (_recordings.Count == 0) return;
        var manager = Manager();
        foreach (var (ip, recorder) in _recordings.ToArray())
        {
            if (recorder.Problem != null) StopRecording(ip);
            else if (manager != null && !manager.m_StreamClients.ContainsKey(ip)) StopRecording(ip, "device left");
        }
    }

    private SupervisionManager? Manager()
    {
        if (m_Manager == null || !m_Manager.IsAlive) m_Manager = Scene?.FindObjectsOfType<SupervisionManager>().FirstOrDefault();
        return m_Manager;
    }

    private string DeviceName(string ip)
    {
        var clients = Manager()?.m_SupervisorServiceClients?.m_Clients;
        if (clients != null && clients.TryGetValue(ip, out var device) && !string.IsNullOrEmpty(device.m_DeviceName))
            return SupervisionManager.m_DeviceCustomNames.TryGetValue(device.m_DeviceName, out var custom) && !string.IsNullOrEmpty(custom)
                ? custom : device.m_DeviceName;
        return ip;
    }

    private void Say(string message, LogLevel level)
    {
        Log.Write(message, level);
        _notice = message;
        _noticeUntil = Time.RealtimeSinceStartupAsDouble + NoticeSeconds;
    }
}
