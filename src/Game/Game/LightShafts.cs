/*
 * Draws sun rays over the main camera's picture as an extra render pass. OnEnable builds the
 * material and the pass, LateUpdate moves the render hook when the main camera changes, and
 * BeforeCamera works out the strength before each render, then fills the material and adds the
 * pass, or takes it off. The component and ShaftsPass share one material, so Execute draws with
 * the values BeforeCamera has just set.
 */
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Game;

/// <summary>Sun rays on clear weather when the camera faces a low sun.</summary>
public sealed class LightShafts : Component
{
    Material? material;
    ShaftsPass? pass;
    Camera? hooked;
    public static readonly Vector4 ShaftParams = new(0.85f, 0.95f, 0.55f, 0f);

    public ShaftsPass? Pass => pass;
    public Material? Material => material;

    protected override void OnEnable()
    {
        AtmosphereShaders.Register();
        // With no shader the component turns itself off, and material and pass are not made.
        if (Resources.Load<Shader>("Shaders/LightShafts") is not { } shader) { Enabled = false; return; }
        material = new Material(shader) { Name = "LightShafts" };
        pass = new ShaftsPass(material);
    }

    protected override void OnDisable()
    {
        // Clearing hooked matters as much as unhooking: after the next OnEnable, LateUpdate sees
        // the camera as new and hooks it again with the new pass.
        if (hooked != null) { hooked.BeforeRender -= BeforeCamera; hooked.RemovePass(pass!); hooked = null; }
        material = null;
    }

    protected override void LateUpdate()
    {
        // the main camera may change (a new scene camera); follow it
        var cam = Camera.Main;
        // With the same camera there is nothing to do. A main camera that has gone is followed
        // too: the old one is unhooked and hooked becomes null.
        if (cam == hooked || material == null) return;
        if (hooked != null) { hooked.BeforeRender -= BeforeCamera; hooked.RemovePass(pass!); }
        hooked = cam;
        if (cam != null) cam.BeforeRender += BeforeCamera;
    }

    /// <summary>How strongly rays show for a preset and a view direction (0 when none are drawn).</summary>
    public static float Intensity(Atmosphere.Preset p, Vector3 towardsSun, Vector3 cameraForward)
    {
        if (GraphicsQuality.Low || p.weather != Atmosphere.Weather.Clear) return 0f;
        // A low sun counts most: 1 up to an elevation of 10, 0.575 at 20, and 0.15 from 30
        // upwards.
        float e = 0.15f + 0.85f * Math.Clamp((30f - p.sunElevation) / 20f, 0f, 1f);
        float c = Vector3.Dot(Vector3.Normalize(towardsSun), Vector3.Normalize(cameraForward));
        // Rays begin when the cosine between view and sun passes 0.05 and are full from 0.75; at
        // 0.4, t is 0.5 and the smoothed factor is also 0.5.
        float t = Math.Clamp((c - 0.05f) / 0.7f, 0f, 1f);
        float i = e * t * t * (3f - 2f * t);
        // Faint rays become exactly zero, which BeforeCamera takes as the sign to drop the pass.
        return i < 0.02f ? 0f : i;
    }

    void BeforeCamera(Camera cam)
    {
        if (material == null || pass == null) return;
        var sun = Atmosphere.Instance?.Sun;
        // The light's direction points away from the sun, so it is negated to look towards it.
        float i = Atmosphere.Instance != null && sun != null ? Intensity(Atmosphere.Current, -sun.Direction, cam.Transform.Forward) : 0f;
        // any pass sends the camera through an intermediate image and a copy, so only frames with rays carry it
        if (i <= 0f) { cam.RemovePass(pass); return; }
        // A point 1000 units towards the sun stands for the sun's place on screen. The sun cannot
        // be null here, since i is above zero only when there is one.
        var vp = cam.WorldToViewportPoint(cam.Transform.Position - sun!.Direction * 1000f);
        material.SetVector("_SunPos", new Vector4(vp.X, vp.Y, cam.Aspect, 0f));
        var col = sun.Color;
        material.SetVector("_ShaftColor", new Vector4(0.55f * i * col.R, 0.55f * i * col.G, 0.55f * i * col.B, 0f));
        material.SetVector("_ShaftParams", ShaftParams);
        // This runs before every render, so the test keeps the pass from being added again each
        // frame.
        if (!cam.Passes.Contains(pass)) cam.AddPass(pass);
    }

    /// <summary>Mask of the sky round the sun, radial blur towards it, added onto the picture; all at quarter size.</summary>
    public sealed class ShaftsPass : RenderPass
    {
        readonly Material material;
        public ShaftsPass(Material material) { this.material = material; }
        public override bool NeedsDepth => true;
        const string MaskKeyword = "_SHAFT_MASK", BlurKeyword = "_SHAFT_BLUR";

        public override void Execute(IPassContext ctx)
        {
            if (ctx.CameraDepth == null) return;
            // A 1920 by 1080 picture is worked on at 480 by 270; the floor of 1 keeps a tiny
            // target from getting a zero side.
            int w = Math.Max(1, ctx.Width / 4), h = Math.Max(1, ctx.Height / 4);
            var mask = ctx.GetTemporary(w, h);
            var blur = ctx.GetTemporary(w, h);
            // One and Zero overwrite the target, so whatever the temporary images held before does
            // not show through.
            material.SrcBlend = BlendFactor.One; material.DstBlend = BlendFactor.Zero;
            material.SetTexture("_ShaftDepth", ctx.CameraDepth);
            material.EnableKeyword(MaskKeyword);
            ctx.Blit(ctx.CameraColor, mask, material);
            // Each keyword is switched off before the next draw, because the material keeps its
            // keywords and the last draw needs both off.
            material.DisableKeyword(MaskKeyword);
            material.EnableKeyword(BlurKeyword);
            ctx.Blit(mask, blur, material);
            material.DisableKeyword(BlurKeyword);
            // One and One add the rays to the picture. This blend stays on the material, which is
            // why Execute sets its own at the start.
            material.SrcBlend = BlendFactor.One; material.DstBlend = BlendFactor.One;
            ctx.Blit(blur, null, material);
        }
    }
}
