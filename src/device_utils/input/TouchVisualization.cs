using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Shows a marker under every finger on the screen. Markers are made from <see cref="fingerTemplate"/>,
/// a stored template (nothing of it lives in the scene, so there is nothing to hide at start), and kept for reuse.
/// </summary>
public sealed class TouchVisualization : Component
{
    /// <summary>The marker: a UI element.</summary>
    public Template? fingerTemplate;

    public List<SceneObject> fingers = new();

    private bool _warned;

    protected override void OnTick()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            foreach (var marker in fingers)
                if (!marker.IsDestroyed) marker.SetActive(false);
            return;
        }
        // One marker more than fingers, so a new finger finds one ready.
        while (fingers.Count <= count)
        {
            var marker = NewMarker();
            if (marker == null) break;
            fingers.Add(marker);
        }
        for (int i = 0; i < fingers.Count; i++)
        {
            var marker = fingers[i];
            if (marker.IsDestroyed) continue;
            if (i >= count)
            {
                marker.SetActive(false);
                continue;
            }
            marker.SetActive(true);
            var position = Input.GetTouch(i).Position;
            marker.Transform.LocalPosition = new Vector3(position.X, position.Y, 0f);
            ScreenPlacement.MovePivotTo(RectTransform.Of(marker), position);
        }
    }

    private SceneObject? NewMarker()
    {
        if (fingerTemplate == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"TouchVisualization on {SceneObject.Name}: no finger template; no markers are shown");
            }
            return null;
        }
        SceneObject marker;
        try
        {
            marker = fingerTemplate.Instantiate(SceneObject);
        }
        catch (Exception e)
        {
            Log.Error($"TouchVisualization on {SceneObject.Name}: the finger template failed: {e.Message}");
            return null;
        }
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalRotation = Quaternion.Identity;
        return marker;
    }
}
