/*
 * Checks how bike liveries and rider gear recolour a model by swapping matching materials for
 * copies on the tinted shader. Small hand-made models carry materials with the names the code
 * looks for; after Apply the tests read the copy's hue, tint and saturation values, and compare
 * references to see what was shared or left alone. The constructor installs a fresh scene and a
 * log sink that collects warnings, and Dispose resets the log and the shader lookup. The rider
 * tests add a skinned mesh, whose bone weights decide which region a vertex belongs to.
 */
using System.Numerics;
using Tarnhollow.Bike;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game.Tests.Bike;

/// <summary>Liveries and rider gear: the tinted copies and their shader values.</summary>
public class PaintTests : IDisposable
{
    readonly Scene scene = new();
    readonly List<string> warnings = new();

    public PaintTests()
    {
        Scene.Current = scene;
        // Only warnings are kept, so the tests can demand an exact list or none.
        Log.Sink = (level, line) => { if (level == LogLevel.Warn) warnings.Add(line); };
        Log.Quiet = true;
    }

    public void Dispose()
    {
        Log.Sink = null;
        Log.Quiet = false;
        // The lookup is restored before ForgetShader drops the remembered result, so the next
        // search uses the real one.
        BikeLivery.FindShader = () => Shader.Find(BikeLivery.TintedShader);
        BikeLivery.ForgetShader();
        scene.Clear();
    }

    static Material Lit(string name, Color? color = null)
    {
        var m = new Material("Tarnhollow/Lit") { Name = name };
        if (color is { } c) m.SetColor("_BaseColor", c);
        return m;
    }

    static (SceneObject root, MeshRenderer renderer) Model(params Material[] materials)
    {
        var root = new SceneObject("Model");
        var part = new SceneObject("Part", root);
        var r = part.AddComponent<MeshRenderer>();
        r.Materials = materials;
        return (root, r);
    }

    /// <summary>
    /// The shift is target hue minus native hue, wrapped into 0 to 360: yarrow250 goes from 237 to
    /// 2, and 2 - 237 + 360 = 125. Only the plastic is swapped; the tyre keeps its material.
    /// </summary>
    [Theory]
    [InlineData("korvan", "Orange_Plastics", 3, 196f, 26f)]
    [InlineData("yarrow250", "RIMS", 4, 125f, 237f)]
    [InlineData("halden", "FENDERS", 9, 44f, 0f)]
    public void AHuedLiveryTurnsFromTheFamilysNativeHue(string bike, string plastic, int livery, float shift, float native)
    {
        var (root, r) = Model(Lit(plastic), Lit("Tyre"));
        BikeLivery.Apply(root, bike, livery);
        var copy = r.Materials[0]!;
        Assert.Equal(BikeLivery.TintedShader, copy.Shader.Name);
        Assert.Equal(plastic + "_" + BikeLivery.Palette[livery].Name, copy.Name);
        Assert.Equal(shift, copy.GetFloat("_HueShift"), 3);
        Assert.Equal(native, copy.GetFloat("_NativeHue"));
        Assert.Equal(BikeLivery.Palette[livery].Hue, copy.GetFloat("_TargetHue"));
        Assert.Equal("Tyre", r.Materials[1]!.Name);
        Assert.Equal(1, BikeLivery.LastSwapped);
    }

    [Theory]
    [InlineData(1, 1.75f)]
    [InlineData(2, 0.22f)]
    public void WhiteAndBlackChangeOnlySaturationValueAndTint(int livery, float value)
    {
        var (root, r) = Model(Lit("Orange_Metal"));
        BikeLivery.Apply(root, "korvan300", livery);
        var copy = r.Materials[0]!;
        Assert.Equal(0f, copy.GetFloat("_HueShift"));
        // A native hue of -1 goes with a zero shift: white and black have no hue to turn to, so
        // saturation 0 removes the colour and the value sets the brightness.
        Assert.Equal(-1f, copy.GetFloat("_NativeHue"));
        Assert.Equal(0f, copy.GetFloat("_TargetHue"));
        Assert.Equal(0f, copy.GetFloat("_Saturation"));
        Assert.Equal(value, copy.GetFloat("_Value"));
        Assert.Equal(BikeLivery.Palette[livery].Swatch, copy.GetColor("_Tint"));
    }

    [Fact]
    public void TwoModelsSharingAMaterialShareItsCopyAndAnInstanceNameCounts()
    {
        // The name is matched without its "(Instance)" suffix. Both models hold the same source
        // material, so one copy serves both and carries the source's base colour.
        var shared = Lit("Orange_Plastics (Instance)", new Color(0.9f, 0.4f, 0.1f));
        var (a, ra) = Model(shared);
        var (b, rb) = Model(shared);
        BikeLivery.Apply(a, "korvan", 7);
        BikeLivery.Apply(b, "korvan", 7);
        Assert.Same(ra.Materials[0], rb.Materials[0]);
        Assert.NotSame(shared, ra.Materials[0]);
        Assert.Equal(new Color(0.9f, 0.4f, 0.1f), ra.Materials[0]!.GetColor("_BaseColor"));
    }

    /// <summary>
    /// Livery 0 is the factory look and 9 is still a valid index, so 10 and -1 fall just outside;
    /// all three leave the material in place and give no warning.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(-1)]
    public void TheFactoryLookAndOutOfRangeIndicesChangeNothingSilently(int livery)
    {
        var plastic = Lit("Orange_Plastics");
        var (root, r) = Model(plastic);
        BikeLivery.Apply(root, "korvan", livery);
        Assert.Same(plastic, r.Materials[0]);
        Assert.Equal(0, BikeLivery.LastSwapped);
        Assert.Empty(warnings);
    }

    [Fact]
    public void AnUnknownBikeIsTheStarterFamilyAndNoPlasticsIsWarnedWithTheMaterialsFound()
    {
        var (root, _) = Model(Lit("SHROUDS"));
        // A renderer with no material set shows up as null in the warning's list, next to SHROUDS,
        // which is no plastic of the korvan family.
        new SceneObject("Empty", root).AddComponent<MeshRenderer>();
        BikeLivery.Apply(root, "nope", 3);
        Assert.Equal(0, BikeLivery.LastSwapped);
        Assert.Equal("[Livery] korvan: материалы пластика не найдены (SHROUDS, null)", Assert.Single(warnings));
    }

    [Fact]
    public void WithoutTheTintedShaderLiveryAndGearWarnAndChangeNothing()
    {
        BikeLivery.FindShader = () => null;
        // A shader found earlier is remembered, so replacing FindShader has no effect until it is
        // forgotten.
        BikeLivery.ForgetShader();
        var plastic = Lit("Orange_Plastics");
        var (root, r) = Model(plastic);
        BikeLivery.Apply(root, "korvan", 3);
        RiderGear.Apply(root, 3, 0, 0);
        Assert.Same(plastic, r.Materials[0]);
        Assert.Equal(new[] { "[Livery] нет шейдера Tarnhollow/TintedLit", "[RiderGear] нет шейдера Tarnhollow/TintedLit" }, warnings);
    }

    [Fact]
    public void CopySurfaceCarriesTheLitSurfaceAndWritesWhiteWhenThereIsNoColour()
    {
        var tinted = Shader.Find(BikeLivery.TintedShader)!;
        var src = Lit("Src", new Color(0.2f, 0.3f, 0.4f, 1f));
        src.SetFloat("_Smoothness", 0.6f);
        src.SetFloat("_Metallic", 0.4f);
        var tex = new Texture2D(2, 2);
        src.SetTexture("_BumpMap", tex);
        src.Cull = CullMode.Off;
        var dst = new Material(tinted);
        BikeLivery.CopySurface(src, dst);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), dst.GetColor("_BaseColor"));
        Assert.Equal(0.6f, dst.GetFloat("_Smoothness"));
        Assert.Equal(0.4f, dst.GetFloat("_Metallic"));
        Assert.Same(tex, dst.GetTexture("_BumpMap"));
        // A copied normal map is used only if its keyword is on as well, so CopySurface has to set
        // both.
        Assert.True(dst.IsKeywordEnabled("_NORMALMAP"));
        Assert.Equal(CullMode.Off, dst.Cull);

        Shader.Register("Tests/Bare", "#include \"Tarnhollow/Common\"\nuniform float _Other; // 1\n#ifdef VERTEX\nvoid main() { gl_Position = vec4(0.0); }\n#endif\n#ifdef FRAGMENT\nvoid main() { th_FragColor = vec4(1.0); }\n#endif\n");
        var bare = new Material(Shader.Find("Tests/Bare")!);
        var white = new Material(tinted);
        // The colour starts dark so that a white result must have been written by CopySurface, not
        // left from a default; the bare shader declares no _BaseColor to copy.
        white.SetColor("_BaseColor", new Color(0.1f, 0.1f, 0.1f, 1f));
        BikeLivery.CopySurface(bare, white);
        Assert.Equal(Color.White, white.GetColor("_BaseColor"));
    }

    [Fact]
    public void TheRealModelsRepaintEveryPlasticPart()
    {
        foreach (var e in BikeCatalog.All)
        {
            var v = ((Tarnhollow.Bike.Models.BikeModelTemplate)BikeCatalog.ModelLoader(e.ModelPath)!).Instantiate();
            BikeLivery.Apply(v.SceneObject, e.Id, 8);
            Assert.True(BikeLivery.LastSwapped >= 3, e.Id);
            // Repainted copies carry a suffix in their names, so a material still named as one of
            // the family's plastics was missed.
            var plastics = BikeLivery.FamilyOf(e.ModelId).Plastics;
            foreach (var r in v.GetComponentsInChildren<MeshRenderer>())
                foreach (var m in r.Materials)
                    Assert.True(!plastics.Contains(m!.Name), $"{e.Id}: {m.Name} kept its factory paint");
        }
        Assert.Empty(warnings);
    }

    // ---------------------------------------------------------------- rider gear

    /// <summary>A small rider: a skinned body over three bones and a helmet of its own.</summary>
    static (SceneObject root, SkinnedMeshRenderer body, MeshRenderer helmet, Mesh mesh) Rider(Material bodyMaterial, Material helmetMaterial, params string[] bones)
    {
        var root = new SceneObject("Rider");
        var boneTransforms = bones.Select(b => new SceneObject(b, root).Transform).ToArray();
        // One vertex per bone, plus a last one weighted between bones 0 and 1. Callers that tint
        // the body therefore need to pass at least two bone names.
        var mesh = new Mesh("Body") { Vertices = new Vector3[bones.Length + 1] };
        var weights = new BoneWeight[bones.Length + 1];
        for (int i = 0; i < bones.Length; i++) weights[i] = new BoneWeight { Index0 = i, Weight0 = 1f };
        // the last vertex is shared half and half by the first two bones
        weights[^1] = new BoneWeight { Index0 = 0, Weight0 = 0.5f, Index1 = 1, Weight1 = 0.5f };
        mesh.BoneWeights = weights;
        mesh.BindPoses = bones.Select(_ => Matrix4x4.Identity).ToArray();
        var bodyObject = new SceneObject("Body", root);
        var body = bodyObject.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = mesh;
        body.Bones = boneTransforms!;
        body.Materials = new Material?[] { bodyMaterial, new Material("Tarnhollow/Lit") { Name = "Mud" } };
        var helmetObject = new SceneObject("Helmet", root);
        var shell = new SceneObject("Shell", helmetObject);
        var helmet = shell.AddComponent<MeshRenderer>();
        helmet.Material = helmetMaterial;
        return (root, body, helmet, mesh);
    }

    [Fact]
    public void AHuedHelmetTurnsFromItsNativeHueAndWhiteOnlyBrightens()
    {
        var (root, body, helmet, _) = Rider(Lit("Suit"), Lit("HelmetPaint"), "LeftForeArm", "LeftHand");
        var suit = body.Materials[0];
        // The numbers are helmet, jacket and gloves in that order, with 0 for factory gear. Here
        // only the helmet is chosen, so the suit must keep its material.
        RiderGear.Apply(root, 3, 0, 0);
        var orange = helmet.Materials[0]!;
        Assert.Equal("HelmetPaint_Helmet", orange.Name);
        // 26 - 68 = -42, which wraps to 318.
        Assert.Equal(318f, orange.GetFloat("_HueShift"), 3);
        Assert.Equal(68f, orange.GetFloat("_NativeHue"));
        Assert.Equal(26f, orange.GetFloat("_TargetHue"));
        Assert.Equal(1f, orange.GetFloat("_Saturation"));
        Assert.Same(suit, body.Materials[0]);

        var (root2, _, helmet2, _) = Rider(Lit("Suit"), Lit("HelmetPaint"), "Hips");
        RiderGear.Apply(root2, 1, 0, 0);
        var white = helmet2.Materials[0]!;
        Assert.Equal(0f, white.GetFloat("_HueShift"));
        Assert.Equal(-1f, white.GetFloat("_NativeHue"));
        // White is 1.9 in tint and value alike, above 1 to lift the paint's brightness.
        Assert.Equal(new Color(1.9f, 1.9f, 1.9f, 1f), white.GetColor("_Tint"));
        Assert.Equal(0f, white.GetFloat("_Saturation"));
        Assert.Equal(1.9f, white.GetFloat("_Value"));
    }

    [Fact]
    public void GlovesAloneTintOnlyTheHandsAndMudStays()
    {
        var helmetPaint = Lit("HelmetPaint");
        var (root, body, helmet, mesh) = Rider(Lit("Suit"), helmetPaint, "RightForeArm", "RightHand", "Head");
        var mud = body.Materials[1];
        RiderGear.Apply(root, 0, 0, 2);
        var copy = body.Materials[0]!;
        Assert.Equal("Suit_Gear", copy.Name);
        // Alpha 0 switches a region's tint off: A is the jacket, B the gloves and C the legs, in
        // the order of the mask's red, green and blue.
        Assert.Equal(0f, copy.GetColor("_TintA").A);
        Assert.Equal(0f, copy.GetColor("_TintC").A);
        Assert.Equal(new Color(0.92f, 0.92f, 0.90f, 1f), copy.GetColor("_TintB"));
        Assert.Same(mud, body.Materials[1]);
        Assert.Same(helmetPaint, helmet.Materials[0]);
        // the mask: forearm jacket, hand gloves, head none, the shared vertex half and half
        Assert.Equal(new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 0, 1), new Color(0.5f, 0.5f, 0, 1) }, mesh.Colors);
    }

    [Fact]
    public void FactoryGearChangesNothingAndTheSameChoiceSharesItsCopies()
    {
        var suit = Lit("Suit");
        var (root, body, _, mesh) = Rider(suit, Lit("HelmetPaint"), "Spine", "LeftUpLeg");
        RiderGear.Apply(root, 0, 0, 0);
        Assert.Same(suit, body.Materials[0]);
        // Factory gear also leaves the mesh without a region mask.
        Assert.Null(mesh.Colors);

        var (other, otherBody, _, _) = Rider(suit, Lit("HelmetPaint"), "Spine", "LeftUpLeg");
        RiderGear.Apply(root, 5, 2, 1);
        RiderGear.Apply(other, 5, 2, 1);
        Assert.Same(body.Materials[0], otherBody.Materials[0]);
        var c = body.Materials[0]!;
        Assert.Equal(new Color(0.82f, 0.12f, 0.10f, 1f), c.GetColor("_TintA"));
        // The legs have no choice of their own; they take the jacket's colour at 0.55 strength,
        // here (0.451, 0.066, 0.055).
        Assert.Equal(new Color(0.55f * 0.82f, 0.55f * 0.12f, 0.55f * 0.10f, 1f), c.GetColor("_TintC"));
        // out-of-range indices are clamped into the palettes
        RiderGear.Apply(other, 99, -4, 99);
        // 99 ends at the last glove colour and -4 at 0, the factory jacket, whose tint has alpha
        // 0.
        Assert.Equal(RiderGear.Gloves[^1].Color.WithAlpha(1f), otherBody.Materials[0]!.GetColor("_TintB"));
        Assert.Equal(0f, otherBody.Materials[0]!.GetColor("_TintA").A);
    }

    /// <summary>
    /// Bone names are matched by the words they contain and the first match wins: hand before arm,
    /// foot and toe before leg. Alpha is 1 even for a bone with no region.
    /// </summary>
    [Theory]
    [InlineData("mixamorig:LeftHand", 0f, 1f, 0f)]
    [InlineData("HandArm", 0f, 1f, 0f)] // a hand, though it says arm
    [InlineData("LeftForeArm", 1f, 0f, 0f)]
    [InlineData("Spine2", 1f, 0f, 0f)]
    [InlineData("RightShoulder", 1f, 0f, 0f)]
    [InlineData("LeftUpLeg", 0f, 0f, 1f)]
    [InlineData("Hips", 0f, 0f, 1f)]
    [InlineData("LeftToeLeg", 0f, 0f, 0f)] // foot and toe are tested before leg
    [InlineData("RightFoot", 0f, 0f, 0f)]
    [InlineData("Head", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    public void EachBoneBelongsToOneRegion(string bone, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 1f), RiderGear.MaskFor(bone));

    [Fact]
    public void GearPricesNamesAndSelection()
    {
        Assert.Equal(30, RiderGear.Cost(RiderGear.Slot.Jacket, 20));
        Assert.Equal(0, RiderGear.Cost(RiderGear.Slot.Jacket, 0));
        Assert.Equal(17, RiderGear.Cost(RiderGear.Slot.Helmet, 5));
        // A slot value outside the named ones is treated as gloves, in both name and palette.
        Assert.Equal("Перчатки", RiderGear.SlotName((RiderGear.Slot)7));
        Assert.Same(RiderGear.Gloves, RiderGear.Of((RiderGear.Slot)7));
        // 40 is clamped to 8, the last jacket. The selection is static, so it goes back to 0 at
        // the end and does not reach other tests.
        RiderGear.SetSelected(RiderGear.Slot.Jacket, 40);
        Assert.Equal(8, RiderGear.Selected(RiderGear.Slot.Jacket));
        RiderGear.SetSelected(RiderGear.Slot.Jacket, 0);
    }
}
