using Engine;

namespace Qelvo;

/// <summary>
/// A press-colour face for a UI rectangle: while the pointer holds it down the mask takes
/// <see cref="ColorOnPress"/> and <see cref="OnPressEvent"/> fires every frame.
/// </summary>
public sealed class PointerEvents : Component
{
    public Image? mask;
    public bool isPressed;
    public Color ColorOnNormal = Color.White;
    public Color ColorOnPress = Color.White;
    public BoundEvent OnPressEvent = new();
    public BoundEvent OnPressEnterEvent = new();
    public BoundEvent OnPressExitEvent = new();

    private PointerNotices? _notices;

    protected override void OnCreate()
    {
        // The UI delivers presses of this rectangle through the notices on the same object.
        _notices = SceneObject.GetComponent<PointerNotices>() ?? SceneObject.AddComponent<PointerNotices>();
        _notices.OnPointerDown.AddListener(OnPointerDown);
        _notices.OnPointerUp.AddListener(OnPointerUp);
    }

    protected override void OnStart()
    {
        if (mask == null || !mask.IsAlive) mask = SceneObject.GetComponent<Image>();
        if (mask != null) ColorOnNormal = mask.Color;
    }

    protected override void OnDestroy()
    {
        if (_notices == null) return;
        _notices.OnPointerDown.RemoveListener(OnPointerDown);
        _notices.OnPointerUp.RemoveListener(OnPointerUp);
    }

    public void OnPointerDown(PointerEventData data)
    {
        isPressed = true;
        OnPressEnterEvent.Invoke();
    }

    public void OnPointerUp(PointerEventData data)
    {
        isPressed = false;
        OnPressExitEvent.Invoke();
    }

    protected override void OnTick()
    {
        if (isPressed) OnPressEvent.Invoke();
        if (mask != null && mask.IsAlive) mask.Color = isPressed ? ColorOnPress : ColorOnNormal;
    }
}
