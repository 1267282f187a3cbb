using Microsoft.Win32.SafeHandles;

namespace Qelvo;

/// <summary>A TurboJPEG compressor or decompressor instance (tjhandle).</summary>
internal sealed class TjHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    public TjHandle() : base(ownsHandle: true)
    {
    }

    protected override bool ReleaseHandle() => TurboJpegNative.tjDestroy(handle) == 0;
}
