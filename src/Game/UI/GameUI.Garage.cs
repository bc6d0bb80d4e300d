/*
 * Builds the garage screen from a few fields that outlive a build: the tab, the open upgrade, the
 * previewed bike and the side panel's scroll offset. GarageGo and ShowGarageView change those
 * fields and then call SetScreen, so a tab change rebuilds the tree instead of editing it.
 * BuildGarage puts the studio picture at the back, then the shades, the header and the tab's
 * content. Styles that depend on the width are registered in garageNarrow during the build and run
 * by DispatchNarrow once the root has a size. EnterGarage resets the fields for a new visit, and
 * LeaveGarage stops the studio and gives the main camera back.
 */
using Tarnhollow.Bike;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Progression;

namespace Tarnhollow.UI;

// the garage: the studio picture behind, the header, and the tab's content over it
public sealed partial class GameUI
{
    /// <summary>
    /// The numbers are segment positions: GarageHeader casts the tab to an index and the chosen
    /// index back to a tab, so they must match the order of the captions there.
    /// </summary>
    public enum GarageTab { Upgrades = 0, Bike = 1, Looks = 2 }

    /// <summary>Below this width-to-height ratio the garage takes its narrow layout.</summary>
    public const float NarrowAspect = 1.55f;
    /// <summary>
    /// Shares the studio's clear colour, so the root blends with the picture and stands in for it
    /// when there is no studio.
    /// </summary>
    static readonly Color GarageBack = BikePreview.ClearColor;

    GarageTab garageTab = GarageTab.Upgrades;
    /// <summary>
    /// The upgrade open on the Upgrades tab, or null for the overview; BuildGarage clears it on the
    /// other tabs.
    /// </summary>
    UpgradeType? garageFocus;
    /// <summary>
    /// Id of a bike that is looked at but not owned. Null means the session's current bike is
    /// shown.
    /// </summary>
    string? garageBike;
    /// <summary>
    /// Set on entry and used up by the next build, so a visit starts with the studio snapped into
    /// place while later tab changes do not snap.
    /// </summary>
    bool garageFresh;
    readonly List<Action<bool>> garageNarrow = new();
    float garageSideScroll;
    /// <summary>
    /// The tab that garageSideScroll belongs to; on a mismatch BuildGarageSide starts from the top.
    /// </summary>
    GarageTab garageSideScrollTab = GarageTab.Upgrades;
    BikePreview? bikePreview;
    /// <summary>
    /// True while ShowGarageView switches here from another screen; it tells EnterGarage that the
    /// fields already hold the wanted view.
    /// </summary>
    bool garageViewPending;

    internal GarageTab CurrentGarageTab => garageTab;
    internal UpgradeType? GarageFocus => garageFocus;
    internal string? GarageBike => garageBike;
    internal float GarageSideScroll => garageSideScroll;
    internal BikePreview? Studio => bikePreview;
    /// <summary>Tests hand the garage a studio built without a graphics device.</summary>
    internal Func<BikePreview?> MakeStudio = BikePreview.Create;

    /// <summary>The flag the narrow callbacks got last, -1 before the first real layout.</summary>
    internal int GarageNarrowNow { get; private set; } = -1;

    /// <summary>What a new visit starts with; a view asked for by ShowGarageView survives it.</summary>
    void EnterGarage()
    {
        garageFresh = true;
        // The flag is used up here, so the next plain entry resets again. garageFresh is set
        // before this return because both kinds of entry need the snap.
        if (garageViewPending) { garageViewPending = false; return; }
        garageBike = null;
        garageTab = GarageTab.Upgrades;
        garageFocus = null;
        garageSideScroll = 0;
    }

    bool worldHidden;

    // the studio covers the whole screen: the mountain behind it need not be drawn
    void HideWorld()
    {
        // Without a studio, or with the camera already off, nothing is switched and worldHidden
        // stays false. LeaveGarage then does not turn on a camera that this method did not turn
        // off.
        if (bikePreview == null || worldHidden || game?.MainCamera is not { } cam || !cam.Enabled) return;
        cam.Enabled = false;
        worldHidden = true;
    }

    void LeaveGarage()
    {
        // The studio is kept for the next visit and just made inactive; BuildGarage activates it
        // again.
        if (bikePreview != null) bikePreview.Active = false;
        if (!worldHidden) return;
        worldHidden = false;
        if (game?.MainCamera is { } cam) cam.Enabled = true;
    }

    /// <summary>The flag for a laid-out size: null while there is no height to judge by.</summary>
    public static bool? IsNarrow(float width, float height) => height < 1 ? null : width / height < NarrowAspect;

    internal VisualElement BuildGarage()
    {
        var s = game!.Session;
        // A preview ends when the bike becomes owned or the tab is not Bike; shownId then falls
        // back to the session's bike.
        if (garageBike != null && (garageTab != GarageTab.Bike || s.BikeOwned(garageBike))) garageBike = null;
        string shownId = garageBike ?? s.Data.bike;
        var entry = BikeCatalog.Find(shownId);
        if (garageTab != GarageTab.Upgrades) garageFocus = null;

        var root = Ui.Fill(Ui.Box("garage"));
        root.PickingMode = PickingMode.Position;
        root.Style.BackgroundColor = GarageBack;

        // The old callbacks hold elements of the previous tree, so they go before the header and
        // panel register new ones. The -1 makes the first layout dispatch even if the shape is the
        // same as before.
        garageNarrow.Clear();
        GarageNarrowNow = -1;
        root.RegisterCallback<GeometryChangedEvent>(e => DispatchNarrow(e.NewRect.Width, e.NewRect.Height));

        // A null result is not kept, so a studio that could not be made is asked for again at the
        // next build.
        bikePreview ??= MakeStudio();

        var stage = Ui.Fill(Ui.Box("garage-stage"));
        stage.PickingMode = PickingMode.Position;
        root.Add(stage);
        if (bikePreview is { } studio)
        {
            studio.Show(shownId);
            studio.Focus(garageTab switch { GarageTab.Bike => BikePreview.View.Bike, GarageTab.Looks => BikePreview.View.Looks, _ => BikePreview.View.Overview }, garageFocus);
            studio.Active = true;
            // Snap comes after Show and Focus, so it lands on the bike and view just chosen.
            if (garageFresh) { studio.Snap(); garageFresh = false; }
            stage.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
            stage.LiveTexture = studio.Texture;
            stage.RegisterCallback<GeometryChangedEvent>(e =>
            {
                // The height test skips layouts without a usable size and keeps the division away
                // from zero. The texture is assigned again when Resize returns true.
                if (e.NewRect.Height > 1 && studio.Resize(e.NewRect.Width / e.NewRect.Height)) stage.LiveTexture = studio.Texture;
            });
            bool dragging = false;
            float lastX = 0;
            stage.RegisterCallback<PointerDownEvent>(e =>
            {
                dragging = true;
                lastX = e.Position.X;
                // Capturing the pointer keeps move and up events coming when the drag leaves the
                // stage; otherwise dragging could stay true.
                stage.CapturePointer(e.PointerId);
            });
            stage.RegisterCallback<PointerMoveEvent>(e =>
            {
                if (!dragging) return;
                // Passes the step since the last event, not the distance from the press, so lastX
                // has to follow each move.
                studio.Drag(e.Position.X - lastX);
                lastX = e.Position.X;
            });
            stage.RegisterCallback<PointerUpEvent>(e =>
            {
                dragging = false;
                stage.ReleasePointer(e.PointerId);
            });
        }
        else garageFresh = false;

        // The shades lie over the stage but under the header. Absolute makes them ignore the
        // pointer, so a drag that starts on them still reaches the stage.
        var top = Ui.Box("garage-shade-top");
        Absolute(top);
        top.Style.Top = 0; top.Style.Left = 0; top.Style.Right = 0;
        top.Style.Height = Length.Percent(24);
        Ui.Gradient(top, new Color(0, 0, 0, 0.6f), new Color(0, 0, 0, 0));
        root.Add(top);
        var bottom = Ui.Box("garage-shade-bottom");
        Absolute(bottom);
        bottom.Style.Bottom = 0; bottom.Style.Left = 0; bottom.Style.Right = 0;
        bottom.Style.Height = Length.Percent(42);
        Ui.Gradient(bottom, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0.7f));
        root.Add(bottom);

        root.Add(GarageHeader(s));

        if (garageTab == GarageTab.Upgrades) BuildGarageUpgrades(root, s, entry);
        else BuildGarageSide(root, s, entry);
        return root;
    }

    /// <summary>
    /// Runs the callbacks when the layout flips between wide and narrow, not on every resize. At
    /// 1600 by 1000 the ratio is 1.6 and the flag 0; at 1500 by 1000 it is 1.5, the flag becomes 1
    /// and the callbacks get true.
    /// </summary>
    void DispatchNarrow(float width, float height)
    {
        if (IsNarrow(width, height) is not { } narrow) return;
        int flag = narrow ? 1 : 0;
        if (flag == GarageNarrowNow) return;
        // Stored before the callbacks run, so a layout change they cause with the same flag
        // returns above.
        GarageNarrowNow = flag;
        // a callback may add more (a re-created card); those wait for the next flip
        for (int i = 0, n = garageNarrow.Count; i < n && i < garageNarrow.Count; i++) garageNarrow[i](narrow);
    }

    static void Absolute(VisualElement e)
    {
        e.Style.Position = Position.Absolute;
        e.PickingMode = PickingMode.Ignore;
    }

    VisualElement GarageHeader(GameSession s)
    {
        var header = Ui.Row();
        header.Name = "garage-header";
        Absolute(header);
        header.Style.Top = 22;
        header.Style.Left = EdgeLeft;
        header.Style.Right = EdgeRight;
        header.Style.AlignItems = Align.Center;

        var left = Ui.Box();
        // Left and right both grow from a zero basis and so get equal widths, which keeps the tabs
        // centred however long the money text is.
        left.Style.FlexGrow = 1; left.Style.FlexBasis = 0;
        left.Style.AlignItems = Align.FlexStart;
        left.Add(BackButton(GarageBack_));
        header.Add(left);

        var tabs = Ui.Segmented(new[] { Loc.T("Улучшения"), Loc.T("Мотоцикл"), Loc.T("Внешний вид") }, (int)garageTab, i => GarageGo((GarageTab)i, null));
        tabs.Name = "garage-tabs";
        // With an upgrade open the current tab gives up the default focus, leaving it to the
        // upgrade's own panel.
        tabs[(int)garageTab].DefaultFocus = garageFocus == null;
        garageNarrow.Add(narrow =>
        {
            foreach (var b in tabs.Children) b.Style.PaddingLeft = b.Style.PaddingRight = Ui.S(narrow ? 12 : 20);
        });
        header.Add(tabs);

        var right = Ui.Box();
        right.Style.FlexGrow = 1; right.Style.FlexBasis = 0;
        right.Style.AlignItems = Align.FlexEnd;
        right.Add(Ui.Title(Ui.Money(s.Data.money), 26, Ui.Good, false));
        header.Add(right);
        return header;
    }

    // back closes an open upgrade first, then leaves for the menu
    void GarageBack_()
    {
        if (garageFocus.HasValue) GarageGo(GarageTab.Upgrades, null);
        else game?.SetScreen(GameScreen.Menu);
    }

    /// <summary>Goes to a tab (and an upgrade in it) by rebuilding the garage without the entry reset.</summary>
    public void GarageGo(GarageTab tab, UpgradeType? focus)
    {
        // an upgrade opened or closed: focus starts at the new panel's own first choice
        if (focus != garageFocus) ForgetFocusOnce();
        // The fields must be final before SetScreen, because the rebuild reads them.
        garageTab = tab;
        garageFocus = focus;
        if (tab != GarageTab.Bike) garageBike = null;
        game?.SetScreen(game.Screen);
    }

    /// <summary>Opens the garage at a named view: "bike", "bike:ID", "looks" or an upgrade's name; anything else the overview.</summary>
    public void ShowGarageView(string? what)
    {
        // Starting from the overview means unmatched text ends there. Enum.TryParse would also
        // accept a number such as "1", so text that parses as an integer is refused as an upgrade
        // name.
        garageBike = null;
        garageTab = GarageTab.Upgrades;
        garageFocus = null;
        var w = what?.Trim() ?? "";
        if (w.StartsWith("bike:", StringComparison.OrdinalIgnoreCase))
        {
            garageTab = GarageTab.Bike;
            var id = w.Substring(5);
            var e = BikeCatalog.Find(id);
            // Find can return an entry other than the one asked for, hence the comparison of ids,
            // which is case-sensitive although the prefix is not. An unknown or owned id still
            // opens the Bike tab, showing the current bike.
            if (e.Id == id && game != null && !game.Session.BikeOwned(e)) garageBike = id;
        }
        else if (w.Equals("bike", StringComparison.OrdinalIgnoreCase)) garageTab = GarageTab.Bike;
        else if (w.Equals("looks", StringComparison.OrdinalIgnoreCase)) garageTab = GarageTab.Looks;
        else if (Enum.TryParse<UpgradeType>(w, true, out var t) && Enum.IsDefined(t) && !int.TryParse(w, out _)) garageFocus = t;
        garageViewPending = lastScreen != GameScreen.Garage;
        game?.SetScreen(GameScreen.Garage);
        // Cleared even if EnterGarage did not run, or a later ordinary entry would skip its reset.
        garageViewPending = false;
        // Covers a call made while the garage is already open, where no entry sets garageFresh.
        bikePreview?.Snap();
    }

    /// <summary>The side panel of the bike and looks tabs, its scroll offset kept across rebuilds of one tab.</summary>
    void BuildGarageSide(VisualElement view, GameSession s, BikeCatalog.Entry entry)
    {
        var panel = Ui.Surface(null, 0);
        panel.Name = "garage-side";
        panel.Style.BackgroundColor = new Color(0.06f, 0.065f, 0.075f, 0.86f);
        panel.Style.Position = Position.Absolute;
        panel.Style.Right = EdgeRight;
        // The 22 repeats the header's top offset, so moving the header means changing this sum as
        // well.
        panel.Style.Top = Ui.S(60) + 22 + 20;
        panel.Style.Bottom = 22;
        garageNarrow.Add(narrow => panel.Style.Width = Length.Percent(narrow ? 58 : 47));

        var list = new ScrollView { Name = "garage-side-list" };
        list.Style.FlexGrow = 1;
        Ui.Scroll(list);
        var c = list.Content.Style;
        c.PaddingLeft = c.PaddingRight = Ui.S(18);
        c.PaddingTop = Ui.S(14);
        c.PaddingBottom = Ui.S(10);

        float offset = 0;
        if (garageSideScrollTab == garageTab) offset = garageSideScroll;
        else { garageSideScroll = 0; garageSideScrollTab = garageTab; }
        bool restoring = offset > 0.5f;
        // Scroll events during the restore come from a list that may still be too short; recording
        // them would overwrite the remembered offset with a clamped one.
        list.ScrollChanged += v => { if (!restoring) garageSideScroll = v.Y; };
        void Restore()
        {
            if (!restoring) return;
            // Room is how far the list can scroll now. With an offset of 300, content of 700 and a
            // viewport of 500, room is 200: the list goes to 200 and waits. When the content
            // reaches 900, room is 400, the list goes to 300 and the restore ends.
            float room = list.Content.Layout.Height - list.Viewport.Layout.Height;
            list.ScrollOffset = new System.Numerics.Vector2(0, MathF.Min(offset, MathF.Max(room, 0)));
            if (room >= offset - 0.5f) { restoring = false; garageSideScroll = offset; }
        }
        list.Content.RegisterCallback<GeometryChangedEvent>(_ => Restore());
        list.Viewport.RegisterCallback<GeometryChangedEvent>(_ => Restore());
        // Ends the restore even if the content stays too short for the old offset; from then on
        // the player's scrolling is recorded.
        list.Schedule.Execute(() => { Restore(); restoring = false; }).StartingIn(300);

        panel.Add(list);
        view.Add(panel);
        if (garageTab == GarageTab.Bike) BuildBikeTab(list, s, entry);
        else BuildLooksTab(list, s);
    }
}
