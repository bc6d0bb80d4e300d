/*
 * Lays out a mixed tree in the fixture's panel, edits it and lays it out again, then compares the
 * rectangles with those of a second tree that got the same edit before its first layout. Build
 * makes both trees, and Changes holds the edits by name, which find their targets by the element
 * names Build sets. A second test changes a text under a hidden parent and checks its size once
 * the parent is displayed.
 */
using Tarnhollow.Engine.Ui;

namespace Tarnhollow.Engine.Tests.Ui;

/// <summary>A tree changed after it was laid out must end up exactly as the same tree laid out fresh.</summary>
public class IncrementalLayoutTests : UiFixture
{
    /// <summary>
    /// Returns a new tree on each call, so two copies can be edited apart. It mixes places where
    /// one edit reaches far: a label wrapping in a 300-wide column, wrapping chips, a percentage
    /// width and a row sized by its content.
    /// </summary>
    static VisualElement Build()
    {
        var top = new VisualElement("top") { Style = { FlexDirection = FlexDirection.Row, AlignItems = Align.FlexStart } };
        var left = new VisualElement("left") { Style = { Width = 300 } };
        left.Style.SetPadding(6);
        left.Add(new Label("Заголовок") { Name = "title", Style = { FontSize = 20 } });
        left.Add(new Label("Длинный текст, который переносится по словам в колонке") { Name = "body" });
        var chips = new VisualElement("chips") { Style = { FlexDirection = FlexDirection.Row, FlexWrap = Wrap.Wrap } };
        for (int i = 0; i < 5; i++) chips.Add(new VisualElement("chip" + i) { Style = { Width = 70, Height = 20, MarginRight = 4 } });
        left.Add(chips);
        var right = new VisualElement("right") { Style = { FlexGrow = 1 } };
        var hidden = new VisualElement("hidden") { Style = { Display = DisplayStyle.None } };
        hidden.Add(new Label("скрыто") { Name = "inner" });
        right.Add(hidden);
        right.Add(new VisualElement("pct") { Style = { Width = Length.Percent(50), Height = 10 } });
        var auto = new VisualElement("auto") { Style = { FlexDirection = FlexDirection.Row, AlignSelf = Align.FlexStart } };
        auto.Add(new VisualElement("a1") { Style = { Width = 40, Height = 15 } });
        auto.Add(new Label("7") { Name = "n" });
        right.Add(auto);
        top.Add(left);
        top.Add(right);
        return top;
    }

    /// <summary>
    /// Targets are looked up by name with the null check waived, so renaming an element in Build
    /// makes its edit throw.
    /// </summary>
    static readonly Dictionary<string, Action<VisualElement>> Changes = new()
    {
        ["a deep width"] = t => t.Q("a1")!.Style.Width = 90,
        ["a label's text"] = t => ((Label)t.Q("n")!).Text = "1 234 567",
        ["a wrapped paragraph"] = t => ((Label)t.Q("body")!).Text = "Коротко",
        ["the column's width"] = t => t.Q("left")!.Style.Width = 180,
        ["text hidden, then shown"] = t => { ((Label)t.Q("inner")!).Text = "теперь длиннее"; t.Q("hidden")!.Style.Display = DisplayStyle.Flex; },
        ["a child removed"] = t => t.Q("chip1")!.RemoveFromHierarchy(),
        ["a child moved to another parent"] = t => t.Q("right")!.Add(t.Q("chip2")!),
        ["an inherited font size"] = t => t.Q("left")!.Style.FontSize = 24,
        ["padding of the outer box"] = t => t.Style.SetPadding(12),
    };

    public static TheoryData<string> Names => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Matches_a_fresh_layout(string change)
    {
        var a = Build();
        panel.Root.Add(a);
        Frame();
        Changes[change](a);
        if (change == "text hidden, then shown") { Frame(); }
        Frame(1);

        // The size must match the fixture panel's, because the right column grows into the room
        // left over and "pct" takes half of that.
        var fresh = new Panel(800, 600);
        var b = Build();
        Changes[change](b);
        fresh.Root.Add(b);
        fresh.Update(0);

        var all = a.Descendants().Prepend(a).ToList();
        var other = b.Descendants().Prepend(b).ToList();
        // The lists are paired by index below, so a differing count has to fail first.
        Assert.Equal(other.Count, all.Count);
        for (int i = 0; i < all.Count; i++)
            Assert.True(all[i].Layout == other[i].Layout, $"{change}: {all[i].Name} is {all[i].Layout}, fresh {other[i].Layout}");
    }

    [Fact]
    public void A_change_inside_a_display_none_subtree_shows_once_displayed()
    {
        var a = Build();
        panel.Root.Add(a);
        Frame();
        ((Label)a.Q("inner")!).Text = "а это гораздо более длинный текст";
        // This pass runs while the parent is still hidden, so the new text must not be lost before
        // the parent is displayed.
        Frame(1);
        var hidden = a.Q("hidden")!;
        hidden.Style.Display = DisplayStyle.Flex;
        Frame(2);
        var inner = (Label)a.Q("inner")!;
        var single = new Label("а это гораздо более длинный текст");
        panel.Root.Add(new VisualElement { Style = { AlignItems = Align.FlexStart } });
        // Index 1 is the wrapper just added, as the tree went in first.
        panel.Root[1].Add(single);
        Frame(3);
        Assert.Equal(single.Layout.Height, inner.Layout.Height, 2);
        Assert.True(inner.Layout.Width > 0);
    }
}
