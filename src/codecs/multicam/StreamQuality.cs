namespace Qelvo;

/// <summary>The quality names of "UPDATE_QUALITY_" commands; each names one <see cref="StreamQualityProfile"/>.</summary>
public enum StreamQuality
{
    ULTRA_LOW = 0,
    VERY_LOW = 1,
    LOW = 2,
    MEDIUM = 3,
    HIGH = 4,
    VERY_HIGH = 5,
    ULTRA_HIGH = 6,
}
