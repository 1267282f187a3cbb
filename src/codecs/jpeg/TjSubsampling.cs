namespace Qelvo;

/// <summary>TurboJPEG chroma subsampling; the values are the library's own.</summary>
public enum TjSubsampling
{
    TJSAMP_444 = 0,
    TJSAMP_422 = 1,
    TJSAMP_420 = 2,
    TJSAMP_GRAY = 3,
    TJSAMP_440 = 4,
    TJSAMP_411 = 5,
}
