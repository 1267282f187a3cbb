using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Moves its object back and forth along its own axes so that a stream always has visible motion. Driven by real
/// time since start, so time scaling does not stop it.
/// </summary>
public sealed class DemoObjectAnimation : Component
{
    public Vector3 startPos;

    /// <summary>Move along the object's right, up and forward axis.</summary>
    public bool mx = true;
    public bool my = true;
    public bool mz = true;

    /// <summary>Amplitude per axis.</summary>
    public Vector3 speed = Vector3.One;

    /// <summary>Per axis; 1 gives a period of 2 s.</summary>
    public Vector3 frequency = Vector3.One;

    public Color color = new(1f, 0f, 0f, 1f);

    protected override void OnStart()
    {
        startPos = Transform.Position;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        renderer.Material ??= new Material(Shader.Standard);
        renderer.Material.Color = color;
    }

    protected override void OnTick()
    {
        double t = Time.RealtimeSinceStartupAsDouble;
        var a = new Vector3(
            mx ? Wave(speed.X, frequency.X, t) : 0f,
            my ? Wave(speed.Y, frequency.Y, t) : 0f,
            mz ? Wave(speed.Z, frequency.Z, t) : 0f);
        var transform = Transform;
        transform.Position = startPos + transform.Right * a.X + transform.Up * a.Y + transform.Forward * a.Z;
    }

    private static float Wave(float amplitude, float frequency, double t) =>
        amplitude * (float)Math.Sin(t * Math.PI * frequency);
}
