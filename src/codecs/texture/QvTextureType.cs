namespace Qelvo;

/// <summary>Which source a <see cref="TextureEncoder"/> streams.</summary>
public enum QvTextureType
{
    /// <summary>A CPU texture.</summary>
    Image = 0,

    /// <summary>A render target.</summary>
    RenderTarget = 1,

    /// <summary>A live device camera's picture.</summary>
    CameraTexture = 2,
}
