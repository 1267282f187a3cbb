using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Gives <see cref="targetCam"/> the projection of <see cref="referenceCam"/> with a field of view of
/// its own (the reference's, a custom one, or the custom one capped at the reference's).
/// </summary>
public sealed class TargetProjectionMatrix : Component
{
    /// <summary>Seconds between two updates.</summary>
    public const float UpdateInterval = 0.005f;

    // Degrees to half the angle in radians: 360 / pi.
    private const float DegreesToHalfRadians = 114.59156f;

    public Camera? referenceCam;
    public Camera? targetCam;
    public bool useCustomFOV;
    public float fov = 60f;
    public bool maxFovAsReference;
    public bool allowUpdate = true;
    public bool ForceDisableUpdate;

    private bool _warnedNoCamera;

    public void Action_UpdateFOV(float fov) => this.fov = fov;

    public void Action_SetAllowUpdate(bool value) => allowUpdate = value;

    public void Action_SetForceDisableUpdate(bool value) => ForceDisableUpdate = value;

    protected override void OnStart() => StartRoutine(UpdateLoop());

    private IEnumerator UpdateLoop()
    {
        while (true)
        {
            if (!allowUpdate || ForceDisableUpdate || !CamerasPresent())
            {
                yield return Wait.EndOfFrame;
                continue;
            }
            Apply(referenceCam!, targetCam!);
            yield return Wait.Seconds(UpdateInterval);
        }
    }

    private bool CamerasPresent()
    {
        if (referenceCam is { IsAlive: true } && targetCam is { IsAlive: true }) return true;
        if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning($"TargetProjectionMatrix on {SceneObject.Name}: reference or target camera missing; nothing is copied");
        }
        return false;
    }

    private void Apply(Camera reference, Camera target)
    {
        var matrix = reference.ProjectionMatrix;
        if (!useCustomFOV) fov = reference.FieldOfView;
        if (maxFovAsReference && fov > reference.FieldOfView) fov = reference.FieldOfView;

        float t = MathF.Tan(fov / DegreesToHalfRadians);
        matrix.M11 = 1f / t / reference.Aspect;
        matrix.M22 = 1f / t;
        target.FieldOfView = fov;
        target.CustomProjection = matrix;
    }
}
