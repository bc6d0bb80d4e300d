using Tarnhollow.Common;
using Tarnhollow.Level;
using Tarnhollow.Progression;

namespace Tarnhollow.Game;

// Opening a mountain in the editor, saving, riding and deleting it.
public partial class GameBootstrap
{
    public const int CopyNameLimit = 40;
    const string CopyTemplate = "{0} (своя)";
    const string FullStoreMessage = "Больше {0} своих гор не помещается — удали лишние.";

    /// <summary>The definition open in the editor, or none.</summary>
    public MountainDefinition? Editing { get; private set; }
    /// <summary>Id of the stored own mountain being edited; none for a new mountain or an unsaved copy.</summary>
    public string? EditingId { get; private set; }
    /// <summary>Id of the mountain an unsaved copy was made from.</summary>
    public string? EditingCopyOf { get; private set; }
    /// <summary>Why the last save was refused (the store is full); the editor shows it and stays open.</summary>
    public string? EditorError { get; private set; }

    /// <summary>Opens the editor: none = a new mountain, an own one as itself, any other editable one as a copy.</summary>
    public void EditMountain(MountainDefinition? source)
    {
        EditingCopyOf = null;
        EditorError = null;
        if (source == null)
        {
            var m = GameSession.NewCustom();
            m.name = Loc.T("Моя гора");
            Editing = m;
            EditingId = null;
        }
        else
        {
            if (!Session.CanEdit(source)) return;
            var m = source.Clone();
            m.Validate();
            m.handEdited = true;
            if (Session.IsCustom(source)) EditingId = source.id;
            else
            {
                EditingId = null;
                m.id = "";
                m.name = CopyName(source.name);
                EditingCopyOf = source.id;
            }
            Editing = m;
        }
        SetScreen(GameScreen.Editor);
    }

    /// <summary>The name of an editor copy: the first part with the copy suffix, at most 40 characters when it can be cut.</summary>
    public static string CopyName(string? name)
    {
        var first = (name ?? "").Split(" · ")[0];
        var baseName = Loc.Name(first).Trim();
        var suffix = Loc.F(CopyTemplate, "").Trim();
        if (suffix.Length > 0 && baseName.EndsWith(suffix, StringComparison.Ordinal)) return baseName;
        var text = Loc.F(CopyTemplate, baseName);
        int excess = text.Length - CopyNameLimit;
        if (excess <= 0 || excess >= baseName.Length) return text;
        return Loc.F(CopyTemplate, baseName[..^excess].TrimEnd());
    }

    /// <summary>Stores the open mountain; none when nothing is open or the store refused it (see <see cref="EditorError"/>).</summary>
    public MountainDefinition? SaveEditing()
    {
        if (Editing == null) return null;
        Editing.Validate();
        var r = Session.SaveCustom(Editing, EditingId);
        if (!r.Success)
        {
            // the only refusal is a full store: the player's edits stay open rather than vanish
            EditorError = Loc.F(FullStoreMessage, CustomMountains.MaxCount);
            return null;
        }
        EditorError = null;
        var stored = r.Stored!;
        EditingId = stored.id;
        Editing.id = stored.id;
        return stored;
    }

    public void RideEditing()
    {
        var stored = SaveEditing();
        if (stored != null) Play(stored);
    }

    public void DeleteEditing()
    {
        if (!string.IsNullOrEmpty(EditingId)) Session.DeleteCustom(EditingId);
        Editing = null;
        EditingId = null;
        EditingCopyOf = null;
        EditorError = null;
        SetScreen(GameScreen.Custom);
    }

    /// <summary>Saves and leaves for the own mountains; a refused save keeps the editor open.</summary>
    public void CloseEditor()
    {
        if (Editing != null && SaveEditing() == null) return;
        SetScreen(GameScreen.Custom);
    }
}
