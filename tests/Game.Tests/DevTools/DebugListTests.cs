/*
 * Checks the pages of the debug menu through simulated taps and typing: plain rows, rows with plus
 * and minus buttons, input rows, row order and closing of nested pages. A test creates a page,
 * adds rows, and steps a frame before it taps or measures them. Callbacks write to local counters
 * and lists, which are then compared with what was tapped or typed.
 */
using Parade.Engine;
using Parade.Game.DevTools;

namespace Parade.Game.Tests.DevTools;

public sealed class DebugListTests
{
    [Fact]
    public void Tapped_rows_fire_their_callback_and_rows_without_one_ignore_taps()
    {
        using var t = new DebugTestWorld();
        var page = t.CreatePage();
        int taps = 0;
        var silent = page.AddItem("silent", null);
        var counted = page.AddItem("counted", () => taps++);
        t.Host.Step();
        Assert.NotNull(silent);
        Assert.NotNull(counted);

        // Two taps on the row without a callback must leave the counter at 0, so the 1 further
        // down can come from the other row alone.
        t.Tap(silent);
        t.Tap(silent);
        Assert.Equal(0, taps);
        t.Tap(counted);
        Assert.Equal(1, taps);
        Assert.Equal("silent", silent.text);
        t.AssertNoErrors();
    }

    [Fact]
    public void Plus_and_minus_pass_the_row_label_that_add_editable_item_returned()
    {
        using var t = new DebugTestWorld();
        var page = t.CreatePage();
        var received = new List<(string Which, Text Label)>();
        // The plus callback changes the text through its argument while minus just records it.
        // That the returned label then reads "after plus" shows that both are one object.
        var label = page.AddEditableItem("value", l => { received.Add(("plus", l)); l.text = "after plus"; }, l => received.Add(("minus", l)));
        var other = page.AddEditableItem("other", null, null);
        t.Host.Step();
        Assert.NotNull(label);
        // Adding the row returns its label, so the row with the buttons is reached by searching
        // upwards from there.
        var row = label.SceneObject.GetComponentInParent<DebugListEditableItem>()!;

        t.Tap(row.Plus!);
        Assert.Equal("after plus", label.text);
        t.Tap(row.Minus!);
        Assert.Equal(2, received.Count);
        Assert.Equal("plus", received[0].Which);
        Assert.Same(label, received[0].Label);
        Assert.Same(label, received[1].Label);

        // A row with unset callbacks ignores its buttons.
        var otherRow = other!.SceneObject.GetComponentInParent<DebugListEditableItem>()!;
        t.Tap(otherRow.Plus!);
        t.Tap(otherRow.Minus!);
        Assert.Equal("other", other.text);
        // Still two entries, from the first row, so the taps on the other row did not reach its
        // neighbour's callbacks.
        Assert.Equal(2, received.Count);
        t.AssertNoErrors();
    }

    [Fact]
    public void Rows_stack_in_the_order_they_were_added()
    {
        using var t = new DebugTestWorld();
        var page = t.CreatePage();
        var first = page.AddItem("first", null)!;
        var second = page.AddEditableItem("second", null, null)!;
        var third = page.AddItem("third", null)!;
        t.Host.Step();

        // Screen Y grows downwards, so the row added first must have the smallest value.
        float y1 = UiQuery.ScreenCenterOf(first).Y, y2 = UiQuery.ScreenCenterOf(second).Y, y3 = UiQuery.ScreenCenterOf(third).Y;
        Assert.True(y1 < y2 && y2 < y3, $"rows at {y1}, {y2}, {y3} are not stacked from the top");
        // The label's parent is the row and the row's parent is the scroll content, hence two
        // steps up.
        Assert.Same(page.ScrollView!.Content!.Transform, first.Transform.Parent!.Parent);
    }

    [Fact]
    public void Closing_a_page_removes_its_rows_and_the_child_pages_under_it()
    {
        using var t = new DebugTestWorld();
        var root = t.CreatePage();
        root.AddItem("row", null);
        var childTemplate = t.World.Resources.Load<ObjectTemplate>(DebugMenuRoot.DebugListPrefabPath)!;
        // Parenting each page to the one before it forms the chain root, child, grandchild, and
        // closing the root has to take down the whole chain.
        var child = t.World.Instantiate(childTemplate, root.Transform).GetComponent<DebugList>()!;
        var grandChild = t.World.Instantiate(childTemplate, child.Transform).GetComponent<DebugList>()!;
        var childRow = child.AddItem("child row", null)!;
        t.Host.Step();

        // The topmost page's close button is the grandchild's; close the root from code, as a tap on it would.
        root.BtnClose!.Click();
        // A click from code advances no frame by itself, so one is stepped before the results are
        // checked.
        t.Host.Step();

        Assert.True(root.SceneObject.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.True(grandChild.SceneObject.IsDestroyed);
        Assert.True(childRow.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_top_page_close_button_closes_only_that_page()
    {
        using var t = new DebugTestWorld();
        var root = t.CreatePage();
        var childTemplate = t.World.Resources.Load<ObjectTemplate>(DebugMenuRoot.DebugListPrefabPath)!;
        var child = t.World.Instantiate(childTemplate, root.Transform).GetComponent<DebugList>()!;
        t.Host.Step();

        // The child lies over the root, so its button is the one a tap can reach first; the root's
        // own button is tapped after the child has gone.
        t.Tap(child.BtnClose!);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.False(root.SceneObject.IsDestroyed);
        t.Tap(root.BtnClose!);
        Assert.True(root.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_input_row_reports_every_change_and_the_end_of_the_edit()
    {
        using var t = new DebugTestWorld();
        var page = t.CreatePage();
        var changes = new List<string>();
        var ends = new List<string>();
        // The lists' own Add methods serve as callbacks, so each report is stored in order and a
        // duplicate would show up as an extra entry.
        var field = page.AddInputItem("ab", changes.Add, ends.Add);
        t.Host.Step();
        Assert.NotNull(field);
        Assert.Equal("ab", field.text);

        t.Tap(field);
        Assert.True(field.IsFocused);
        t.Host.Type("c");
        // Enter ends the edit without counting as a change: one typed character gives one entry
        // "abc" in each list.
        t.Host.PressKey(Key.Enter);

        Assert.Equal(new[] { "abc" }, changes);
        Assert.Equal(new[] { "abc" }, ends);
        // The visible text component is compared as well, since the field's value alone wouldn't
        // show what is displayed.
        Assert.Equal("abc", field.TextComponent!.text);
    }
}
