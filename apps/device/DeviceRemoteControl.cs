using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// What a console's remote control reaches on the device: the input texts go into the engine's input
/// (<see cref="RemoteInputHandler"/>), a left drag off the UI turns the view like a right drag, the wheel zooms, and a
/// "Colours" button in the corner repaints the world and a click on a shape repaints that shape, so an operator sees
/// in the streamed picture (which holds the cameras' view, not the UI) that the press arrived. A windowless device's
/// screen is the virtual one its capture is drawn from, in the capture's proportions, so the fractions of the picture
/// map to it as to a window.
/// </summary>
public static class DeviceRemoteControl
{
    public const string ColoursLine = "OrvaneDevice: colours changed by the Colours button";

    public static RemoteInputHandler Build(SceneObject root, QvNetworkManager manager, GyroController gyro, ZoomManager zoom,
        List<SceneObject> shapes)
    {
        var node = new SceneObject("Remote Control");
        node.SetParent(root, worldPositionStays: false);
        var remote = node.AddComponent<RemoteInputHandler>();
        manager.OnReceivedStringDataEvent.AddListener(remote.HandleInputCommand);
        manager.OnLostServerEvent.AddListener(_ => remote.ReleaseAll());
        gyro.DragWithLeftButtonOffUi = true;
        node.AddComponent<WheelZoom>().m_Zoom = zoom;

        var canvasObject = new SceneObject("Device Buttons");
        canvasObject.SetParent(root, worldPositionStays: false);
        RectTransform.Of(canvasObject).Stretch();
        canvasObject.AddComponent<Canvas>().SortOrder = 50;
        var button = UiFactory.Button(canvasObject, "Colours", new Rect(0, 0, 150, 48), "Colours");
        var rect = button.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0f, 1f);
        rect.Pivot = new System.Numerics.Vector2(0f, 1f);
        rect.AnchoredPosition = new System.Numerics.Vector2(16f, -16f);
        rect.SizeDelta = new System.Numerics.Vector2(150f, 48f);
        var colours = canvasObject.AddComponent<ColourCycle>();
        colours.m_Shapes = shapes;
        button.OnClick.AddListener(colours.Next);
        // The floor fills the middle of the view and keeps its colour through a turn of the channels.
        node.AddComponent<ShapePicker>().m_Shapes = shapes.Where(s => s.Name != "Floor").ToList();
        return remote;
    }

    /// <summary>The wheel narrows and widens the view, a few degrees a step.</summary>
    public sealed class WheelZoom : Component
    {
        public const float DegreesPerStep = 3f;

        public ZoomManager? m_Zoom;

        protected override void OnTick()
        {
            float wheel = Input.MouseWheel;
            if (wheel != 0 && m_Zoom != null && m_Zoom.IsAlive) m_Zoom.fov -= wheel * DegreesPerStep;
        }
    }

    /// <summary>Each press turns every shape's colour a step around the colour wheel.</summary>
    public sealed class ColourCycle : Component
    {
        public List<SceneObject> m_Shapes = new();

        public int Presses { get; private set; }

        public void Next()
        {
            Presses++;
            foreach (var shape in m_Shapes)
            {
                var material = shape.IsDestroyed ? null : shape.GetComponent<MeshRenderer>()?.Material;
                if (material == null) continue;
                var c = material.Color;
                // A rotation of the channels: red goes to green, green to blue, blue to red.
                material.Color = new Color(c.B, c.R, c.G, c.A);
            }
            Log.Info(ColoursLine + " (" + Presses + ")");
        }
    }

    /// <summary>A click (press and release close together, off the UI) on a shape of the main camera's view repaints it.</summary>
    public sealed class ShapePicker : Component
    {
        public const string RepaintedLine = "OrvaneDevice: repainted ";

        /// <summary>How near the pointer must be to a shape's centre, in fractions of the screen height.</summary>
        public const float Reach = 0.12f;

        public List<SceneObject> m_Shapes = new();

        private System.Numerics.Vector2? _pressedAt;

        protected override void OnTick()
        {
            foreach (var e in Input.Events)
            {
                if (e.Button != MouseButton.Left) continue;
                if (e.Kind == InputEventKind.PointerDown)
                {
                    var ui = UiEvents.Of(Scene);
                    ui.Update();
                    _pressedAt = ui.IsPointerOverUi && ui.Hovered != null && Inside(ui.Hovered, e.Position) ? null : e.Position;
                }
                else if (e.Kind == InputEventKind.PointerUp && _pressedAt is { } from)
                {
                    _pressedAt = null;
                    if (System.Numerics.Vector2.Distance(from, e.Position) <= 8f) Pick(e.Position);
                }
            }
        }

        private static bool Inside(SceneObject o, System.Numerics.Vector2 p) => RectTransform.Of(o).Contains(p);

        private void Pick(System.Numerics.Vector2 pointer)
        {
            var camera = Camera.Main;
            if (camera == null) return;
            SceneObject? best = null;
            float bestDistance = Reach * Screen.Height;
            foreach (var shape in m_Shapes)
            {
                if (shape.IsDestroyed || !shape.ActiveInHierarchy) continue;
                var p = camera.WorldToScreenPoint(shape.Transform.Position);
                if (p.Z <= 0) continue;
                // The camera counts y up from the bottom, the pointer down from the top.
                float d = System.Numerics.Vector2.Distance(pointer, new System.Numerics.Vector2(p.X, Screen.Height - p.Y));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = shape;
                }
            }
            var material = best?.GetComponent<MeshRenderer>()?.Material;
            if (best == null || material == null) return;
            var c = material.Color;
            material.Color = new Color(c.B, c.R, c.G, c.A);
            Log.Info(RepaintedLine + best.Name);
        }
    }
}
