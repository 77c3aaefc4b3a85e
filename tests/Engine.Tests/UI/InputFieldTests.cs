/*
 * Checks how an input field gains and loses focus, filters typed text and reports changes.
 * MakeField builds a field on a fresh canvas and attaches a Recorded, which collects value changes
 * and the end of each edit as seen by both the observable and the event. Tests focus the field by
 * clicking it, send keys through the host, and compare the field's value with the recorded lists.
 * Typing before that click, or after the edit has ended, must leave the value alone.
 */
using R3;
using static Parade.Engine.Tests.UI.RectAssert;

namespace Parade.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Keeps values in arrival order, so tests can detect a missing, repeated or misordered
    /// notification, not just a wrong final text.
    /// </summary>
    private sealed class Recorded
    {
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();
        public readonly List<string> EventEnds = new();
    }

    private static (InputField field, Recorded rec) MakeField(UiFixture f, InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var canvas = Ui.CreateCanvas();
        var field = Ui.CreateInputField(canvas, "Type here", V(600f, 120f));
        // A limit of 0 means no limit: the default field accepts ten digits in the backspace test.
        field.ContentType = type;
        field.CharacterLimit = limit;
        var rec = new Recorded();
        field.OnValueChangedAsObservable().Subscribe(v => rec.Changes.Add(v));
        field.OnEndEditAsObservable().Subscribe(v => rec.Ends.Add(v));
        field.EndEdit += v => rec.EventEnds.Add(v);
        f.Host.Step();
        return (field, rec);
    }

    [Fact]
    public void Click_focuses_typing_appends_backspace_deletes_enter_ends_once()
    {
        using var f = new UiFixture();
        var (field, rec) = MakeField(f);

        f.Host.Type("x");
        Assert.Equal("", field.Value);          // not focused yet: typing goes nowhere

        f.Host.ClickOn(field);
        Assert.True(field.IsFocused);
        f.Host.Type("ab");
        f.Host.Type("c");
        f.Host.PressKey(Key.Backspace);
        Assert.Equal("ab", field.Value);
        // Changes are reported per character, not per Type call: "ab" typed at once gives "a" and
        // then "ab", and the backspace adds a second "ab".
        Assert.Equal(new[] { "a", "ab", "abc", "ab" }, rec.Changes);
        Assert.Equal("ab", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);

        f.Host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab" }, rec.Ends);
        Assert.Equal(new[] { "ab" }, rec.EventEnds);

        // Enter has ended the edit, so neither the text nor a second Enter may reach the field,
        // and the count of ends stays at one.
        f.Host.Type("zz");
        f.Host.PressKey(Key.Enter);
        Assert.Equal("ab", field.Value);
        Assert.Single(rec.Ends);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit_once()
    {
        using var f = new UiFixture();
        var (field, rec) = MakeField(f);
        f.Host.ClickOn(field);
        f.Host.Type("7");
        f.Host.Click(V(50f, 50f));
        // The second click lands outside a field that has already lost focus, and must not report
        // another end.
        f.Host.Click(V(60f, 60f));
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "7" }, rec.Ends);
    }

    [Fact]
    public void Holding_backspace_repeats()
    {
        using var f = new UiFixture();
        var (field, _) = MakeField(f);
        f.Host.ClickOn(field);
        f.Host.Type("0123456789");
        f.Host.KeyDown(Key.Backspace);
        // After 0.4 seconds only the initial press has deleted a digit, so the repeat delay is
        // longer than that.
        f.Host.StepSeconds(0.4f);
        Assert.Equal("012345678", field.Value);
        f.Host.StepSeconds(0.5f);
        f.Host.KeyUp(Key.Backspace);
        f.Host.Step();
        // By 0.9 seconds at least six of the ten digits must be gone, five or more of them by
        // repeating. The loose bound avoids tying the test to an exact repeat rate.
        Assert.True(field.Value.Length <= 4, field.Value);
    }

    /// <summary>
    /// Characters are rejected singly and the rest kept. In "-12a3-.4" the letter, the later minus
    /// and the point are dropped, leaving "-1234"; a decimal keeps its first point and drops the
    /// second.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Standard, 4, "ラベル名前", "ラベル名")]
    [InlineData(InputContentType.Standard, 0, "a\tb", "ab")]
    public void Content_type_and_limit_filter_typing(InputContentType type, int limit, string typed, string expected)
    {
        using var f = new UiFixture();
        var (field, _) = MakeField(f, type, limit);
        f.Host.ClickOn(field);
        f.Host.Type(typed);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void Setting_the_value_from_code_notifies_unless_asked_not_to()
    {
        using var f = new UiFixture();
        var (field, rec) = MakeField(f);
        field.text = "5";
        field.SetTextWithoutNotify("6");
        // The value is already "6" from the silent call, so assigning it again is no change and
        // adds nothing to the list.
        field.text = "6";
        Assert.Equal(new[] { "5" }, rec.Changes);
        Assert.Equal("6", field.TextComponent!.Value);
    }

    [Fact]
    public void A_field_over_an_existing_label_starts_from_its_text()
    {
        using var f = new UiFixture();
        var canvas = Ui.CreateCanvas();
        var label = Ui.CreateText(canvas, "default");
        // The field is added to the label's own object, and must adopt that label and its text
        // instead of starting empty.
        var field = label.AddComponent<InputField>();
        Assert.Same(label, field.TextComponent);
        Assert.Equal("default", field.Value);
    }
}
