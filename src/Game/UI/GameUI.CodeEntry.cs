using Tarnhollow.Engine.Ui;
using Tarnhollow.Common;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the card where a friend's share code becomes one of the own mountains
public sealed partial class GameUI
{
    public const int CodeFieldLimit = 2000;

    VisualElement BuildCodeEntryCard()
    {
        var card = Ui.Sheet(16);
        card.Name = "code-card";
        card.Style.MarginTop = 8;

        var row = Ui.Row();
        var field = new TextField { Name = "code-field", MaxLength = CodeFieldLimit };
        field.Style.FlexGrow = 1;
        field.Placeholder = Loc.T("Код горы от друга (TH-…)");
        Ui.Field(field);
        // set after the kit's face: a pasted code stays readable at the design size
        field.Style.FontSize = 22;
        row.Add(field);

        var error = Ui.Label("", 18, Ui.Bad);
        error.Name = "code-error";
        error.Style.Display = DisplayStyle.None;

        var add = Ui.Button(Loc.T("Добавить"), () => AddCode(field.Value, error), 22, primary: true);
        add.Name = "code-add";
        add.Style.MarginLeft = 12;
        row.Add(add);
        card.Add(row);
        card.Add(error);
        return card;
    }

    /// <summary>Stores the mountain of a code as typed; an unreadable code or a full store only says so.</summary>
    internal void AddCode(string? text, Label error)
    {
        var s = game!.Session;
        string? message = null;
        if (!MountainCode.TryDecode(text, out var m) || m == null)
            message = Loc.T("Код не читается — проверь, что скопирован целиком.");
        else if (s.Custom.Full)
            message = Loc.F("Больше {0} своих гор не помещается — удали лишние.", CustomMountains.MaxCount);
        if (message != null)
        {
            error.Text = message;
            error.Style.Display = DisplayStyle.Flex;
            return;
        }
        // the session's change rebuilds this screen: the list shows the mountain and the card is gone
        s.SaveCustom(m!, null);
    }
}
