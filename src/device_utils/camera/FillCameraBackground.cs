using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Keeps a textured quad in front of the camera, scaled to cover the whole view while keeping
/// its texture's proportions (it overflows the view in one direction).
/// </summary>
public sealed class FillCameraBackground : Component
{
    public SceneObject? quad;
    public Camera? mainCam;

    /// <summary>View width and height at the quad's depth.</summary>
    public float CW = 1f;
    public float CH = 1f;
    public float CAspect;

    /// <summary>Texture size.</summary>
    public float TW = 1f;
    public float TH = 1f;
    public float TAspect = 1f;
    public float ScaleMag = 1f;
    public Vector3 quadScale;

    /// <summary>Depth of the quad between the near and the far plane, as a fraction.</summary>
    public float Dist = 0.5f;

    private bool _warned;

    protected override void OnStart()
    {
        if (mainCam == null || !mainCam.IsAlive) mainCam = Camera.Main;
    }

    // After every tick, so it sees where the camera ended up this frame.
    protected override void OnLateTick()
    {
        if (mainCam is not { IsAlive: true } cam || quad == null || quad.IsDestroyed)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"FillCameraBackground on {SceneObject.Name}: no camera or no quad to place");
            }
            return;
        }

        float d = cam.NearClipPlane + (cam.FarClipPlane - cam.NearClipPlane) * Dist;
        CAspect = (float)Screen.Width / Math.Max(1, Screen.Height);
        CH = 2f * d * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f);
        CW = CAspect * CH;

        var texture = quad.GetComponent<MeshRenderer>()?.Material?.MainTexture;
        if (texture != null && !texture.IsDestroyed && texture.Width > 0 && texture.Height > 0)
        {
            TW = texture.Width;
            TH = texture.Height;
        }
        TAspect = TW / TH;

        if (CAspect < TAspect)
        {
            ScaleMag = TAspect / CAspect;
            quadScale = new Vector3(ScaleMag * CW, CH, 1f);
        }
        else
        {
            ScaleMag = CAspect / TAspect;
            quadScale = new Vector3(CW, ScaleMag * CH, 1f);
        }

        quad.Transform.Position = cam.Transform.Position + d * cam.Transform.Forward;
        quad.Transform.LocalScale = quadScale;
    }
}
