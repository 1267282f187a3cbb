/*
 * Checks the text form of input events in both directions: InputTexts.TryParse turns a text into
 * an event, while Pointer, WheelSteps, Key and Typed write one. The accepting tests parse a text,
 * compare the event's fields and then write it out again, so reader and writer are held to one
 * format. The refusing tests look for a fragment of the reason TryParse hands out, which makes the
 * wording of those reasons part of what is tested.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.Supervisor.Tests;

public class InputTextsTests
{
    public static TheoryData<string, InputEventKind, float, float> PointerTexts => new()
    {
        { "INPUT_POINTER_DOWN_0.0000_0.0000", InputEventKind.PointerDown, 0f, 0f },
        { "INPUT_POINTER_MOVE_1.0000_1.0000", InputEventKind.PointerMove, 1f, 1f },
        { "INPUT_POINTER_UP_0.2500_0.7500", InputEventKind.PointerUp, 0.25f, 0.75f },
        { "INPUT_POINTER_DOWN_0.1235_0.0001", InputEventKind.PointerDown, 0.1235f, 0.0001f },
    };

    [Theory]
    [MemberData(nameof(PointerTexts))]
    public void Pointer_texts_read_back_to_the_position_they_were_written_from(string text, InputEventKind kind, float x, float y)
    {
        // The problem text doubles as the assertion message, so a failing row shows why the parser
        // refused it.
        Assert.True(InputTexts.TryParse(text, out var e, out var problem), problem);
        Assert.Equal(kind, e.Kind);
        Assert.Equal(x, e.Position.X, 4);
        Assert.Equal(y, e.Position.Y, 4);
        // Writing the parsed position must give the same characters back: 0.1235 is read as a
        // float and still has to print as 0.1235 at four decimals.
        Assert.Equal(text, InputTexts.Pointer(kind, e.Position));
    }

    [Theory]
    [InlineData(-0.5f, 1.7f, "INPUT_POINTER_MOVE_0.0000_1.0000")] // off the picture: held at its edge
    [InlineData(0.123456f, 0.99999f, "INPUT_POINTER_MOVE_0.1235_1.0000")]
    public void Pointer_positions_are_written_with_four_decimals_within_the_picture(float x, float y, string expected) =>
        Assert.Equal(expected, InputTexts.Pointer(InputEventKind.PointerMove, new Vector2(x, y)));

    [Theory]
    [InlineData("INPUT_WHEEL_1", 1f)]
    [InlineData("INPUT_WHEEL_-2.5", -2.5f)]
    [InlineData("INPUT_WHEEL_+0.25", 0.25f)]
    public void Wheel_texts_carry_signed_decimal_steps(string text, float steps)
    {
        Assert.True(InputTexts.TryParse(text, out var e, out var problem), problem);
        Assert.Equal(InputEventKind.Wheel, e.Kind);
        Assert.Equal(steps, e.Wheel);
        // The round trip is compared by value and not by text, because a step can be spelled in
        // more than one way: +0.25 need not come back with its plus sign.
        Assert.True(InputTexts.TryParse(InputTexts.WheelSteps(steps), out var again, out _));
        Assert.Equal(steps, again.Wheel);
    }

    [Theory]
    [InlineData("INPUT_KEY_DOWN_A", InputEventKind.KeyDown, Key.A)]
    [InlineData("INPUT_KEY_UP_LeftShift", InputEventKind.KeyUp, Key.LeftShift)]
    [InlineData("INPUT_KEY_DOWN_Enter", InputEventKind.KeyDown, Key.Enter)]
    public void Key_texts_name_the_engines_keys(string text, InputEventKind kind, Key key)
    {
        Assert.True(InputTexts.TryParse(text, out var e, out var problem), problem);
        Assert.Equal((kind, key), (e.Kind, e.Key));
        Assert.Equal(text, InputTexts.Key(kind, key));
    }

    [Theory]
    [InlineData("INPUT_TEXT_a", "a")]
    [InlineData("INPUT_TEXT_hello world_with_underscores", "hello world_with_underscores")]
    [InlineData("INPUT_TEXT_ünï©ødé", "ünï©ødé")]
    public void Text_texts_carry_everything_after_their_head(string text, string typed)
    {
        Assert.True(InputTexts.TryParse(text, out var e, out var problem), problem);
        Assert.Equal(typed, e.Text);
        Assert.Equal(text, InputTexts.Typed(typed));
    }

    /// <summary>
    /// Several rows sit just past a rule. 1.0001 is one step above the range, -0.100 has the same
    /// six characters as a good fraction, and 0.5 lacks decimals. Key names are matched by exact
    /// case, so "a" fails where "A" passes, and the number 65 is not taken in place of a name.
    /// </summary>
    [Theory]
    [InlineData("INPUT_POINTER_DOWN_1.0001_0.5000", "fractions")]
    [InlineData("INPUT_POINTER_DOWN_-0.100_0.5000", "fractions")]
    [InlineData("INPUT_POINTER_DOWN_0.5_0.5", "fractions")]
    [InlineData("INPUT_POINTER_DOWN_0,5000_0.5000", "fractions")]
    [InlineData("INPUT_POINTER_DOWN_0.5000", "fractions")]
    [InlineData("INPUT_POINTER_DOWN_0.5000_0.5000_0.5000", "fractions")]
    [InlineData("INPUT_POINTER_MOVE_2.0000_0.5000", "fractions")]
    [InlineData("INPUT_WHEEL_", "decimal")]
    [InlineData("INPUT_WHEEL_1e3", "decimal")]
    [InlineData("INPUT_WHEEL_NaN", "decimal")]
    [InlineData("INPUT_WHEEL_1.2.3", "decimal")]
    [InlineData("INPUT_WHEEL_101", "beyond")]
    [InlineData("INPUT_KEY_DOWN_NoSuchKey", "unknown key")]
    [InlineData("INPUT_KEY_DOWN_65", "unknown key")]
    [InlineData("INPUT_KEY_DOWN_None", "unknown key")]
    [InlineData("INPUT_KEY_UP_a", "unknown key")]
    [InlineData("INPUT_KEY_DOWN_", "unknown key")]
    [InlineData("INPUT_TEXT_", "no text")]
    [InlineData("INPUT_TEXT_line\nbreak", "control character")]
    [InlineData("INPUT_POINTER_LEFT_0.5000_0.5000", "unknown input kind")]
    [InlineData("INPUT_", "unknown input kind")]
    [InlineData("KILL", "not an input text")]
    public void Malformed_and_out_of_range_texts_are_refused_with_the_reason(string text, string reason)
    {
        Assert.False(InputTexts.TryParse(text, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void An_overlong_text_is_refused_before_it_is_read()
    {
        // Typed puts the eleven characters of INPUT_TEXT_ before the x's, so this text is eleven
        // longer than MaxLength.
        var text = InputTexts.Typed(new string('x', InputTexts.MaxLength));
        Assert.False(InputTexts.TryParse(text, out _, out var problem));
        Assert.Contains("longer than", problem);
        // Cut to exactly MaxLength the same text is accepted, so the limit is inclusive and length
        // was the sole reason for the refusal.
        Assert.True(InputTexts.TryParse(text[..InputTexts.MaxLength], out _, out _));
    }
}
