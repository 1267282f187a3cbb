using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Spreads points evenly on the unit sphere (a golden-angle spiral); at start, shows 128 of them as spheres.</summary>
public sealed class PointSphereDistribution : Component
{
    public const int ShownPoints = 128;
    public const float ShownRadius = 32f;

    /// <summary>The golden angle π·(3 − √5) in radians, as a 32-bit float.</summary>
    public const float GoldenAngle = 2.3999631f;

    /// <summary>n points on the unit sphere, from the bottom up, each turned a golden angle further round.</summary>
    public static Vector3[] PointsOnSphere(int n)
    {
        if (n <= 0) return Array.Empty<Vector3>();
        var points = new Vector3[n];
        float step = 2f / n;
        for (int i = 0; i < n; i++)
        {
            float angle = i * GoldenAngle;
            float y = step * i - 1f + step * 0.5f;
            float r = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
        }
        return points;
    }

    protected override void OnStart()
    {
        var mesh = Primitives.Sphere();
        var material = new Material(Shader.Standard);
        var points = PointsOnSphere(ShownPoints);
        for (int i = 0; i < points.Length; i++)
        {
            var sphere = new SceneObject("Sphere_" + i);
            sphere.SetParent(SceneObject, worldPositionStays: false);
            sphere.Transform.LocalPosition = ShownRadius * points[i];
            var renderer = sphere.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = material;
        }
    }
}
