using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Opens the device cameras, starts the wanted one (front or back facing), shows its picture on materials, meshes,
/// UI images and a background quad that fills the main camera's view, and announces each new picture through
/// <see cref="OnCameraTextureReady"/> (bindable to <see cref="TextureEncoder.Action_StreamCameraTexture"/>).
/// </summary>
/// <remarks>
/// The built-in test pattern is always among the devices, so a start always finds one; should the list still be
/// empty, the start logs it and ends with no camera. The cameras deliver at most what the engine can read: the test
/// pattern, and any device registered with <see cref="WebCamTexture.AddDevice"/>.
/// </remarks>
public class WebcamManager : Component
{
    public bool useFrontCam = true;
    public int TargetCamID;
    public Vector2 requestResolution = new(1280f, 720f);
    public int timeoutFrameCount = 300;
    public List<Material> materials = new();
    public List<SceneObject> targetMeshObjects = new();
    public SceneObject? BackgroundQuad;
    public CameraTextureEvent OnCameraTextureReady = new();

    protected internal List<WebCamDevice> devices = new();
    protected internal List<WebCamTexture> webCams = new();
    protected internal List<Texture> textures = new();
    public string DeviceInfo = string.Empty;
    protected internal WebCamTexture? activeCameraTexture;
    protected internal Vector2 textureResolution;
    protected internal bool isFlipped;
    protected internal bool canRestart = true;
    protected internal bool isInitWaiting;
    public float TextureRatio = 1f;
    public float ScreenRatio = 1f;
    protected internal Quaternion baseRotation = Quaternion.Identity;

    public WebCamTexture? ActiveCameraTexture => activeCameraTexture;

    public bool IsFlipped => isFlipped;

    protected override void OnStart()
    {
        if (BackgroundQuad != null)
            baseRotation = BackgroundQuad.Transform.LocalRotation;
    }

    protected override void OnEnable() => Action_StartWebcam();

    protected override void OnDisable() => Action_StopWebcam();

    protected override void OnApplicationQuit() => Action_StopWebcam();

    protected override void OnDestroy() => Action_StopWebcam();

    public void Action_StartWebcam()
    {
        if (!IsActiveAndEnabled || isInitWaiting)
            return;
        StartRoutine(StartCOR());
    }

    public void Action_StopWebcam()
    {
        foreach (var cam in webCams)
        {
            if (cam.IsPlaying)
                cam.Stop();
            cam.Destroy();
        }
        webCams.Clear();
        textures.Clear();
        devices.Clear();
        activeCameraTexture?.Destroy();
        activeCameraTexture = null;
    }

    /// <summary>Front (true) or back (false); restarts the cameras unless a restart is under way.</summary>
    public void Action_useFrontCam(bool _value)
    {
        useFrontCam = _value;
        if (canRestart && IsActiveAndEnabled)
            StartRoutine(RestartCOR());
    }

    private IEnumerator RestartCOR()
    {
        canRestart = false;
        Action_StopWebcam();
        yield return StartCOR();
        canRestart = true;
    }

    private IEnumerator StartCOR()
    {
        isInitWaiting = true;
        yield return null;

        devices = WebCamTexture.Devices.ToList();
        if (devices.Count == 0)
        {
            Log.Warning("WebcamManager: no camera device");
            isInitWaiting = false;
            yield break;
        }
        DeviceInfo = string.Empty;
        int width = (int)MathUtil.RoundToEven(requestResolution.X), height = (int)MathUtil.RoundToEven(requestResolution.Y);
        for (int i = 0; i < devices.Count; i++)
        {
            DeviceInfo += "[" + i + "] name: " + devices[i].Name + "\n";
            var cam = new WebCamTexture(devices[i].Name, width, height, 30f) { WrapMode = WrapMode.Repeat };
            webCams.Add(cam);
            textures.Add(cam.Texture);
            if (devices[i].IsFrontFacing == useFrontCam)
                TargetCamID = i;
        }
        TargetCamID = Math.Clamp(TargetCamID, 0, devices.Count - 1);

        var active = webCams[TargetCamID];
        active.RequestedFPS = 30f;
        active.Play();
        foreach (var m in materials)
            if (m != null) m.MainTexture = active.Texture;
        if (BackgroundQuad is { IsDestroyed: false } quad && quad.GetComponent<MeshRenderer>()?.Material is { } quadMaterial)
            quadMaterial.MainTexture = active.Texture;
        foreach (var o in targetMeshObjects)
        {
            if (o == null || o.IsDestroyed)
                continue;
            if (o.GetComponent<MeshRenderer>()?.Material is { } m)
                m.MainTexture = active.Texture;
            if (o.GetComponent<RawImage>() is { } image)
                image.Texture = active.Texture;
        }

        activeCameraTexture = active;
        for (int waited = 0; active.Width <= WebCamTexture.PlaceholderSize && waited <= timeoutFrameCount; waited++)
            yield return Wait.EndOfFrame;
        textureResolution = new Vector2(active.Width, active.Height);
        isFlipped = active.VideoVerticallyMirrored;
        isInitWaiting = false;
        yield return null;
    }

    protected override void OnTick()
    {
        var cam = activeCameraTexture;
        if (cam == null || cam.IsDestroyed)
            return;
        if (BackgroundQuad is { IsDestroyed: false })
            FitBackgroundQuad();
        if (cam.DidUpdateThisFrame)
            OnCameraTextureReady.Invoke(cam.Texture);
    }

    /// <summary>
    /// Puts the quad behind everything the main camera sees, at half its far distance, scaled to cover the whole view
    /// while keeping the picture's aspect ratio.
    /// </summary>
    protected internal void FitBackgroundQuad()
    {
        var main = Camera.Main;
        var cam = activeCameraTexture;
        if (main == null || cam == null || BackgroundQuad == null)
            return;
        ScreenRatio = (float)Screen.Width / Math.Max(1, Screen.Height);
        var t = BackgroundQuad.Transform;
        if (BackgroundQuad.Parent != main.SceneObject)
            BackgroundQuad.SetParent(main.SceneObject, worldPositionStays: false);
        float far = main.FarClipPlane;
        // This engine's cameras look along −z.
        t.LocalPosition = new Vector3(0f, 0f, -far * 0.5f);
        int angle = cam.VideoRotationAngle;
        t.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        float h = far * MathF.Tan(main.FieldOfView * 0.5f * 0.017453292f);
        t.LocalScale = QuadScale(h, ScreenRatio, cam.Width, cam.Height, angle, cam.VideoVerticallyMirrored, out TextureRatio);
    }

    /// <summary>
    /// The quad's scale for a view <paramref name="h"/> high at the quad's distance. A picture turned a quarter
    /// (any angle but 0 and 180) shows its width upright; on a screen wider than that turned picture it is made as
    /// wide as the screen, and its height overflows the view, as the upright picture does on a wide screen.
    /// </summary>
    internal static Vector3 QuadScale(float h, float screenRatio, int width, int height, int angle, bool mirrored, out float textureRatio)
    {
        float m = mirrored ? -1f : 1f;
        if (angle % 180 == 0)
        {
            float r = textureRatio = (float)width / Math.Max(1, height);
            return screenRatio > r
                ? new Vector3(h * screenRatio, m * h * screenRatio / r, 1f)
                : new Vector3(h * r, m * h, 1f);
        }
        float turned = textureRatio = (float)height / Math.Max(1, width);
        return screenRatio <= turned
            ? new Vector3(-h, -m * h * turned, 1f)
            : new Vector3(-h * screenRatio / turned, -m * h * screenRatio, 1f);
    }
}
