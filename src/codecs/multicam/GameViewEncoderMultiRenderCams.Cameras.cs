using Engine;

namespace Qelvo;

public partial class GameViewEncoderMultiRenderCams
{
    public const string NoCameraWarning = "GameViewEncoder : no camera with SupervisorCamera script found in the scene";

    /// <summary>The cameras of every marked object, in the order the scene lists them.</summary>
    public List<Camera> FindSupervisorCameras()
    {
        var found = new List<Camera>();
        foreach (var marker in Scene.FindObjectsOfType<SupervisorCamera>())
        {
            // A marker on an object without a camera marks nothing.
            var camera = marker.GetComponent<Camera>();
            if (camera != null)
                found.Add(camera);
        }
        if (found.Count == 0)
            Log.Warning(NoCameraWarning);
        return found;
    }

    /// <summary>
    /// Ascending depth by plain exchanges: entry i swaps with every later entry of strictly smaller depth. The order
    /// of equal depths follows from this rule (A=1, B=1, C=0 becomes C, B, A), so the rule must not be replaced by
    /// another sort.
    /// </summary>
    public static void SortByDepth(Camera?[] cameras)
    {
        for (int i = 0; i < cameras.Length; i++)
        {
            for (int j = i + 1; j < cameras.Length; j++)
            {
                if (DepthOf(cameras[i]) > DepthOf(cameras[j]))
                    (cameras[i], cameras[j]) = (cameras[j], cameras[i]);
            }
        }
    }

    private static float DepthOf(Camera? camera) => camera?.Depth ?? 0f;

    /// <summary>Remembers which listed cameras already render into a target of their own.</summary>
    protected void BuildReservedTargets()
    {
        rt_reserved = new RenderTarget?[RenderCams.Length];
        reservedExistingRenderTarget = new bool[RenderCams.Length];
        for (int i = 0; i < RenderCams.Length; i++)
        {
            var camera = RenderCams[i];
            if (camera == null || !camera.IsAlive || camera.TargetTexture == null)
                continue;
            // The capture target itself is not a camera's own target.
            if (camera.TargetTexture == rt)
                continue;
            rt_reserved[i] = camera.TargetTexture;
            reservedExistingRenderTarget[i] = true;
        }
    }

    private bool HasDeadCamera()
    {
        foreach (var camera in RenderCams)
        {
            if (camera == null || !camera.IsAlive)
                return true;
        }
        return false;
    }

    protected override void UntargetCamerasOf(RenderTarget target)
    {
        base.UntargetCamerasOf(target);
        foreach (var camera in RenderCams)
        {
            if (camera != null && camera.IsAlive && camera.TargetTexture == target)
                camera.TargetTexture = null;
        }
    }
}
