/*
 * Turns each section of a mountain definition into a card of sliders, buttons and obstacle rows
 * that edit the definition directly. Callbacks hold the section or obstacle object, not its
 * position, and look the position up again when they need it. Edits that alter which controls or
 * labels are shown end in RebuildEditor, while sliders write their value and leave the controls
 * standing. The obstacle table supplies the ranges, defaults and optional controls of each row,
 * and SetKind moves an obstacle from one table row to another.
 */
using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Level;

namespace Tarnhollow.UI;

// the editor's section cards and obstacle rows
public sealed partial class GameUI
{
    /// <summary>One row of the obstacle table: the kind's ranges and which controls its row shows.</summary>
    public readonly record struct ObstacleKind(
        ObstacleType Type, string Name, float MinSize, float MaxSize, float DefaultSize,
        int MinCount, int MaxCount, string? CountName,
        bool Angle = false, bool Lane = false, bool Surface = false, bool Model = false);

    /// <summary>The sixteen kinds in the order the arrows of a row step through them.</summary>
    public static readonly ObstacleKind[] ObstacleKinds =
    {
        new(ObstacleType.Log, "Бревно", 0.1f, 0.6f, 0.3f, 0, 0, null, Angle: true),
        new(ObstacleType.LogBundle, "Связка брёвен", 0.1f, 0.6f, 0.25f, 2, 3, "Брёвен", Angle: true),
        new(ObstacleType.LogPile, "Лестница из брёвен", 0.25f, 0.6f, 0.4f, 2, 5, "Ступеней + 1"),
        new(ObstacleType.LogKicker, "Брёвна-трамплин", 0.25f, 0.8f, 0.6f, 0, 0, null, Angle: true),
        new(ObstacleType.Step, "Ступень", 0.05f, 0.6f, 0.3f, 0, 0, null),
        new(ObstacleType.RockField, "Россыпь камней", 0.1f, 0.6f, 0.3f, 1, 30, "Камней"),
        new(ObstacleType.RockPile, "Каменный холм", 0.3f, 2f, 0.8f, 4, 30, "Длина, м"),
        new(ObstacleType.Kicker, "Трамплин", 0.1f, 1.2f, 0.5f, 0, 0, null),
        new(ObstacleType.Gap, "Яма", 1f, 20f, 3f, 1, 20, "Глубина, дм"),
        new(ObstacleType.Tyres, "Покрышки", 0.8f, 2.2f, 1.2f, 1, 40, "В ряд", Lane: true),
        new(ObstacleType.TyreStack, "Пирамида покрышек", 0.8f, 2.2f, 1.2f, 1, 4, "Ступеней"),
        new(ObstacleType.Gate, "Ворота (проход)", 1.2f, 5f, 2.5f, 0, 1, "Валуны / деревья", Angle: true),
        new(ObstacleType.Patch, "Пятно грунта", 1f, 20f, 6f, 0, 0, null, Surface: true),
        new(ObstacleType.FallenTree, "Поваленное дерево", 0.3f, 3f, 1f, 1, 12, "Стволов встык", Angle: true, Lane: true, Model: true),
        new(ObstacleType.TreeRoots, "Дерево с корнями", 0.3f, 3f, 1f, 0, 0, null, Angle: true, Lane: true, Model: true),
        new(ObstacleType.ScanTyres, "Покрышки (скан)", 0.8f, 2.2f, 1.2f, 1, 40, "В ряд", Lane: true, Model: true),
    };

    /// <summary>The first table row of the type; 0 (the log) when none has it.</summary>
    public static int KindIndex(ObstacleType type)
    {
        for (int i = 0; i < ObstacleKinds.Length; i++)
            if (ObstacleKinds[i].Type == type) return i;
        // The fallback keeps the result a valid index, so callers can use it on the table without
        // a check.
        return 0;
    }

    /// <summary>
    /// Returns the untranslated table name; a type without a row gets the name of the log.
    /// </summary>
    public static string ObstacleName(ObstacleType type) => ObstacleKinds[KindIndex(type)].Name;

    /// <summary>
    /// Joins the two steps below: an empty sheet first, then its contents for the section at the
    /// index.
    /// </summary>
    VisualElement SectionCard(MountainDefinition def, int index)
    {
        var card = EmptySectionCard();
        FillSectionCard(card, def, index);
        return card;
    }

    static VisualElement EmptySectionCard()
    {
        var card = Ui.Sheet(16);
        card.Name = "section-card";
        card.Style.MarginTop = 8;
        return card;
    }

    /// <summary>
    /// Adds to the card without clearing it, so it expects an empty one. The index must be valid
    /// for the definition's sections; it serves the title and the button states, while the
    /// callbacks work with the section object.
    /// </summary>
    void FillSectionCard(VisualElement card, MountainDefinition def, int index)
    {
        var s = def.sections[index];
        var head = Ui.Row();
        var title = Ui.Title(Loc.F("Секция {0}", index + 1), 22, Ui.Text, heavy: false);
        title.Style.FlexGrow = 1;
        head.Add(title);
        var up = Ui.IconButton(Icon.Kind.Up, null, () => MoveSection(def, s, -1), 20);
        up.Name = "section-up";
        // The first section cannot go up and the last cannot go down; MoveSection checks the same
        // limits again.
        Ui.SetEnabled(up, index > 0);
        var down = Ui.IconButton(Icon.Kind.Down, null, () => MoveSection(def, s, +1), 20);
        down.Name = "section-down";
        Ui.SetEnabled(down, index < def.sections.Count - 1);
        var copy = Ui.Button(Loc.T("Копия"), () => CopySection(def, s), 20);
        copy.Name = "section-copy";
        var delete = Ui.Button("×", () =>
        {
            // A mountain keeps at least one section, even if the press arrives when the button
            // should already be disabled.
            if (def.sections.Count <= 1) return;
            def.sections.Remove(s);
            RebuildEditor();
        }, 20);
        delete.Name = "section-delete";
        Ui.SetEnabled(delete, def.sections.Count > 1);
        foreach (var b in new[] { up, down, copy, delete })
        {
            b.Style.MarginLeft = 6;
            head.Add(b);
        }
        card.Add(head);

        // A slider stores its value and calls EditorChanged, not RebuildEditor, because a rebuild
        // would replace the slider while it is being dragged.
        card.Add(ValueSlider(Loc.T("Длина, м"), 3, 120, s.length, 1, v => { s.length = v; EditorChanged(); }));
        card.Add(ValueSlider(Loc.T("Крутизна, ° (меньше 0 — спуск)"), -60, 80, s.angle, 1, v => { s.angle = v; EditorChanged(); }));
        card.Add(ValueSlider(Loc.T("Поворот, °"), -120, 120, s.turn, 5, v => { s.turn = v; EditorChanged(); }));
        // the slider's one step below zero stands for "as the mountain" (-1 in the data)
        card.Add(ValueSlider(Loc.T("Кочки, м (−0.05 — как у горы)"), -0.05f, 0.8f, s.bumps < 0 ? -0.05f : s.bumps, 0.05f,
            v => { s.bumps = v < 0 ? -1f : v; EditorChanged(); }));

        card.Add(Ui.Section(Loc.T("Грунт")));
        // Picking a ground rebuilds the cards, unlike the sliders above.
        card.Add(SurfaceRow(s.surface, true, v => { s.surface = v; RebuildEditor(); }));

        // A section may come without an obstacle list; one is put into the data here, so the loop
        // below and AddObstacle can rely on it.
        s.obstacles ??= new List<ObstacleSpec>();
        for (int j = 0; j < s.obstacles.Count; j++) card.Add(ObstacleRow(s, j));

        card.Add(AddButton("obstacle-add", "+ Препятствие", () => AddObstacle(s), 20, 8, s.obstacles.Count < MountainDefinition.MaxObstaclesPerSection));
    }

    void MoveSection(MountainDefinition def, MountainSection s, int by)
    {
        // The target is the index after removal, which works both ways: moving B by +1 in A, B, C
        // removes it at 1 and inserts it at 2, giving A, C, B. A section no longer in the list, or
        // a target beyond either end, changes nothing.
        int i = def.sections.IndexOf(s), to = i + by;
        if (i < 0 || to < 0 || to >= def.sections.Count) return;
        def.sections.RemoveAt(i);
        def.sections.Insert(to, s);
        RebuildEditor();
    }

    void CopySection(MountainDefinition def, MountainSection s)
    {
        if (def.sections.Count >= MountainDefinition.MaxSections) return;
        // The position is needed twice: to find the same section in the reparsed mountain, and to
        // place the copy.
        int i = def.sections.IndexOf(s);
        if (i < 0) return;
        // through the JSON text, so the copy shares no obstacle with the original
        var copy = MountainDefinition.FromJson(def.ToJson()).sections[i];
        // The copy goes directly behind its source and pushes the later sections down by one.
        def.sections.Insert(i + 1, copy);
        RebuildEditor();
    }

    void AddObstacle(MountainSection s)
    {
        // Repeats the limit that disables the add button, so the list cannot outgrow it through
        // this method.
        if (s.obstacles.Count >= MountainDefinition.MaxObstaclesPerSection) return;
        var first = ObstacleKinds[0];
        // A new obstacle is a log of default size halfway along the section; its kind is then
        // chosen with the row's arrows.
        s.obstacles.Add(new ObstacleSpec { type = first.Type.ToString(), size = first.DefaultSize, at = 0.5f, count = 1 });
        RebuildEditor();
    }

    VisualElement ObstacleRow(MountainSection section, int index)
    {
        var o = section.obstacles[index];
        // An obstacle whose type has no table row is shown with the log's name and ranges; its
        // data stays as it is until something is edited.
        int k = KindIndex(o.Type);
        var r = ObstacleKinds[k];
        int n = ObstacleKinds.Length;

        var box = Ui.Box("obstacle-row");
        box.Style.BackgroundColor = new Color(1, 1, 1, 0.06f);
        Ui.Radius(box, 16);
        Ui.Pad(box, 14);
        box.Style.MarginTop = 8;

        var head = Ui.Row();
        // Adding n - 1 steps back without going below zero: with 16 kinds, row 0 leads to 15, and
        // stepping forward from 15 leads to 0.
        var prev = Ui.IconButton(Icon.Kind.Chevron, null, () => SetKind(o, (k + n - 1) % n), 20);
        prev.Name = "kind-prev";
        // There is one chevron icon, so the button's first child is mirrored to point left.
        if (prev.ChildCount > 0) prev[0].Style.Scale = new Vector2(-1, 1);
        head.Add(prev);
        var kind = Ui.Button(Loc.T(r.Name), () => SetKind(o, (k + 1) % n), 22, primary: true);
        kind.Name = "kind";
        kind.Style.FlexGrow = 1;
        kind.Style.MarginLeft = kind.Style.MarginRight = 6;
        head.Add(kind);
        var next = Ui.IconButton(Icon.Kind.Chevron, null, () => SetKind(o, (k + 1) % n), 20);
        next.Name = "kind-next";
        head.Add(next);
        var delete = Ui.Button("×", () =>
        {
            // Removes by object, so the row needs no index that an earlier deletion could have
            // shifted.
            section.obstacles.Remove(o);
            RebuildEditor();
        }, 20);
        delete.Name = "obstacle-delete";
        delete.Style.MarginLeft = 12;
        head.Add(delete);
        box.Add(head);

        // The position is stored as a fraction of the section and only displayed as a percentage:
        // 0.35 reads 35%.
        box.Add(ValueSlider(Loc.T("Где в секции"), 0, 1, o.at, 0.05f, v => { o.at = v; EditorChanged(); },
            v => string.Format(CultureInfo.CurrentCulture, "{0:0}%", v * 100)));
        // a start outside the kind's range is shown clamped but kept until the slider moves
        box.Add(ValueSlider(Loc.T("Размер, м"), r.MinSize, r.MaxSize, Math.Clamp(o.size, r.MinSize, r.MaxSize), 0.05f,
            v => { o.size = v; EditorChanged(); }));
        // A maximum of 0 in the table marks a kind without a count, and its row gets no control
        // for one.
        if (r.MaxCount > 0)
        {
            // A gate uses the count as a switch, 1 for trees and anything else for boulders, so it
            // gets a toggle in place of a slider.
            if (r.Type == ObstacleType.Gate)
            {
                var gate = Ui.Toggle(Loc.T("Ворота из деревьев (иначе валуны)"), o.count == 1, on => o.count = on ? 1 : 0);
                gate.Name = "gate-toggle";
                box.Add(gate);
            }
            else
                box.Add(ValueSlider(Loc.T(r.CountName ?? ""), r.MinCount, r.MaxCount, Math.Clamp(o.count, r.MinCount, r.MaxCount), 1,
                    v => o.count = (int)MathF.Round(v, MidpointRounding.ToEven)));
        }
        if (r.Angle)
            box.Add(ValueSlider(Loc.T(r.Type == ObstacleType.Gate ? "Проход: лево … право" : "Поворот, °"), -45, 45,
                Math.Clamp(o.angle, -45, 45), 5, v => o.angle = v));
        if (r.Lane)
            box.Add(ValueSlider(Loc.T("Поперёк: левый край … правый"), -1, 1, Math.Clamp(o.lane, -1, 1), 0.1f, v => o.lane = v));
        // An empty surface is displayed as SoftDirt but not written to the data until one is
        // picked.
        if (r.Surface)
            box.Add(SurfaceRow(string.IsNullOrEmpty(o.surface) ? "SoftDirt" : o.surface, false, v => { o.surface = v; RebuildEditor(); }));
        if (r.Model) box.Add(ModelButton(o, r.Type));
        return box;
    }

    /// <summary>Steps through the kind's models: by id for trees and tyres, by the count for tree roots.</summary>
    Button ModelButton(ObstacleSpec o, ObstacleType type)
    {
        // Both branches set the label of the present model and an action that moves to the
        // following one, wrapping from the last to the first.
        string label;
        Action next;
        if (type == ObstacleType.TreeRoots)
        {
            var list = PropModels.TreeRoots;
            // A count left over from elsewhere may lie outside the list, so it is clamped before
            // use: in a list of three, 7 selects index 2. The list must hold at least one model.
            int at = Math.Clamp(o.count, 0, list.Length - 1);
            label = list[at].Label;
            next = () => o.count = (at + 1) % list.Length;
        }
        else
        {
            var list = type == ObstacleType.FallenTree ? PropModels.FallenTrees : PropModels.Tyres;
            var id = PropModels.Resolve(list, o.model);
            // Relies on Resolve giving an id that is in this list; otherwise the index would be -1
            // and the next line would throw.
            int at = Array.FindIndex(list, e => e.Id == id);
            label = list[at].Label;
            next = () => o.model = list[(at + 1) % list.Length].Id;
        }
        // The model changes first, then the rebuild makes a new button whose label and next step
        // start from it.
        var b = Ui.Button(Loc.T("Модель") + ": " + Loc.T(label), () => { next(); RebuildEditor(); }, 18);
        b.Name = "obstacle-model";
        return b;
    }

    /// <summary>Switches the obstacle to a table row with that kind's defaults and rebuilds.</summary>
    public void SetKind(ObstacleSpec o, int index)
    {
        // The index must lie within the table; the row's arrows ensure this by wrapping. Position
        // in the section is kept, while size, angle, lane and count start afresh: a log gets count
        // 1 although its minimum is 0, a log pile 2, and a gate 1, which means trees.
        var r = ObstacleKinds[index];
        o.type = r.Type.ToString();
        o.size = r.DefaultSize;
        // Model ids belong to the list of one kind, so the old one is cleared and ModelButton
        // resolves the empty id anew.
        o.model = "";
        o.angle = 0;
        o.lane = 0;
        o.laneWidth = 0;
        o.manual = false;
        // tree roots keep a model index in the count; every other kind at least one item (a gate of trees)
        o.count = r.Type == ObstacleType.TreeRoots ? 0 : Math.Max(1, r.MinCount);
        // Other kinds leave the surface text untouched, since their rows do not show it.
        if (r.Surface) o.surface = "SoftDirt";
        RebuildEditor();
    }
}
