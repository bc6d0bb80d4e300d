/*
 * Edits one line of text held as a string plus two indices, caret and anchor, whose span is the
 * selection. Key, text and pointer handlers turn events into Insert, DeleteRange, Move or
 * CaretIndex. Changes of the string go through Set, which cleans, limits and compares before it
 * stores, snaps both indices and sends the ChangeEvent. CaretMoved then restarts the blink,
 * scrolls the text and asks for a repaint, and PaintCaret draws selection and caret from the same
 * text layout.
 */
using System.Globalization;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;

namespace Tarnhollow.Engine.Ui;

/// <summary>
/// A single-line text input: caret, typed Unicode text, Backspace/Delete by whole characters, arrows, Home/End,
/// Shift to select, Ctrl+A/C/X/V through the platform clipboard, a maximum length and a placeholder. While it
/// has the focus the panel reports the keyboard as captured, so game keys do not fire. Parts: "textfield-label",
/// "textfield-input" (the box) and "textfield-text" inside it.
/// </summary>
public class TextField : LabeledControl
{
    public const string LabelName = "textfield-label", InputName = "textfield-input", TextName = "textfield-text";

    sealed class TextPart : TextElement
    {
        readonly TextField owner;
        public TextPart(TextField owner) { this.owner = owner; Name = TextName; PickingMode = PickingMode.Ignore; }
        protected internal override string ShownText => owner.value.Length == 0 ? owner.placeholder : owner.value;
        /// <summary>
        /// The placeholder borrows the resolved text colour at 45% of its alpha, so a colour with
        /// alpha 1 shows it at 0.45.
        /// </summary>
        protected internal override Color TextColor => owner.value.Length == 0 ? ResolvedText.Color.WithAlpha(ResolvedText.Color.A * 0.45f) : ResolvedText.Color;
        public void Changed() => InvalidateText();
    }

    string value = "", placeholder = "";
    /// <summary>
    /// UTF-16 indices into value, kept on text element boundaries. Equal means no selection; the
    /// caret may lie before the anchor, so use Selection for an ordered pair.
    /// </summary>
    int caret, anchor;
    bool caretOn;
    ScheduledItem? blink;
    readonly TextPart text;

    public VisualElement Input { get; }
    public TextElement TextElement => text;
    /// <summary>Characters (text elements) at most; 0 or less: no limit.</summary>
    public int MaxLength { get; set; } = -1;

    public TextField(string? label = null) : base(label, LabelName)
    {
        Input = new VisualElement(InputName);
        var s = Input.Style;
        s.FlexGrow = 1;
        s.AlignSelf = Align.Stretch;
        s.JustifyContent = Justify.Center;
        // Clipping goes with KeepCaretVisible, which slides the unwrapped, unshrunk text sideways
        // behind the box's edges.
        s.Overflow = Overflow.Hidden;
        s.BackgroundColor = new Color(0, 0, 0, 0.35f);
        s.SetBorderWidth(1);
        s.SetBorderColor(new Color(1, 1, 1, 0.35f));
        s.SetBorderRadius(3);
        s.PaddingLeft = s.PaddingRight = 4;
        s.PaddingTop = s.PaddingBottom = 2;
        HierarchyAdd(Input);

        text = new TextPart(this);
        text.Style.WhiteSpace = WhiteSpace.NoWrap;
        text.Style.FlexShrink = 0;
        text.Style.AlignSelf = Align.FlexStart;
        text.PaintContent += PaintCaret;
        Input.Add(text);

        RegisterCallback<FocusInEvent>(_ => StartBlink());
        RegisterCallback<FocusOutEvent>(_ => StopBlink());
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<KeyDownEvent>(OnKey);
        RegisterCallback<TextInputEvent>(e => { Insert(e.Text); e.StopPropagation(); });
        // A narrower or wider box changes which part of the text fits, so the scroll is worked out
        // again without any caret move.
        Input.RegisterCallback<GeometryChangedEvent>(_ => KeepCaretVisible());
    }

    /// <summary>
    /// Panel.MoveFocus reads this: Activate on such an element steps to the next one instead of
    /// sending a click.
    /// </summary>
    public override bool TakesTextInput => true;

    public string Placeholder
    {
        get => placeholder;
        // The placeholder is on show only while the value is empty, so otherwise the text needs no
        // new layout.
        set { placeholder = value ?? ""; if (this.value.Length == 0) text.Changed(); }
    }

    /// <summary>Setting it (cut to MaxLength) sends a ChangeEvent when it changed.</summary>
    public string Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(string v) => Set(v, false);

    public void RegisterValueChangedCallback(Action<ChangeEvent<string>> callback) => RegisterCallback(callback);

    public int CaretIndex
    {
        get => caret;
        set { caret = anchor = Snap(value); CaretMoved(); }
    }

    public (int Start, int End) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    public void SelectAll() { anchor = 0; caret = value.Length; CaretMoved(); }

    static int Count(string s) => new StringInfo(s).LengthInTextElements;

    string Limit(string v)
    {
        // Counts text elements, not chars: an emoji stored as a surrogate pair uses one place of
        // MaxLength though it is two chars long.
        if (MaxLength <= 0 || Count(v) <= MaxLength) return v;
        var si = new StringInfo(v);
        return si.SubstringByTextElements(0, MaxLength);
    }

    void Set(string v, bool notify)
    {
        // Cleaning comes before limiting, so removed characters use up no room. Null becomes the
        // empty string, and the comparison below sees the final text: setting "a\n" over "a"
        // changes nothing and sends nothing.
        v = Limit(Clean(v ?? ""));
        if (v == value) return;
        var old = value;
        value = v;
        // Snap reads value, so the new string must be stored first. Going from "hello" with the
        // caret at 5 to "hi" leaves it at 2.
        caret = Snap(caret);
        anchor = Snap(anchor);
        text.Changed();
        CaretMoved();
        // Sent last, so a handler that reads the field finds the new value with a caret and
        // selection that fit it.
        if (notify) Send(new ChangeEvent<string> { PreviousValue = old, NewValue = v });
    }

    // one line: line breaks and other control characters become nothing, tabs spaces
    static string Clean(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        var b = new System.Text.StringBuilder(s.Length);
        // The tab is tested first because char.IsControl is true for it too. "a\tb\r\nc" becomes
        // "a bc".
        foreach (var c in s) { if (c == '\t') b.Append(' '); else if (!char.IsControl(c)) b.Append(c); }
        return b.ToString();
    }

    /// <summary>Types text at the caret, replacing the selection; what does not fit under MaxLength is dropped.</summary>
    public void Insert(string typed)
    {
        typed = Clean(typed ?? "");
        if (typed.Length == 0) return;
        var (a, z) = Selection;
        string rest = value.Remove(a, z - a);
        if (MaxLength > 0)
        {
            // Room is counted without the selected text, since typing replaces it. With MaxLength
            // 5, "abcde" and two characters selected, two more fit.
            int room = MaxLength - Count(rest);
            if (room <= 0) return;
            if (Count(typed) > room) typed = new StringInfo(typed).SubstringByTextElements(0, room);
        }
        // Set before the value changes, so that Set snaps the new position and ChangeEvent
        // handlers already see it. Here it may exceed the old value's length.
        caret = anchor = a + typed.Length;
        Set(rest.Insert(a, typed), true);
        // Set returns early when the typed text equals what it replaced; the caret has still moved
        // and the selection is gone, so this call is needed.
        CaretMoved();
    }

    // the caret stands between whole characters: typing inside a surrogate pair or a cluster would break it
    int Snap(int i)
    {
        // For "a", a surrogate pair and "b" the stops are 0, 1, 3 and 4, so index 2 falls back to
        // 1. Out-of-range indices are clamped first.
        i = Math.Clamp(i, 0, value.Length);
        int last = 0;
        foreach (var stop in Stops()) { if (stop > i) break; last = stop; }
        return last;
    }

    int PrevStop(int i)
    {
        if (i <= 0) return 0;
        int last = 0;
        foreach (var stop in Stops()) { if (stop >= i) break; last = stop; }
        return last;
    }

    int NextStop(int i)
    {
        foreach (var stop in Stops()) if (stop > i) return stop;
        return value.Length;
    }

    IEnumerable<int> Stops()
    {
        var e = StringInfo.GetTextElementEnumerator(value);
        while (e.MoveNext()) yield return e.ElementIndex;
        // The enumerator gives only the start of each element, so the end of the text is added.
        // For an empty value it is the sole stop, 0.
        yield return value.Length;
    }

    void DeleteRange(int a, int z)
    {
        // Backspace at the start and Delete at the end arrive here as empty ranges and do nothing.
        if (z <= a) return;
        caret = anchor = a;
        Set(value.Remove(a, z - a), true);
        CaretMoved();
    }

    void OnKey(KeyDownEvent e)
    {
        bool shift = (e.Modifiers & KeyModifiers.Shift) != 0;
        var (a, z) = Selection;
        switch (e.Key)
        {
            case UiKey.Backspace: if (a != z) DeleteRange(a, z); else DeleteRange(PrevStop(caret), caret); break;
            case UiKey.Delete: if (a != z) DeleteRange(a, z); else DeleteRange(caret, NextStop(caret)); break;
            // Without Shift, an arrow on a selection only collapses it to that side. With Shift
            // the caret moves one stop and the anchor stays.
            case UiKey.Left: Move(a != z && !shift ? a : PrevStop(caret), shift); break;
            case UiKey.Right: Move(a != z && !shift ? z : NextStop(caret), shift); break;
            case UiKey.Home: Move(0, shift); break;
            case UiKey.End: Move(value.Length, shift); break;
            case UiKey.A when e.Ctrl: SelectAll(); break;
            case UiKey.C when e.Ctrl: Clipboard.SetText(a != z ? value[a..z] : value); break;
            case UiKey.X when e.Ctrl:
                Clipboard.SetText(a != z ? value[a..z] : value);
                // With no selection, cut takes the whole text, as copy does.
                if (a != z) DeleteRange(a, z); else { caret = anchor = 0; Set("", true); }
                break;
            case UiKey.V when e.Ctrl: Insert(Clipboard.GetText()); break;
            case UiKey.Escape: Blur(); break;
        }
        // Stops every key, including those without a case above, so no element after the field
        // hears it.
        e.StopPropagation();
    }

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, value.Length);
        if (!extend) anchor = caret;
        CaretMoved();
    }

    void OnDown(PointerDownEvent e)
    {
        var local = text.WorldToLocal(e.Position);
        var block = text.LayoutFor(float.NaN);
        // An empty value must give 0 here, because the layout then measures the placeholder. The
        // CaretIndex setter snaps the result and drops the selection.
        CaretIndex = value.Length == 0 ? 0 : block.IndexAt(local.X - text.ContentRect.X);
    }

    void CaretMoved()
    {
        caretOn = true;
        // Pausing and starting again keeps the caret solid for a full interval after each move.
        blink?.Pause();
        if (IsFocused) StartBlink();
        KeepCaretVisible();
        text.MarkDirtyRepaint();
    }

    // scroll the text sideways so the caret stays inside the box
    void KeepCaretVisible()
    {
        float boxW = Input.ContentRect.Width;
        if (boxW <= 0) return;
        float x = value.Length == 0 ? 0 : text.LayoutFor(float.NaN).CaretX(caret);
        // The scroll offset is stored only in the text's translation, negated.
        float shift = -text.Style.Translate.X;
        if (x - shift > boxW - 2) shift = x - boxW + 2;
        if (x - shift < 0) shift = x;
        float full = value.Length == 0 ? 0 : text.LayoutFor(float.NaN).Width;
        // The 2 units leave space for the caret at the right end. Box 100, caret at 150, text 160
        // wide: shift becomes 52, under the maximum of 62. Text shorter than the box ends at 0 or
        // close to it.
        shift = MathX.Clamp(shift, 0, MathF.Max(0, full - boxW + 2));
        text.Style.Translate = new(-shift, 0);
    }

    void StartBlink()
    {
        caretOn = true;
        text.MarkDirtyRepaint();
        if (blink == null) blink = Schedule.Execute(() => { caretOn = !caretOn; text.MarkDirtyRepaint(); }).StartingIn(530).Every(530);
        else { blink.StartingIn(530); blink.Resume(); }
    }

    void StopBlink()
    {
        blink?.Pause();
        // Losing the focus drops the selection but keeps the caret's place.
        anchor = caret;
        text.MarkDirtyRepaint();
    }

    void PaintCaret(PaintContext ctx)
    {
        if (!IsFocused) return;
        var p = ctx.Painter;
        var cr = text.ContentRect;
        float h = text.ResolvedText.FontSize * 1.2f;
        var block = text.LayoutFor(float.NaN);
        if (value.Length > 0 && caret != anchor)
        {
            var (a, z) = Selection;
            float x0 = cr.X + block.CaretX(a), x1 = cr.X + block.CaretX(z);
            p.FillColor = new Color(0.3f, 0.55f, 1f, 0.45f);
            p.BeginPath();
            p.MoveTo(new(x0, cr.Y)); p.LineTo(new(x1, cr.Y)); p.LineTo(new(x1, cr.Y + h)); p.LineTo(new(x0, cr.Y + h));
            p.ClosePath();
            p.Fill();
        }
        if (!caretOn) return;
        // The highlight above does not depend on the blink; only this line does.
        float x = cr.X + (value.Length == 0 ? 0 : block.CaretX(caret));
        p.StrokeColor = text.ResolvedText.Color;
        p.LineWidth = 1.5f;
        p.BeginPath();
        p.MoveTo(new(x, cr.Y));
        p.LineTo(new(x, cr.Y + h));
        p.Stroke();
    }
}
