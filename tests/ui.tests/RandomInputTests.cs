/*
 * Drives three grouped toggles, a dropdown, an input field, a slider and a grid of six buttons
 * through 1500 frames of random pointer, key, text and layout changes. Each frame sets its input
 * on the rig, steps the host once and then checks the widgets' value rules; logged errors are
 * checked once, after the last frame. The draws all come from one seeded Random in a fixed order,
 * so adding or moving one changes the whole sequence after it.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class RandomInputTests : IDisposable
{
    private static readonly Key[] Keys =
    {
        Key.Tab, Key.Enter, Key.Space, Key.Escape, Key.Backspace, Key.Delete, Key.Left, Key.Right,
        Key.Up, Key.Down, Key.Home, Key.End, Key.LeftShift, Key.LeftControl, Key.A,
    };

    /// <summary>
    /// Holds control characters, a surrogate pair, a lone high surrogate and an empty string beside
    /// plain text.
    /// </summary>
    private static readonly string[] Typed = { "a", "ö", "💡", "\n", "\b", "\u0000", "long text that runs on", "\uD800", "" };

    private readonly UiRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Seeded_random_pointer_keys_and_text_break_no_rule_and_log_no_error()
    {
        var group = _rig.Root.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++) toggles.Add(UiFactory.Toggle(_rig.Root, "t" + i, new Rect(20, 20 + 35 * i, 150, 30), "T" + i, group: group));
        var dropdown = UiFactory.Dropdown(_rig.Root, "dd", new Rect(200, 20, 180, 30), new[] { "a", "b", "c", "d", "e" });
        var field = UiFactory.InputField(_rig.Root, "field", new Rect(200, 300, 250, 30));
        field.CharacterLimit = 40;
        var slider = UiFactory.Slider(_rig.Root, "slider", new Rect(20, 400, 300, 20), -1, 1, 0);
        var grid = UiFactory.Grid(_rig.Root, "grid", new Rect(450, 20, 330, 500), new Vector2(100, 60), new Vector2(5, 5));
        var buttons = new List<Button>();
        for (int i = 0; i < 6; i++) buttons.Add(UiFactory.Button(grid.SceneObject, "b" + i, default, "B" + i, () => { }));
        var drawn = new UiDrawList();

        var random = new Random(20261222);
        for (int frame = 0; frame < 1500; frame++)
        {
            var input = _rig.Input;
            // The upper bound is exclusive, so x runs from -50 to 849 and the pointer also leaves
            // the canvas.
            if (random.Next(3) == 0) input.MousePosition = new Vector2(random.Next(-50, UiRig.Width + 50), random.Next(-50, UiRig.Height + 50));
            // A press comes in a quarter of the frames and a release in another quarter (3/4 *
            // 1/3); in the rest the button stays as it was, which lets drags span frames.
            if (random.Next(4) == 0) input.PressMouse(MouseButton.Left);
            else if (random.Next(3) == 0) input.ReleaseMouse(MouseButton.Left);
            var key = Keys[random.Next(Keys.Length)];
            if (random.Next(2) == 0) input.Press(key); else input.Release(key);
            if (random.Next(5) == 0) input.InputString = Typed[random.Next(Typed.Length)];
            if (random.Next(20) == 0) input.MouseWheel = random.Next(-3, 4);
            if (random.Next(150) == 0) buttons[random.Next(buttons.Count)].SceneObject.SetActive(random.Next(2) == 0);
            if (random.Next(200) == 0) field.Interactable = !field.Interactable;
            // Cell sizes can be zero or negative, and wider or taller than the usual cell.
            if (random.Next(100) == 0) grid.CellSize = new Vector2(random.Next(-10, 300), random.Next(-10, 200));
            _rig.Step(1, (float)random.NextDouble() * 0.2f);
            if (frame % 10 == 0) _rig.Events.Paint(drawn);

            Assert.True(group.ActiveToggles().Count <= 1);
            Assert.InRange(dropdown.Value, 0, dropdown.Options.Count - 1);
            Assert.InRange(slider.Value, -1f, 1f);
            // Length counts UTF-16 units, so the light bulb uses two of the 40.
            Assert.True(field.Text.Length <= 40);
            Assert.DoesNotContain(field.Text, char.IsControl);
        }
        Assert.Empty(_rig.Errors);
    }
}
