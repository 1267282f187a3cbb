using System.Numerics;

namespace Engine;

// The one-argument event types components expose; but for the byte event (ByteArrayEvent.cs), they add nothing
// to BoundEvent<T>.
public class StringEvent : BoundEvent<string> { }
public class IntEvent : BoundEvent<int> { }
public class FloatEvent : BoundEvent<float> { }
public class BoolEvent : BoundEvent<bool> { }
public class FloatArrayEvent : BoundEvent<float[]> { }
public class Vector3Event : BoundEvent<Vector3> { }
public class TextureEvent : BoundEvent<Texture> { }
public class ImageEvent : BoundEvent<Texture2D> { }
public class RenderTargetEvent : BoundEvent<RenderTarget> { }
public class CameraTextureEvent : BoundEvent<Texture> { }
