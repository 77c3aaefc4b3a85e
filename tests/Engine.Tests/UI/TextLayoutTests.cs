/*
 * Checks text layout and the binding of a value to a label. The layout tests call Update on a
 * fresh TextLayout with fixed approximate metrics, then read its lines, codepoints, width and
 * height. The private Lines helper turns the laid-out codepoint ranges back into strings for
 * comparison. The binding test needs a UiFixture, because it creates a real label in a world.
 */
using R3;

namespace Parade.Engine.Tests.UI;

public class TextLayoutTests
{
    // Approximate metrics at size 10: narrow characters advance 6, CJK ones 10.
    [Theory]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]
    [InlineData("hello   world again", 60f, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghij", 30f, new[] { "abcde", "fghij" })]          // one word wider than the line breaks inside
    [InlineData("プレイヤーデータ", 45f, new[] { "プレイヤ", "ーデータ" })] // CJK breaks between any two characters
    [InlineData("Level 12\nnext", 200f, new[] { "Level 12", "next" })]
    [InlineData("", 100f, new[] { "" })]
    public void Wraps_at_the_width(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Update(text, 10f, width, wrap: true, ApproximateFontMetrics.Instance);
        Assert.Equal(expected, Lines(layout));
        // A line may exceed the width only when it holds a single character, since that cannot be
        // broken further.
        foreach (var line in layout.Lines)
            Assert.True(line.Width <= width || line.Count == 1, $"line of width {line.Width} exceeds {width}");
        // Each line adds 14.5 units at size 10, so two lines make 29; the empty text still has one
        // line and so a height.
        Assert.Equal(expected.Length * 14.5f, layout.Height, 3);
    }

    [Fact]
    public void Without_wrap_lines_break_only_at_newlines()
    {
        var layout = new TextLayout();
        // The text is 148 units wide against a limit of 20, so a single line proves that the width
        // is ignored.
        layout.Update("吹っ飛ばす強さ(Player): 0.1", 10f, 20f, wrap: false, ApproximateFontMetrics.Instance);
        Assert.Single(layout.Lines);
        // 7 wide characters and 13 narrow ones.
        Assert.Equal(7 * 10f + 13 * 6f, layout.Width, 3);
    }

    [Fact]
    public void Surrogate_pairs_are_one_character()
    {
        var layout = new TextLayout();
        layout.Update("a😀b", 10f, 100f, wrap: true, ApproximateFontMetrics.Instance);
        Assert.Equal(new[] { 'a', 0x1F600, 'b' }, layout.Codepoints.ToArray());
    }

    [Fact]
    public void Text_binding_shows_every_value_until_the_text_is_destroyed()
    {
        using var f = new UiFixture();
        var canvas = Ui.CreateCanvas();
        var label = Ui.CreateText(canvas, "");
        var level = new ReactiveProperty<int>(0);
        // Subscribing delivers the current value at once, so the label reads "Level 0" before any
        // change.
        level.Select(l => $"Level {l}").SubscribeToText(label);
        Assert.Equal("Level 0", label.text);
        level.Value = 3;
        Assert.Equal("Level 3", label.text);

        SceneObject.Destroy(label.SceneObject);
        level.Value = 4;
        Assert.Equal("Level 3", label.text);
    }

    private static string[] Lines(TextLayout layout)
    {
        var cps = layout.Codepoints.ToArray();
        var result = new string[layout.Lines.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var l = layout.Lines[i];
            var sb = new System.Text.StringBuilder();
            // Start and Count index codepoints, not UTF-16 units, so each one is converted
            // separately.
            for (int k = l.Start; k < l.Start + l.Count; k++) sb.Append(char.ConvertFromUtf32(cps[k]));
            result[i] = sb.ToString();
        }
        return result;
    }
}
