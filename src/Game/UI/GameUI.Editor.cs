using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the mountain editor: the frame, the mountain-wide controls, the profile and the sharing sheet
public sealed partial class GameUI
{
    /// <summary>The editor list's last scroll offset; never reset, so the place survives rebuilds and re-opening.</summary>
    public Vector2 editorScroll;
    MountainProfile? profile;
    Label? editorStats;
    Label? editorCode;

    /// <summary>The surfaces a chip row offers; rock and log are the track's own, never the player's.</summary>
    public static readonly SurfaceType[] EditorSurfaces =
    {
        SurfaceType.HardDirt, SurfaceType.SoftDirt, SurfaceType.LooseDirt, SurfaceType.ShallowSand,
        SurfaceType.DeepSand, SurfaceType.Chalk, SurfaceType.Forest,
    };

    internal MountainProfile? EditorProfile => profile;
    internal Label? EditorStats => editorStats;
    internal Label? EditorCode => editorCode;

    /// <summary>Lets go of the last build's elements; every screen change or rebuild starts here.</summary>
    void ForgetEditor()
    {
        profile = null;
        editorStats = null;
        editorCode = null;
        editorList = null;
        pendingCards.Clear();
    }

    VisualElement BuildEditor()
    {
        var game = this.game!;
        var def = game.Editing;
        if (def == null) return BuildMap();

        var paper = Paper();
        paper.Name = "editor";
        var head = Ui.Row();
        head.Style.MarginBottom = 6;
        head.Add(BackButton(() => Stored(game.CloseEditor)));
        var name = new TextField { Name = "editor-name", MaxLength = MountainDefinition.MaxNameLength };
        name.SetValueWithoutNotify(def.name ?? "");
        name.Style.FlexGrow = 1;
        name.Style.FontSize = 30;
        name.Style.MarginLeft = name.Style.MarginRight = 16;
        Ui.Field(name);
        Ui.Display(name);
        // the store trims and fills a blank name; typing is never refused here
        name.RegisterValueChangedCallback(e => def.name = e.NewValue);
        head.Add(name);
        var ride = Ui.IconButton(Icon.Kind.Play, Loc.T(game.EditingCopyOf != null ? "Проехать копию" : "Проехать"), () => Stored(game.RideEditing), 24, primary: true);
        ride.Name = "editor-ride";
        ride.DefaultFocus = true;
        ride.Style.MarginRight = 0;
        head.Add(ride);
        paper.Add(head);

        if (game.EditorError is { } error)
        {
            var bad = Ui.Label(error, 20, Ui.Bad, bold: true);
            bad.Name = "editor-error";
            bad.Style.MarginLeft = Ui.S(8);
            bad.Style.MarginBottom = Ui.S(6);
            paper.Add(bad);
        }
        if (game.EditingCopyOf != null)
        {
            var note = Ui.Label(Loc.T("Копия горы для редактора — в кампании не засчитывается"), 20, Ui.Accent, bold: true);
            note.Name = "editor-copy-note";
            note.Style.MarginLeft = Ui.S(8);
            note.Style.MarginBottom = Ui.S(6);
            paper.Add(note);
        }
        var rule = Ui.Rule(1);
        rule.Style.MarginBottom = 8;
        paper.Add(rule);

        var list = new ScrollView { Name = "editor-list" };
        editorList = list;
        list.ScrollChanged += _ => FillNearView();
        list.Style.FlexGrow = 1;
        Ui.Scroll(list);
        // the first layout's scroller echo would write 0 over the saved place: listen only once it is restored
        bool restored = false;
        list.Content.RegisterCallbackOnce<GeometryChangedEvent>(_ =>
        {
            list.ScrollOffset = editorScroll;
            restored = true;
        });
        list.VerticalScroller.Slider.RegisterValueChangedCallback(_ => { if (restored) editorScroll = list.ScrollOffset; });
        paper.Add(list);

        var preview = Ui.Sheet(16);
        profile = new MountainProfile(def) { Name = "editor-profile" };
        profile.Style.Height = Ui.S(140);
        preview.Add(profile);
        editorStats = Ui.Note("", 18);
        editorStats.Name = "editor-stats";
        editorStats.Style.MarginTop = 6;
        preview.Add(editorStats);
        RefreshEditorStats();
        list.Add(preview);

        list.Add(MountainSheet(def));
        AddSectionCards(list, def);

        list.Add(AddButton("editor-add-section", "+ Секция", () => AddSection(def), 24, 10, def.sections.Count < MountainDefinition.MaxSections));

        list.Add(SharingSheet(def));
        return paper;
    }

    /// <summary>Back and ride store first; a refused store leaves the editor open, showing why.</summary>
    void Stored(Action store)
    {
        store();
        if (game is { Screen: GameScreen.Editor, EditorError: not null }) RebuildEditor();
    }

    VisualElement MountainSheet(MountainDefinition def)
    {
        var sheet = Ui.Sheet(16);
        sheet.Name = "editor-mountain";
        sheet.Style.MarginTop = 8;
        sheet.Add(Ui.Title(Loc.T("Гора"), 22, Ui.Text, heavy: false));
        sheet.Add(ValueSlider(Loc.T("Ширина, м"), 5, 30, def.width, 0.5f, v => { def.width = v; EditorChanged(); }));
        sheet.Add(ValueSlider(Loc.T("Разгон, м"), 5, 60, def.runup, 1, v => { def.runup = v; EditorChanged(); }));
        sheet.Add(ValueSlider(Loc.T("Кочки, м"), 0, 0.8f, def.bumps, 0.05f, v => { def.bumps = v; EditorChanged(); }));
        sheet.Add(Ui.Section(Loc.T("Грунт")));
        var current = MountainDefinition.ParseSurface(def.baseSurface, SurfaceType.HardDirt).ToString();
        sheet.Add(SurfaceRow(current, false, s => { def.baseSurface = s; RebuildEditor(); }));
        var dice = Ui.IconButton(Icon.Kind.Dice, Loc.T("Другие детали (ограда, растительность, кочки)"), () =>
        {
            def.seed = Random.Shared.Next(1, 100000);
            EditorChanged();
        }, 20);
        dice.Name = "editor-dice";
        dice.Style.MarginTop = 8;
        dice.Style.AlignSelf = Align.FlexStart;
        sheet.Add(dice);
        return sheet;
    }

    // ---- section cards filled as the list nears them ----
    // forty sections of sliders and chips cost far more than a frame to build and lay out, so a card
    // away from the view stands empty at its last known (or estimated) height until it is needed

    ScrollView? editorList;
    readonly List<(VisualElement Card, MountainDefinition Def, int Index)> pendingCards = new();
    readonly Dictionary<MountainSection, float> cardHeights = new(ReferenceEqualityComparer.Instance);
    MountainDefinition? cardHeightsOf;
    /// <summary>How far above and below the view, in panel units, a scroll fills cards at once.</summary>
    const float FillAhead = PanelHeight * 0.5f;

    /// <summary>Cards still empty; they fill one a frame, or at once when the list nears them.</summary>
    internal int PendingEditorCards => pendingCards.Count;
    internal Dictionary<MountainSection, float> CardHeights => cardHeights;

    void AddSectionCards(ScrollView list, MountainDefinition def)
    {
        if (!ReferenceEquals(cardHeightsOf, def))
        {
            cardHeights.Clear();
            cardHeightsOf = def;
        }
        // where the first card starts below the preview and the mountain sheet, near enough to pick the cards in view
        float y = 890, from = editorScroll.Y, to = editorScroll.Y + PanelHeight;
        for (int i = 0; i < def.sections.Count; i++)
        {
            var s = def.sections[i];
            float h = cardHeights.TryGetValue(s, out var known) ? known : EstimatedCardHeight(s);
            var card = EmptySectionCard();
            if (y + h >= from && y <= to) FillSectionCard(card, def, i);
            else
            {
                card.Style.Height = h;
                pendingCards.Add((card, def, i));
            }
            card.RegisterCallback<GeometryChangedEvent>(_ =>
            {
                if (card.ChildCount > 0) cardHeights[s] = card.Layout.Height;
            });
            list.Add(card);
            y += h + 8;
        }
    }

    internal static float EstimatedCardHeight(MountainSection s)
    {
        float h = 780;
        if (s.obstacles == null) return h;
        foreach (var o in s.obstacles)
        {
            var r = ObstacleKinds[KindIndex(o.Type)];
            int controls = 2 + (r.MaxCount > 0 ? 1 : 0) + (r.Angle ? 1 : 0) + (r.Lane ? 1 : 0);
            h += 154 + controls * 94 + (r.Surface ? 110 : 0) + (r.Model ? 100 : 0);
        }
        return h;
    }

    /// <summary>Fills the empty cards that overlap the view or lie near it; true when any did.</summary>
    bool FillNearView()
    {
        if (editorList is not { } list || pendingCards.Count == 0) return false;
        float top = list.ScrollOffset.Y, from = top - FillAhead, to = top + list.Viewport.Layout.Height + FillAhead;
        bool any = false;
        for (int i = pendingCards.Count - 1; i >= 0; i--)
        {
            var r = pendingCards[i].Card.Layout;
            // not laid out yet: the first layout decides
            if (r.Height <= 0 || r.YMax < from || r.Y > to) continue;
            FillPending(i);
            any = true;
        }
        return any;
    }

    void FillPending(int i)
    {
        var (card, def, index) = pendingCards[i];
        pendingCards.RemoveAt(i);
        var list = editorList!;
        float before = card.Layout.Height;
        bool above = before > 0 && card.Layout.YMax <= list.ScrollOffset.Y;
        card.Style.Height = Length.Auto;
        FillSectionCard(card, def, index);
        // a card above the view that comes out taller or shorter than its stand-in must not move what is shown
        if (above) card.RegisterCallbackOnce<GeometryChangedEvent>(_ => list.ScrollOffset += new Vector2(0, card.Layout.Height - before));
    }

    /// <summary>Per frame on the editor: what nears the view first, else the empty card nearest to it.</summary>
    void UpdateEditor()
    {
        if (pendingCards.Count == 0 || editorList is not { } list || FillNearView()) return;
        float middle = list.ScrollOffset.Y + list.Viewport.Layout.Height * 0.5f;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < pendingCards.Count; i++)
        {
            var r = pendingCards[i].Card.Layout;
            if (r.Height <= 0) continue;
            float d = MathF.Abs(r.Y + r.Height * 0.5f - middle);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best >= 0) FillPending(best);
    }

    /// <summary>An "add" button at the start of its line, dimmed once the list is full.</summary>
    static Button AddButton(string name, string text, Action onClick, float size, float marginTop, bool enabled)
    {
        var b = Ui.Button(Loc.T(text), onClick, size);
        b.Name = name;
        b.Style.MarginTop = marginTop;
        b.Style.AlignSelf = Align.FlexStart;
        Ui.SetEnabled(b, enabled);
        return b;
    }

    void AddSection(MountainDefinition def)
    {
        if (def.sections.Count >= MountainDefinition.MaxSections) return;
        float angle = def.sections.Count > 0 ? def.sections[^1].angle : new MountainSection().angle;
        def.sections.Add(new MountainSection { length = 25, angle = angle, surface = "" });
        RebuildEditor();
    }

    VisualElement SharingSheet(MountainDefinition def)
    {
        var sheet = Ui.Sheet(16);
        sheet.Name = "editor-sharing";
        sheet.Style.MarginTop = 14;
        var row = Ui.Row();
        row.Style.FlexWrap = Wrap.Wrap;
        var share = Ui.Button(Loc.T("Код горы — скопировать"), () => ShareEditing(def), 22);
        share.Name = "editor-share";
        row.Add(share);
        if (game!.EditingId != null)
        {
            var delete = Ui.Button(Loc.T("Удалить гору"), game.DeleteEditing, 22);
            delete.Name = "editor-delete";
            delete.Style.MarginLeft = 12;
            Ui.Danger(delete, false);
            row.Add(delete);
        }
        sheet.Add(row);
        editorCode = Ui.Label("", 18, Ui.Text);
        editorCode.Name = "editor-code";
        editorCode.Style.MarginTop = 8;
        editorCode.Style.Display = DisplayStyle.None;
        sheet.Add(editorCode);
        sheet.Add(Ui.Note(Loc.T("Своя гора денег за вершину не даёт, медали на ней не открывают раскраски."), 17));
        return sheet;
    }

    /// <summary>Turns the open mountain into a code on the clipboard and in the label; stores nothing, rebuilds nothing.</summary>
    internal void ShareEditing(MountainDefinition def)
    {
        // the code must describe exactly what a store would keep
        def.Validate();
        var code = MountainCode.Encode(def);
        Clipboard.SetText(code);
        if (editorCode == null) return;
        editorCode.Text = code + "\n" + Loc.T("Скопировано. Отправь другу: «Свои горы» внизу списка гор — «Ввести код».");
        editorCode.Style.Display = DisplayStyle.Flex;
    }

    /// <summary>A slider that shows and reports its value snapped to the step; the thumb itself is never moved.</summary>
    public static Slider ValueSlider(string caption, float min, float max, float start, float step, Action<float> onChange, Func<float, string>? format = null)
    {
        format ??= NumberFormat(step);
        Slider? slider = null;
        slider = Ui.Slider(caption + " · " + format(start), min, max, start, v =>
        {
            float r = Round(v, step);
            slider!.Label = caption + " · " + format(r);
            onChange(r);
        });
        // one column for every caption, wrapped inside it: the tracks all start at one x and no
        // long caption runs under a knob
        var label = slider.LabelElement.Style;
        label.Width = label.MinWidth = label.MaxWidth = Ui.S(330);
        label.FlexShrink = 0;
        label.WhiteSpace = WhiteSpace.Normal;
        label.MarginRight = Ui.S(14);
        return slider;
    }

    /// <summary>A value as the captions write numbers: a true minus sign, never a hyphen.</summary>
    static Func<float, string> NumberFormat(float step)
    {
        string pattern = step >= 1 ? "0" : step >= 0.1f ? "0.0" : "0.00";
        return v => v.ToString(pattern, CultureInfo.CurrentCulture).Replace('-', '\u2212');
    }

    /// <summary>The value snapped to the step, half to even, all in single precision (0.125 by 0.05 gives 0.1).</summary>
    public static float Round(float value, float step)
    {
        float steps = value / step;
        return MathF.Round(steps, MidpointRounding.ToEven) * step;
    }

    /// <summary>A slider edit: the statistics and the profile follow, the dragged slider stays alive.</summary>
    public void EditorChanged()
    {
        RefreshEditorStats();
        profile?.MarkDirtyRepaint();
    }

    /// <summary>A structural edit: the whole editor again from the definition; the list keeps its place.</summary>
    public void RebuildEditor() => Show(GameScreen.Editor);

    public void RefreshEditorStats()
    {
        var def = game?.Editing;
        if (def == null || editorStats == null) return;
        float steepest = 0;
        int obstacles = 0;
        foreach (var s in def.sections)
        {
            steepest = MathF.Max(steepest, s.angle);
            // entries, not their counts: a field of 30 rocks is one obstacle
            obstacles += s.obstacles?.Count ?? 0;
        }
        editorStats.Text = Loc.F("{0:0} м · {1} · до {2:0}° · {3} · золото {4:0.0} с",
            def.ClimbLength, Loc.Plural(def.sections.Count, SectionsForms), steepest,
            Loc.Plural(obstacles, ObstaclesForms), Medals.Par(def));
    }

    internal const string SectionsForms = "{0} секция|{0} секции|{0} секций";
    internal const string ObstaclesForms = "{0} препятствие|{0} препятствия|{0} препятствий";

    /// <summary>Chips for a ground surface by its enum name; the empty name is "as the mountain".</summary>
    public static VisualElement SurfaceRow(string? current, bool allowInherit, Action<string> onPick)
    {
        var row = Ui.Row();
        row.Name = "surface-row";
        row.Style.FlexWrap = Wrap.Wrap;
        void Chip(string caption, string value)
        {
            bool chosen = (current ?? "") == value;
            var b = Ui.Button(caption, () => onPick(value), 18, primary: chosen);
            b.Name = chosen ? "surface-chip-chosen" : "surface-chip";
            b.Style.MarginRight = 6;
            b.Style.MarginTop = 4;
            row.Add(b);
        }
        if (allowInherit) Chip(Loc.T("Как у горы"), "");
        foreach (var s in EditorSurfaces) Chip(Loc.T(SurfaceProps.Of(s).DisplayName), s.ToString());
        return row;
    }
}
