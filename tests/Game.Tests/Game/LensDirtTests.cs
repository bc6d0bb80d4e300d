/*
 * Checks the mud on the goggles and on the screen: when a landing splats, how the eight goggle
 * slots wrap, how a tear-off cleans, how screen splashes are limited, and that the generated
 * pictures and sound come out the same when made again. Make builds a LensDirt whose view, screen
 * and clock come from this class, so a test steers it by changing helmet and clock and by passing
 * time steps to the Step and Update methods. The quality tier and DebugAmount are static, hence
 * the resets in the constructor and Dispose.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;
using Color = Tarnhollow.Engine.Core.Color;

namespace Tarnhollow.Game.Tests.Game;

public class LensDirtTests : IDisposable
{
    // later tests expect the tier they started with
    readonly string tierBefore = GraphicsQuality.Current.ToString().ToLowerInvariant();
    readonly Scene scene = new();
    bool helmet = true;
    double clock;

    public LensDirtTests()
    {
        Scene.Current = scene;
        // With -1 the amount is the one built up by splats; the button test puts a fixed amount in
        // its place.
        LensDirt.DebugAmount = -1f;
    }

    public void Dispose()
    {
        GraphicsQuality.Apply(tierBefore);
        LensDirt.DebugAmount = -1f;
        scene.Clear();
    }

    LensDirt Make()
    {
        var d = new SceneObject("Root").AddComponent<LensDirt>();
        // The lambdas read the fields at each call, so a test can change the view or the clock
        // after Make.
        d.helmetOverride = () => helmet;
        d.screenOverride = () => GameScreen.Riding;
        d.clockOverride = () => clock;
        d.StartNow();
        return d;
    }

    static LensDirt.GoggleInput Air(float vy) => new(false, vy, 10f, null, null, 0f, 0f);
    static readonly LensDirt.GoggleInput Landed = new(true, 0f, 10f, SurfaceType.SoftDirt, null, 0f, 0f);

    /// <summary>
    /// Both floors are exclusive: 0.35 s in the air at -2.5 and 0.3 s at -8 give nothing. The
    /// landing step itself has a vertical speed of 0, so the fall speed must be kept from the step
    /// in the air.
    /// </summary>
    [Theory]
    [InlineData(0.35f, -2.5f, false)] // exactly the splat speed
    [InlineData(0.3f, -8f, false)]    // exactly the airtime floor
    [InlineData(0.35f, -8f, true)]
    public void ALandingSplatsOnlyPastBothFloors(float air, float vy, bool splat)
    {
        var d = Make();
        d.StepGoggles(air, Air(vy));
        d.StepGoggles(0.01f, Landed);
        Assert.Equal(splat, d.GoggleSplats.ToArray().Any(s => s.W > 0f));
    }

    [Fact]
    public void GoggleSplatsLandLowNeverUnderTheTopOfTheHud()
    {
        var d = Make();
        for (int i = 0; i < 64; i++)
        {
            d.GoggleSplat(0.5f, 0.3f);
            Assert.All(d.GoggleSplats.ToArray(), s => Assert.True(s.Y <= 0.2f, $"a splat at {s}"));
        }
    }

    [Fact]
    public void NineSplatsWrapRoundTheEightSlots()
    {
        var d = Make();
        // Strengths 0.1 to 0.8 fill slots 0 to 7 and the ninth, 0.9, overwrites slot 0, so slot 1
        // still holds 0.2.
        for (int i = 0; i < 9; i++) d.GoggleSplat(0.1f * (i + 1), 0.3f);
        var slots = d.GoggleSplats.ToArray();
        Assert.Equal(0.9f, slots[0].W, 4);
        Assert.Equal(0.2f, slots[1].W, 4);
        Assert.Equal(0.8f, slots[7].W, 4);
    }

    [Fact]
    public void RockAddsLittleMudAndNeverItsColour()
    {
        var d = Make();
        var dirt = new LensDirt.GoggleInput(true, 0f, 12f, SurfaceType.SoftDirt, SurfaceType.SoftDirt, 0.5f, 1f);
        // Differs from dirt in the surfaces alone, so the two amounts can be compared; Clear in
        // between takes the rock's share away.
        var rock = dirt with { LandingSurface = SurfaceType.Rock, RearSurface = SurfaceType.Rock };
        d.StepGoggles(1f, rock);
        Assert.False(d.ColorSet);
        float onRock = d.Amount;
        d.Clear();
        d.StepGoggles(1f, dirt);
        Assert.True(d.ColorSet);
        Assert.InRange(onRock, 0f, d.Amount * 0.02f);
    }

    [Fact]
    public void TheKeyTearsOffFromHalfTheButtonsThreshold()
    {
        var d = Make();
        d.GoggleSplat(4f, 0.3f); // 0.05 × 4 = 0.2
        Assert.Equal(0.2f, d.Amount, 4);
        int stock = d.TearOffsLeft;
        // The button needs 0.4, the key only 0.2. The tear leaves 6 % of the mud, 0.2 × 0.06 =
        // 0.012, and takes one from the stock.
        d.UpdateTearOff(0.016f, keyT: true);
        Assert.Equal(stock - 1, d.TearOffsLeft);
        Assert.Equal(0.2f * 0.06f, d.Amount, 4);
        Assert.Equal(0f, d.PeelProgress, 1);
        // refused while the peel runs, and outside the helmet view
        d.GoggleSplat(8f, 0.3f);
        // The mud is back at 0.012 + 0.4 = 0.412, enough for a tear, so only the running peel can
        // refuse it.
        d.TearOff();
        Assert.Equal(stock - 1, d.TearOffsLeft);
        // 0.6 seconds outlast the peel; -1 then means that none is running.
        for (int i = 0; i < 30; i++) d.UpdateTearOff(0.02f);
        Assert.Equal(-1f, d.PeelProgress);
        helmet = false;
        d.TearOff();
        Assert.Equal(stock - 1, d.TearOffsLeft);
    }

    [Theory]
    [InlineData(0.39f, false)]
    [InlineData(0.4f, true)]
    public void TheButtonShowsFromTheThreshold(float amount, bool shown)
    {
        var d = Make();
        var hud = new Tarnhollow.Engine.Ui.VisualElement();
        Tarnhollow.Engine.Ui.Skia.UiLayer.Of(scene).Panel.Root.Add(hud);
        d.BuildTearOffButton(hud, 28, 232);
        LensDirt.DebugAmount = amount;
        for (int i = 0; i < 60; i++) d.UpdateTearOff(0.02f);
        Assert.Equal(shown, d.TearButton!.Style.Opacity > 0.99f);
        Assert.Equal("Сорвать плёнку · 6", d.TearButton.Text);
    }

    [Fact]
    public void SplashesAreRateLimitedAndTheSeventhEvictsTheOldest()
    {
        var d = Make();
        Assert.NotNull(d.Layer);
        Assert.Same(d.Layer, d.Layer!.Parent!.Children.First());
        d.Splash(Color.White, 0.03f);
        // Half a second is too soon for another splash and this one is dropped; the steps of 0.7
        // below are long enough.
        clock += 0.5;
        d.Splash(Color.White, 0.03f);
        Assert.Single(d.Splats);
        Assert.Single(d.GoggleSplats.ToArray(), s => s.W > 0f);
        VisualElementFirst(d, out var first);
        for (int i = 0; i < 6; i++) { clock += 0.7; d.Splash(Color.White, 0.03f); }
        Assert.Equal(LensDirt.MaxSplats, d.Splats.Count);
        Assert.DoesNotContain(d.Splats, s => s.element == first);
        Assert.Null(first.Parent);
        d.Clear();
        Assert.Empty(d.Splats);
    }

    [Theory]
    [InlineData(0.95f, 0.06f, true)]   // the pause button
    [InlineData(0.12f, 0.15f, true)]   // the speed and the rpm
    [InlineData(0.5f, 0.03f, true)]    // the progress bar
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.9f, 0.7f, false)]
    public void NoSplatLandsOnTheHudsCorners(float x, float y, bool over) =>
        Assert.Equal(over, LensDirt.OverHud(new System.Numerics.Vector2(x, y), 0.03f));

    [Fact]
    public void MudLandsAtAnyAngle()
    {
        var d = Make();
        var angles = new HashSet<int>();
        for (int i = 0; i < 6; i++) { clock += 0.7; d.Splash(Color.White, 0.03f); angles.Add((int)d.Splats[^1].element.Style.Rotate); }
        Assert.True(angles.Count >= 4, string.Join(", ", angles));
        Assert.All(angles, a => Assert.InRange(a, 0, 360));
    }

    static void VisualElementFirst(LensDirt d, out Tarnhollow.Engine.Ui.VisualElement e) => e = d.Splats[0].element;

    [Fact]
    public void OnLowSplatsFreezeAndHide()
    {
        var d = Make();
        d.Splash(Color.White, 0.03f);
        GraphicsQuality.Apply("low");
        // The step would age the splat by 0.5 were it not frozen.
        d.UpdateSplats(0.5f);
        Assert.Equal(0f, d.Splats[0].age);
        Assert.Equal(Tarnhollow.Engine.Ui.DisplayStyle.None, d.Layer!.Style.Display);
    }

    [Fact]
    public void TheMaskIsARankWithEveryShadeOnceAndTheSameTwice()
    {
        var a = LensDirt.MaskBytes();
        Assert.Equal(a, LensDirt.MaskBytes());
        var counts = new int[256];
        for (int i = 0; i < a.Length; i += 4) counts[a[i]]++;
        // 256 × 256 pixels ranked and divided by 257 give 255 shades of 257 pixels each, 65535 in
        // all, and the last pixel alone gets 255.
        for (int v = 0; v < 255; v++) Assert.Equal(257, counts[v]);
        Assert.Equal(1, counts[255]);
        // the detail noise wraps: no step at the edges larger than inside
        int G(int x, int y) => a[(y * 256 + x) * 4 + 1];
        int inner = 0, seam = 0;
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 255; x++) inner = Math.Max(inner, Math.Abs(G(x, y) - G(x + 1, y)));
            // Compares each row's last column with its first, the two that meet when the picture
            // repeats.
            seam = Math.Max(seam, Math.Abs(G(255, y) - G(0, y)));
        }
        Assert.InRange(seam, 0, inner);
    }

    [Fact]
    public void ThePeelIsAShortHissThatStartsSilent()
    {
        var a = LensDirt.SynthPeel();
        Assert.Equal(a, LensDirt.SynthPeel());
        Assert.Equal(18522, a.Length);
        Assert.Equal(0f, a[0]);
        Assert.Equal(0.85f, a.Max(MathF.Abs), 4);
    }

    [Fact]
    public void ScreenPicturesAreTheSameEveryTime()
    {
        for (int n = 0; n < 4; n++) Assert.Equal(LensDirt.MudBytes(n), LensDirt.MudBytes(n));
        Assert.NotEqual(LensDirt.MudBytes(0), LensDirt.MudBytes(1));
        var drop = LensDirt.DropBytes();
        Assert.Equal(drop, LensDirt.DropBytes());
        Assert.Equal(0, drop[3]); // corner outside the drop
        // Alpha of the middle pixel: row 32, column 32 of a 64-wide picture with four bytes a
        // pixel.
        Assert.True(drop[(32 * 64 + 32) * 4 + 3] > 100);
    }
}
