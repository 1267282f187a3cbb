namespace Qelvo;

/// <summary>Edge length in pixels of each face of the panorama cube target.</summary>
public enum GameViewCubemapSample
{
    High = 2048,
    Medium = 1024,
    Low = 512,
    Minimum = 256,
}
