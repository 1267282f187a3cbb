namespace Qelvo;

/// <summary>An XR display as the capture code needs to know it.</summary>
public interface IXrDisplayProbe
{
    bool IsDeviceActive { get; }

    /// <summary>Description of the target the XR runtime renders each eye (or both eyes) into.</summary>
    RenderTargetDescriptor EyeTextureDesc { get; }
}

/// <summary>
/// The XR display facility. Our desktop platforms have none, so it reports inactive; a platform with an XR runtime
/// installs a <see cref="Probe"/> at start-up.
/// </summary>
public static class XRSettings
{
    public static IXrDisplayProbe? Probe { get; set; }

    public static bool isDeviceActive
    {
        get
        {
            try
            {
                return Probe?.IsDeviceActive ?? false;
            }
            catch (Exception)
            {
                return false;
            }
        }
    }

    public static RenderTargetDescriptor eyeTextureDesc => Probe?.EyeTextureDesc ?? default;
}
