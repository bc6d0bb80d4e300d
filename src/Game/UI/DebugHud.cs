/*
 * Draws a developer overlay in immediate mode during a ride. A module initializer installs the
 * hook that adds the component to the game root; Update waits until there is something to show and
 * then subscribes OnGui once. Each OnGui pass checks the game state again, scales to a
 * 720-unit-high screen, and draws telemetry, the tuning panel or both. The panel edits the root's
 * trackSettings in place, and its build button starts the ride anew.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Ui;
using Tarnhollow.Engine.Ui.Skia;
using Tarnhollow.Game;

namespace Tarnhollow.UI;

/// <summary>The developer overlay over the riding screen: live telemetry, and the practice slope's tuning panel.</summary>
public sealed class DebugHud : Component
{
    public const float RefHeight = 720f;
    /// <summary>The telemetry text is rebuilt this often (real seconds), so the overlay does not make a string every frame.</summary>
    const float TextPeriod = 0.1f;

    public GameBootstrap? game;

    bool showTuning;
    GuiStyle? label, big, box;
    ImmediateGui? gui;
    readonly StringBuilder text = new(256);
    string telemetry = "";
    /// <summary>
    /// Time of the last telemetry rebuild; negative means none was made yet.
    /// </summary>
    double textAt = -1;

#pragma warning disable CA2255
    /// <summary>
    /// Runs before any other code of this module is first used, and only stores a delegate; the
    /// component itself is created when the hook is called with a root.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterWithRoot() => GameBootstrap.AddDebugHud = root =>
    {
        var hud = root.AddComponent<DebugHud>();
        hud.game = root;
    };

    public bool TuningOpen => showTuning;
    public string TelemetryText => telemetry;

    // the immediate layer joins the panel only once there is something to draw, so the screens keep it to themselves
    protected override void Update()
    {
        // After the first subscription this returns at once, so OnGui is never hooked up twice.
        if (gui != null || game is not { Screen: GameScreen.Riding } root || root.Run?.Bike == null) return;
        // On a mountain the tuning panel is not offered, so with telemetry off there is nothing to
        // draw.
        if (!root.Session.Data.settings.showTelemetry && root.CurrentMountain != null) return;
        gui = ImmediateGui.Of(UiLayer.Of(SceneObject.Scene).Panel);
        gui.OnGui += OnGui;
    }

    protected override void OnDestroy()
    {
        if (gui != null) gui.OnGui -= OnGui;
    }

    void EnsureStyles(ImmediateGui g)
    {
        // The label style doubles as the "already done" flag. Button size is set on the skin
        // itself, because the Button calls here pass no style.
        if (label != null) return;
        label = g.Skin.Label.Copy();
        label.FontSize = 16;
        label.TextColor = Color.White;
        big = g.Skin.Label.Copy();
        big.FontSize = 22;
        big.Alignment = TextAnchor.MiddleCenter;
        big.Bold = true;
        big.TextColor = Color.White;
        box = g.Skin.Box.Copy();
        box.FontSize = 18;
        g.Skin.Button.FontSize = 18;
    }

    /// <summary>The virtual screen: 720 units high, as wide as the aspect gives; and the pixels per unit.</summary>
    public static (float width, float scale) Layout(float pixelWidth, float pixelHeight)
    {
        // At 1920 by 1080 the scale is 1.5 and the virtual width 1280. The pixel height must be
        // above zero, as it is a divisor.
        float scale = pixelHeight / RefHeight;
        return (pixelWidth * RefHeight / pixelHeight, scale);
    }

    public static Rect TuningButton(float width) => new(width / 2 - 70, 70, 140, 40);
    /// <summary>
    /// At width 1280 the panel spans x 410 to 870 and starts at y 120, 10 units below the button.
    /// </summary>
    public static Rect TuningPanel(float width) => new(width / 2 - 230, 120, 460, 420);

    void OnGui()
    {
        var g = gui!;
        var root = game;
        // The layer stays subscribed after the ride ends, so the conditions from Update have to be
        // tested on each pass.
        if (root == null || root.Screen != GameScreen.Riding || root.Run?.Bike == null) return;
        EnsureStyles(g);
        var (w, scale) = Layout(g.ScreenWidth, g.ScreenHeight);
        // Must precede the drawing calls, whose rectangles are in virtual units.
        g.Matrix = Matrix3x2.CreateScale(scale, scale);
        if (root.Session.Data.settings.showTelemetry) DrawTelemetry(g, root);
        if (root.CurrentMountain != null) return;
        if (g.Button(TuningButton(w), Loc.T(showTuning ? "Закрыть" : "Трасса…"))) showTuning = !showTuning;
        if (showTuning) DrawTuning(g, root.trackSettings, TuningPanel(w));
    }

    void DrawTelemetry(ImmediateGui g, GameBootstrap root)
    {
        double now = Time.UnscaledTime;
        // The last test covers a clock that went backwards, which would otherwise freeze the text
        // until time caught up.
        if (textAt < 0 || now - textAt >= TextPeriod || now < textAt)
        {
            textAt = now;
            telemetry = Telemetry(root, text);
        }
        g.Label(new Rect(24, 130, 460, 220), telemetry, label);
    }

    /// <summary>The telemetry block's lines for the ride now.</summary>
    public static string Telemetry(GameBootstrap root, StringBuilder sb)
    {
        var run = root.Run;
        // Callers must make sure that the run has a bike; OnGui does so before drawing.
        var bike = run.Bike!;
        var track = root.Track;
        var rear = bike.Rear;
        sb.Clear();
        float slope = track != null && track.Definition != null ? track.SlopeAngleAt(run.CurrentDistance) : 0f;
        sb.AppendFormat("Склон: {0:0}°   Грунт: {1}\n", slope, rear.Surface.DisplayName);
        sb.AppendFormat("Газ: {0:0}%   Момент: {1:0}/{2:0} Н·м\n", bike.Throttle * 100f, rear.AppliedDriveTorque, bike.DriveTorque);
        // Negative slip shows as 0%, while a ratio of 0.35 shows as 35%.
        sb.AppendFormat("Буксовка: {0:0}%\n", MathF.Max(0f, rear.SlipRatio) * 100f);
        sb.AppendFormat("Нагрузка П/З: {0:0} / {1:0} Н\n", bike.Front.Load, rear.Load);
        sb.AppendFormat("Тангаж: {0:0}°   Крен: {1:0}°\n", bike.PitchToGround, bike.RollAngle);
        sb.AppendFormat("Высота: {0:0.0} м   Время: {1:0.0} с", run.BestHeight, run.RunTime);
        var input = root.Input;
        // The line break leads this optional line, so the text has no trailing break without a
        // tilt sensor.
        if (input != null && input.HasTiltSensor) sb.AppendFormat("\nНаклон: руль {0:0}°, тело {1:0}°", input.TiltSteerAngle, input.TiltLeanAngle);
        return sb.ToString();
    }

    void DrawTuning(ImmediateGui g, Level.TestSlopeSettings t, Rect r)
    {
        g.Box(r, "Тестовый склон", box);
        float y = r.Y + 34;
        // Steps are clamped to 5 to 60 degrees: from 58, plus gives 60. Clicks change only the
        // settings; the restart below is what calls StartRide.
        Row(g, ref y, r, string.Format("Угол: {0:0}°", t.slopeAngle), () => t.slopeAngle = MathF.Max(5f, t.slopeAngle - 5f), () => t.slopeAngle = MathF.Min(60f, t.slopeAngle + 5f));
        Row(g, ref y, r, "Грунт: " + SurfaceProps.Of(t.surface).DisplayName, () => t.surface = Cycle(t.surface, -1), () => t.surface = Cycle(t.surface, 1));
        Row(g, ref y, r, "Полоса: " + (t.stripeSurface is { } st ? SurfaceProps.Of(st).DisplayName : "нет"),
            () => t.stripeSurface = CycleOptional(t.stripeSurface, -1), () => t.stripeSurface = CycleOptional(t.stripeSurface, 1));
        Row(g, ref y, r, string.Format("Длина: {0:0} м", t.slopeLength), () => t.slopeLength = MathF.Max(20f, t.slopeLength - 20f), () => t.slopeLength = MathF.Min(300f, t.slopeLength + 20f));
        t.logs = g.Toggle(new Rect(r.X + 20, y, 200, 36), t.logs, " Бревна", big);
        t.kicker = g.Toggle(new Rect(r.X + 230, y, 200, 36), t.kicker, " Трамплин", big);
        y += 50;
        if (g.Button(new Rect(r.X + 20, y, r.Width - 40, 48), "Построить и рестарт"))
        {
            game?.StartRide(null);
            showTuning = false;
        }
    }

    /// <summary>
    /// Draws one minus, text, plus row and moves y down by 48, a 40-unit button and an 8-unit gap.
    /// The text is built before the clicks are handled, so a changed value shows on the next pass.
    /// </summary>
    void Row(ImmediateGui g, ref float y, Rect r, string rowText, Action minus, Action plus)
    {
        if (g.Button(new Rect(r.X + 20, y, 56, 40), "\u2212")) minus();
        g.Label(new Rect(r.X + 90, y + 6, r.Width - 180, 32), rowText, big);
        if (g.Button(new Rect(r.X + r.Width - 76, y, 56, 40), "+")) plus();
        y += 48;
    }

    static readonly int SurfaceCount = Enum.GetValues<SurfaceType>().Length;

    /// <summary>
    /// Adding the count keeps the left operand from going negative: 0 with -1 gives the last
    /// surface. This relies on enum values running from 0 without gaps.
    /// </summary>
    public static SurfaceType Cycle(SurfaceType t, int dir) => (SurfaceType)(((int)t + dir + SurfaceCount) % SurfaceCount);

    /// <summary>
    /// Treats null as an extra slot 0 and shifts the surfaces up by one. With five surfaces, null
    /// and -1 give slot 5, which is surface 4; one step forward from there returns to null.
    /// </summary>
    public static SurfaceType? CycleOptional(SurfaceType? t, int dir)
    {
        int n = SurfaceCount + 1;
        int i = t is { } v ? (int)v + 1 : 0;
        int j = (i + dir + n) % n;
        return j == 0 ? null : (SurfaceType)(j - 1);
    }
}
