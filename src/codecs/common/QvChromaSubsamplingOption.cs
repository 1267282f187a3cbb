namespace Qelvo;

/// <summary>JPEG chroma subsampling of the libjpeg-turbo path; the values are those of the library's own subsampling codes.</summary>
public enum QvChromaSubsamplingOption
{
    Subsampling444 = 0,
    Subsampling422 = 1,
    Subsampling420 = 2,
    Gray = 3,
}
