/*
 * Draws a scene through OpenGL once per render phase: Attach hooks RenderFrame to the scene, and
 * RenderFrame sorts the cameras by depth and hands the active ones to RenderCamera. There shadows
 * come first, then the items are collected and drawn in queue order, then passes, flares and
 * post-processing run on the result. Shadow casters, scene items and full-screen work all end in
 * Draw, which picks a shader variant, sets fixed state, uploads uniforms and issues the call. The
 * camera fields are shared state: code that changes them raises cameraStamp, because a program
 * takes its camera uniforms again only when its own stamp differs. The cached GL state mirrors the
 * context, so ResetState must follow any drawing done outside this class.
 */
using System.Diagnostics;
using System.Numerics;
using Silk.NET.OpenGL;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering.Gl;

/// <summary>A GL texture handed to passes as a material texture.</summary>
internal sealed class GlTextureRef : Texture
{
    /// <summary>
    /// A borrowed GL name: nothing deletes the texture through this class, and BindTexture binds
    /// the name as it stands, so a reference must not outlive the texture it points to.
    /// </summary>
    public uint Id;
    public int W, H;
    public override int Width => W;
    public override int Height => H;
}

/// <summary>
/// Draws a scene's cameras with OpenGL 3.3: shadows, opaque front to back, sky, transparent back to
/// front, injected passes; then the UI hook at full window size. Attach it to a scene with a window;
/// head-less runs leave it out and everything CPU-side still works.
/// </summary>
public sealed unsafe class GlRenderer
{
    /// <summary>After every camera drew, with the window bound at full size (width, height): the UI composites here.</summary>
    public static event Action<GlDevice, int, int>? AfterCameras;
    /// <summary>
    /// One renderer at a time, because Camera.RenderNow and RenderTexture.Readback are static slots
    /// that hold a single callback each.
    /// </summary>
    public static GlRenderer? Current { get; private set; }

    readonly GL gl;
    readonly GlDevice device;
    readonly SoftwareFlushes flushes;
    readonly bool software;
    readonly Scene scene;
    readonly RenderWorld world;
    /// <summary>
    /// Keyed by the material's variant key, so materials with equal keys share a program. Failed
    /// builds are kept too, which stops a broken shader from being compiled again on each draw.
    /// </summary>
    readonly Dictionary<string, GlProgram> programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Refilled for each camera and reused between frames, so collecting does not need new lists
    /// each time.
    /// </summary>
    readonly List<DrawItem> items = new(), casters = new();
    readonly List<Renderer> scratch = new();
    readonly GlTarget screenTarget = new() { PackedHdr = true }, colorCopy = new(), depthCopy = new();
    /// <summary>
    /// Whether depthCopy holds the depth of the camera now being drawn. It is cleared before the
    /// opaque draws, and CameraUniforms binds the copy only while it is set.
    /// </summary>
    bool depthCopied;
    Material? postMaterial;
    /// <summary>
    /// The matrix each camera last drew with, which motion blur compares against. A camera without
    /// an entry has not finished a draw yet and gets no blur.
    /// </summary>
    readonly Dictionary<Camera, Matrix4x4> prevViewProj = new();
    Vector4 depthParams;
    readonly Mesh fullScreen;
    readonly Material blit;
    readonly uint instanceVbo, instanceNormalVbo;
    /// <summary>
    /// Nine floats per instance, with room for 64 instances at first; InstanceNormals grows it when
    /// a batch needs more.
    /// </summary>
    float[] instanceNormals = new float[9 * 64];
    /// <summary>
    /// A ring of timer queries, so a result is asked for some frames after it was issued and
    /// reading it does not stall the CPU.
    /// </summary>
    readonly uint[] queries = new uint[4];
    readonly bool[] queryIssued = new bool[4];
    readonly TemporaryTargets temporaries = new();
    int queryIndex;
    uint shadowFbo, shadowTex;
    int shadowW, shadowH;
    /// <summary>
    /// Raised whenever a value that CameraUniforms uploads has changed. Forgetting to raise it
    /// leaves programs that were already used drawing with the old matrices.
    /// </summary>
    long cameraStamp;
    /// <summary>
    /// True while RenderFrame is drawing. RenderOnRequest uses it to tell a nested camera render
    /// from one asked for between frames.
    /// </summary>
    bool inFrame;
    // the last camera drawing to the window this frame, and whether its post pass already wrote the window
    Camera? finalScreenCamera;
    bool presentedByPost;

    // state of the current camera, for uniforms
    Matrix4x4 view, proj, viewProj, invViewProj;
    Vector3 camPos;
    Vector4 screenSize;
    Light? sun;
    bool shadowsOn;
    int cascadeCount;
    /// <summary>
    /// World space to shadow map coordinates, one matrix per cascade. Four are uploaded whatever
    /// the cascade count is; the count itself travels in shadowParams.Y.
    /// </summary>
    readonly Matrix4x4[] shadowMatrices = new Matrix4x4[4];
    readonly Vector4[] shadowTiles = new Vector4[4];
    Vector4 cascadeFar;
    /// <summary>
    /// X is the shadow strength from 0 to 1, Y the cascade count, Z the width of one shadow map
    /// texel and W is 1 for soft shadows; LightingOf reads W to choose the variant.
    /// </summary>
    Vector4 shadowParams;
    Vector2 shadowFade;
    /// <summary>
    /// The position is in XYZ and the range in W; the colour is already multiplied by the
    /// intensity. Both are overwritten for each lit draw.
    /// </summary>
    readonly Vector4[] pointPos = new Vector4[4], pointColor = new Vector4[4];

    // cached GL state
    BlendFactor curSrc = (BlendFactor)(-1), curDst;
    /// <summary>
    /// Enum values kept as ints so that -1 can mean unknown: no real setting equals it, so the next
    /// ApplyState sends the state to GL.
    /// </summary>
    int curDepth = -1, curCull = -1;
    /// <summary>
    /// Null means unknown and differs from both true and false, which forces the next DepthMask
    /// call.
    /// </summary>
    bool? curZWrite;
    uint curProgram;

    // the frame breakdown: the pass being issued and when it began
    int pass = PassProfile.Other;
    long passTick;

    /// <summary>
    /// Needs a current GL context, since it creates buffers and queries and reads limits at once.
    /// It does not hook itself up to anything; Attach does that.
    /// </summary>
    GlRenderer(Scene scene, GlDevice device)
    {
        this.scene = scene;
        this.device = device;
        gl = device.Gl;
        software = SoftwareFlushes.IsSoftware(device.Renderer);
        flushes = new SoftwareFlushes(software);
        world = RenderWorld.Of(scene);
        instanceVbo = gl.GenBuffer();
        instanceNormalVbo = gl.GenBuffer();
        for (int i = 0; i < queries.Length; i++) queries[i] = gl.GenQuery();
        // One triangle that covers the whole clip square, which avoids the diagonal seam of two.
        // Its corners reach to 3, and the UVs reach to 2 at the same rate, so at clip x = 1,
        // halfway along the edge, u is exactly 1.
        fullScreen = new Mesh("FullScreen") { Vertices = [new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)], Uv = [new(0, 0), new(2, 0), new(0, 2)] };
        fullScreen.SetTriangles([0, 1, 2], 0);
        blit = new Material("Tarnhollow/Blit");
        // A driver that does not know this limit raises an error instead of writing a value; the
        // check below turns that into a cap of 0.
        gl.GetFloat((GetPName)0x84FF, out float aniso);
        GlCaps.MaxAniso = gl.GetError() == GLEnum.NoError ? aniso : 0;
        // values of attributes a mesh does not have
        gl.VertexAttrib3(1, 0f, 1f, 0f);
        gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        // Attributes 8 to 14 get no default, because an instanced Draw feeds them from its own two
        // buffers.
        for (uint l = 4; l < 8; l++) gl.VertexAttrib4(l, 0f, 0f, 0f, 0f);
        RenderStats.Renderer = device.Renderer;
    }

    /// <summary>Draws the scene's cameras in its render phase from now on.</summary>
    public static GlRenderer Attach(Scene scene, GlDevice device)
    {
        // Must run before the hooks below are set: Detach clears the static callbacks while the
        // old renderer is still Current, and done later it would leave the new renderer without
        // them.
        Current?.Detach();
        var r = new GlRenderer(scene, device);
        scene.RenderPhase += r.RenderFrame;
        Camera.RenderNow = r.RenderOnRequest;
        RenderTexture.Readback = r.Read;
        Current = r;
        return r;
    }

    /// <summary>
    /// Clears the static callbacks only while this renderer is still Current, so detaching one that
    /// was already replaced does not unhook its successor.
    /// </summary>
    public void Detach()
    {
        scene.RenderPhase -= RenderFrame;
        if (Current == this) { Current = null; Camera.RenderNow = null; RenderTexture.Readback = null; }
    }

    /// <summary>The variant cache: one program per shader and keyword set.</summary>
    public int ProgramCount => programs.Count;

    // ---------------------------------------------------------------- frame

    void RenderFrame()
    {
        // Runs until the finally block, so CpuMs also covers the warm-up, the deletions and the UI
        // handlers.
        var sw = Stopwatch.StartNew();
        // A window can report a size of 0, for instance while minimised; at least 1 keeps the
        // viewport and the target sizes valid.
        int w = Math.Max(1, device.Width), h = Math.Max(1, device.Height);
        Screen.Width = w;
        Screen.Height = h;
        RenderStats.DrawCalls = 0;
        RenderStats.Triangles = 0;
        RenderStats.ShadowCasters = 0;
        pass = PassProfile.Other;
        passTick = Stopwatch.GetTimestamp();
        // Must come before BeginQuery below, which starts the same query object again and discards
        // the result it still holds.
        ReadTimer();
        DeleteReleased();
        // Prewarm has an optional second parameter, so it cannot be passed as a one-argument
        // delegate directly; hence the lambda.
        ShaderWarmup.Drain(ms => Prewarm(ms));
        // Entries of destroyed cameras would keep those objects alive. ToArray ends the scan
        // before the dictionary is changed.
        foreach (var gone in prevViewProj.Keys.Where(c => c.IsDestroyed).ToArray()) prevViewProj.Remove(gone);
        ResetState(); // others (the UI, the host) may have drawn since
        gl.BeginQuery(QueryTarget.TimeElapsed, queries[queryIndex]);
        inFrame = true;
        try
        {
            var q = QualitySettings.Current;
            // Works on a copy, because the callbacks raised around each camera may add or remove
            // cameras while the loop runs.
            var cams = world.Cameras.ToArray();
            // Lower depth draws first. Array.Sort is not stable, so cameras with equal depth have
            // no guaranteed order between them.
            Array.Sort(cams, (a, b) => a.Depth.CompareTo(b.Depth));
            bool intermediate = NeedsIntermediate(cams, q);
            screenTarget.Resolved = false;
            presentedByPost = false;
            finalScreenCamera = null;
            // No break on purpose: the last match has the highest depth, and its image is the one
            // left on the window.
            foreach (var c in cams) if (c.IsActiveAndEnabled && c.TargetTexture == null) finalScreenCamera = c;
            if (intermediate)
            {
                float scale = Math.Clamp(q.RenderScale, 0.25f, 2f);
                // With a 1920 x 1080 window and a scale of 0.5 the target is 960 x 540. The sample
                // count is held between 1 and 4, and 3 becomes 2, so the target is asked for 1, 2
                // or 4 samples.
                screenTarget.EnsureSize(gl, Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)), Math.Clamp(q.Msaa, 1, 4) is 3 ? 2 : Math.Clamp(q.Msaa, 1, 4), q.Hdr);
            }
            foreach (var cam in cams)
            {
                if (!cam.IsActiveAndEnabled) continue;
                RenderCamera(cam, intermediate);
            }
            // Brings the intermediate image to the window, unless the last camera's post pass
            // already drew there; copying then would overwrite the finished picture with the
            // unprocessed one.
            if (intermediate && !presentedByPost)
            {
                screenTarget.Resolve(gl);
                gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, screenTarget.Fbo);
                gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
                // A blit is clipped by the scissor rectangle of the framebuffer it writes, so the
                // last camera's rectangle must not stay active.
                gl.Disable(EnableCap.ScissorTest);
                gl.BlitFramebuffer(0, 0, screenTarget.Width, screenTarget.Height, 0, 0, w, h, ClearBufferMask.ColorBufferBit,
                    screenTarget.Width == w && screenTarget.Height == h ? BlitFramebufferFilter.Nearest : BlitFramebufferFilter.Linear);
            }
            temporaries.Recycle();
            temporaries.EndFrame();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)w, (uint)h);
            gl.Disable(EnableCap.ScissorTest);
            // The handlers raised below start from a known GL state instead of whatever the last
            // material left.
            ResetState();
            flushes.Flush(gl); // the 3D frame rasterises while the UI's painting is joined and uploaded
            RaiseAfterCameras(w, h);
        }
        finally
        {
            inFrame = false;
            // In finally because a query left open by an exception would make the next frame's
            // BeginQuery fail. The ring index moves on here for the same reason.
            gl.EndQuery(QueryTarget.TimeElapsed);
            Pass(PassProfile.Other);
            PassProfile.Frames++;
            queryIssued[queryIndex] = true;
            queryIndex = (queryIndex + 1) % queries.Length;
            RenderStats.CpuMs = sw.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>
    /// Calls the handlers one by one instead of raising the event, so an exception in one is logged
    /// and the rest still run. The state is reset after each, since a handler may have changed GL
    /// behind the cached values.
    /// </summary>
    void RaiseAfterCameras(int w, int h)
    {
        var a = AfterCameras;
        if (a == null) return;
        Pass(PassProfile.Hud);
        foreach (Action<GlDevice, int, int> hnd in a.GetInvocationList())
        {
            try { hnd(device, w, h); }
            catch (Exception e) { Log.Exception("Render", e); }
            ResetState();
        }
        Pass(PassProfile.Other);
    }

    /// <summary>
    /// Empties the queue of GPU objects given up since the last frame. The deletion happens here
    /// because GL names can only be deleted where the context is current.
    /// </summary>
    void DeleteReleased()
    {
        while (GpuRelease.TryTake(out var o))
            switch (o)
            {
                case GlMesh m: gl.DeleteVertexArray(m.Vao); gl.DeleteBuffer(m.Vbo); gl.DeleteBuffer(m.Ebo); GlMemory.Replace(ref m.HeldBytes, 0); break;
                case GlTexture t: gl.DeleteTexture(t.Id); GlMemory.Replace(ref t.HeldBytes, 0); break;
                case GlTarget t: t.Delete(gl); break;
            }
    }

    /// <summary>Compiles the variants these materials draw with now, so the first frame that shows them does not stall.</summary>
    public void Prewarm(IEnumerable<Material> materials, bool instanced = false)
    {
        // lit as a frame would light them now, without point lights
        var sunNow = Light.FindSun(scene);
        // These flags must mirror LightingOf, or the variants compiled here are not the ones Draw
        // asks for. Draws past the shadow distance or within reach of a point light use other
        // variants, which still compile on first use.
        var lighting = Lighting.None;
        if (QualitySettings.Current.ShadowsActive && sunNow != null && sunNow.Shadows && sunNow.ShadowStrength > 0)
            lighting |= QualitySettings.Current.SoftShadows ? Lighting.Shadows | Lighting.SoftShadows : Lighting.Shadows;
        if (sunNow?.Cookie != null) lighting |= Lighting.Cookie;
        foreach (var m in materials)
        {
            // Judged without a property block, so a block that changes _Cutoff across 0 at draw
            // time selects a variant that may not be warmed.
            bool cut = CutsOut(m, null);
            ProgramFor(m, false, false, lighting, cut);
            if (instanced) ProgramFor(m, true, false, lighting, cut);
            if (m.CastsShadows) ProgramFor(m, false, true, Lighting.None, cut);
        }
    }

    void ReadTimer()
    {
        // the oldest query of the ring has had the longest to finish
        int i = queryIndex;
        // In the first rounds of the ring the query has not been issued yet, and asking for its
        // result would be an error. With four queries, the fifth frame is the first to read one,
        // that of the first frame.
        if (!queryIssued[i]) return;
        gl.GetQueryObject(queries[i], QueryObjectParameterName.ResultAvailable, out int ready);
        // Not finished yet: GpuMs keeps its last value and the frame reuses the query, so that one
        // measurement is dropped rather than waited for.
        if (ready == 0) return;
        gl.GetQueryObject(queries[i], QueryObjectParameterName.Result, out ulong ns);
        RenderStats.GpuMs = ns / 1e6;
    }

    /// <summary>
    /// Decides whether window cameras draw into screenTarget instead of straight into the window.
    /// Scaling, multisampling, passes and post-processing need an image that can be resolved or
    /// read, which the window's framebuffer does not offer as a texture.
    /// </summary>
    bool NeedsIntermediate(Camera[] cams, QualitySettings q)
    {
        // The scale is compared with a tolerance of 0.001, so a rounded setting such as 0.9999
        // does not cost an extra target and copy.
        if (Math.Abs(q.RenderScale - 1f) > 1e-3f || q.Msaa > 1) return true;
        bool post = q.PostProcessing && PostSettings.Resolve(scene).Any;
        foreach (var c in cams)
            if (c.TargetTexture == null && c.IsActiveAndEnabled && (c.Passes.Count > 0 || (post || Fxaa(c, q)) && c.PostProcessing)) return true;
        return false;
    }

    /// <summary>
    /// Serves Camera.Render. Within a frame a window camera takes the same target decision as the
    /// frame itself; outside one, only cameras with a target texture are drawn, since there is no
    /// frame whose window image they could join.
    /// </summary>
    void RenderOnRequest(Camera cam)
    {
        if (cam.TargetTexture == null && !inFrame) { Log.Warn("[Render] Camera.Render on a window camera outside the frame is ignored"); return; }
        // Between frames the UI or the host may have changed GL. Within a frame the cached values
        // still match, so nothing needs resetting.
        if (!inFrame) ResetState();
        RenderCamera(cam, inFrame && NeedsIntermediate(world.Cameras.ToArray(), QualitySettings.Current));
        if (!inFrame)
        {
            temporaries.Recycle();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            ResetState();
        }
    }

    // ---------------------------------------------------------------- one camera

    void RenderCamera(Camera cam, bool intermediate)
    {
        // Raised before anything is read from the camera, so a handler can still move it or change
        // its settings for this draw.
        cam.RaiseBeforeRender();
        var q = QualitySettings.Current;
        GlTarget? target;
        int tw, th;
        // Marks the resolved image as out of date, because new draws follow. screenTarget is not
        // reset here but once per frame, as later cameras may have to go on from an image that was
        // already resolved.
        if (cam.TargetTexture is { } rt) { target = GlTarget.For(gl, rt); target.Resolved = false; tw = rt.Width; th = rt.Height; }
        else if (intermediate) { target = screenTarget; tw = target.Width; th = target.Height; }
        else { target = null; tw = device.Width; th = device.Height; }
        var (sw, sh) = cam.TargetSize;
        var r = cam.Rect;
        // The rectangle is in fractions of the target: X 0.5 and Z 0.5 on a width of 1280 give vx
        // 640 and vw 640. The sizes are at least 1, which also keeps the reciprocals in screenSize
        // finite.
        int vx = (int)MathF.Round(r.X * tw), vy = (int)MathF.Round(r.Y * th);
        int vw = Math.Max(1, (int)MathF.Round(r.Z * tw)), vh = Math.Max(1, (int)MathF.Round(r.W * th));
        _ = sw; _ = sh;

        view = cam.WorldToCameraMatrix;
        proj = cam.ProjectionMatrix;
        // Matrices here act on row vectors, so the view comes first and the projection second.
        viewProj = view * proj;
        Matrix4x4.Invert(viewProj, out invViewProj);
        camPos = cam.Transform.Position;
        screenSize = new Vector4(vw, vh, 1f / vw, 1f / vh);
        // The camera's own sun wins while it is active; otherwise the scene's sun is used, and
        // that may be null.
        sun = cam.Sun is { IsActiveAndEnabled: true } own ? own : Light.FindSun(scene);
        cameraStamp++;

        // Cleared for each camera, so one drawn without shadows does not sample the map made for
        // the camera before it.
        shadowsOn = false;
        if (q.ShadowsActive && sun != null && sun.Shadows && sun.ShadowStrength > 0)
        {
            Pass(PassProfile.Shadow);
            // Done before the camera's target is bound, because RenderShadows leaves its own
            // framebuffer and viewport behind.
            RenderShadows(cam, sun, q);
        }

        Pass(PassProfile.Cull);
        long collect = FrameCounters.Start();
        world.CollectDraws(cam, items, scratch);
        FrameCounters.Stop(FrameCounters.CollectDrawsCounter, collect);

        // Framebuffer 0 is the window, used when the camera has no target.
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target?.DrawFbo ?? 0);
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        gl.Enable(EnableCap.ScissorTest);
        // Clearing ignores the viewport but obeys the scissor, so a camera that covers part of the
        // target clears just its own rectangle.
        gl.Scissor(vx, vy, (uint)vw, (uint)vh);
        Pass(PassProfile.Clear);
        ClearCamera(cam);

        depthCopied = false;
        // The near and far distances and the size of one texel of the whole target, not of the
        // viewport, since the depth copy has the size of the target.
        depthParams = new Vector4(cam.NearClip, cam.FarClip, 1f / tw, 1f / th);
        int i = 0;
        // Relies on the items being ordered by queue: the loop stops at the first one past the
        // opaque range, and the transparent loop goes on from the same index.
        for (; i < items.Count && items[i].Queue <= RenderQueue.GeometryLast; i++)
        {
            Pass(GroupOf(items[i]));
            Draw(items[i], false);
            if (flushes.Count()) flushes.Flush(gl); // opaque only: among blended draws it costs more than it gives
        }
        Pass(PassProfile.Sky);
        if (cam.Clear == CameraClear.Skybox && RenderSettings.Skybox is { } sky) DrawFullScreen(sky);
        Pass(PassProfile.Transparent);
        // Taken after the opaque draws and before the first transparent one, so the copy holds the
        // solid scene. It is skipped when no remaining material reads it.
        if (WantsSceneDepth(i)) CopyDepth(target?.DrawFbo ?? 0, tw, th);
        for (; i < items.Count; i++) Draw(items[i], false);

        Pass(PassProfile.Post);
        // Passes read the camera's colour as a texture, so they need a target. NeedsIntermediate
        // asks for one as soon as an active window camera has passes.
        if (cam.Passes.Count > 0 && target != null) RunPasses(cam, target, vx, vy, vw, vh);
        if (cam.TargetTexture == null) DrawFlares(cam, target, tw, th, vx, vy, vw, vh);
        var post = PostSettings.Resolve(scene);
        // Otherwise a texture camera is resolved here, so its texture can be sampled or read back;
        // a window camera without post waits for RenderFrame, which resolves once after the last
        // camera.
        if (target != null && q.PostProcessing && cam.PostProcessing && (post.Any || Fxaa(cam, q))) RunPost(cam, target, post, Fxaa(cam, q), vx, vy, vw, vh);
        else if (target != null && cam.TargetTexture != null) target.Resolve(gl);
        // Stored after RunPost, which still needs the matrix of this camera's previous draw.
        prevViewProj[cam] = viewProj;
        gl.Disable(EnableCap.ScissorTest);
        Pass(PassProfile.Other);
        cam.RaiseAfterRender();
    }

    /// <summary>
    /// Waits until everything drawn so far is rasterised, counted as waiting for the GPU: a software
    /// rasteriser makes any texture write wait so anyway, and this keeps the wait apart from the work.
    /// </summary>
    internal void WaitForRaster()
    {
        // Remembers the pass in progress, so the wait is booked on its own and the time after it
        // goes to that pass again.
        int was = pass;
        Pass(PassProfile.Wait);
        long t = FrameCounters.Start();
        gl.Finish();
        FrameCounters.Stop(FrameCounters.PresentWaitCounter, t);
        Pass(was);
    }

    internal bool Software => software;

    static int GroupOf(in DrawItem it) =>
        it.Material.Shader.ProfileGroup == "foliage" ? PassProfile.Foliage : it.Queue < RenderQueue.Geometry ? PassProfile.Sky : PassProfile.Opaque;

    /// <summary>Closes the pass being issued and opens the next; waits for the rasteriser between them when profiling asks.</summary>
    void Pass(int next)
    {
        // Asking for the pass already open changes nothing, so calling this for each opaque item
        // costs little while neighbours share a group. The time between two changes is added to
        // the pass being closed.
        if (next == pass) return;
        // GL only queues work; waiting here charges rasterising to the pass that issued it, at the
        // price of a slower frame.
        if (PassProfile.FinishEachPass) gl.Finish();
        long now = Stopwatch.GetTimestamp();
        PassProfile.Ticks[pass] += now - passTick;
        pass = next;
        passTick = now;
    }

    /// <summary>
    /// Looks at the transparent items alone, because opaque ones are drawn before a copy exists.
    /// </summary>
    bool WantsSceneDepth(int firstTransparent)
    {
        for (int k = firstTransparent; k < items.Count; k++)
            if (items[k].Material.IsKeywordEnabled("_SOFTPARTICLES_ON")) return true;
        return false;
    }

    /// <summary>Copies the opaque depth aside so transparent draws can read it while still testing against it.</summary>
    void CopyDepth(uint fbo, int w, int h)
    {
        // Sampling a depth texture that is attached to the bound framebuffer is undefined in GL,
        // hence the copy. It has the size of the source, so one texel maps to one texel.
        depthCopy.EnsureSize(gl, w, h, 1, false);
        // The camera's scissor would cut the copy down to its rectangle; it is switched on again
        // below for the draws that follow.
        gl.Disable(EnableCap.ScissorTest);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, fbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, depthCopy.Fbo);
        gl.BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.Enable(EnableCap.ScissorTest);
        depthCopied = true;
        // Programs already used for this camera must run CameraUniforms again, since that is where
        // the copy gets bound.
        cameraStamp++;
    }

    void ClearCamera(Camera cam)
    {
        // Clearing obeys the write masks: if the last material had depth writing off, the depth
        // clear would do nothing. curZWrite is set along with it so the cache stays true.
        gl.DepthMask(true);
        curZWrite = true;
        gl.ColorMask(true, true, true, true);
        switch (cam.Clear)
        {
            // a window's sky is drawn over every pixel the scene leaves: its colour clear would be written for nothing
            case CameraClear.Skybox when RenderSettings.Skybox != null && cam.TargetTexture == null:
                gl.Clear(ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
                break;
            case CameraClear.Skybox:
            case CameraClear.SolidColor:
            {
                // In skybox mode with no skybox set, fog decides the colour, so distant geometry
                // fades into its background; the alpha still comes from the camera.
                var c = cam.Clear == CameraClear.Skybox && RenderSettings.Skybox == null && RenderSettings.Fog ? RenderSettings.FogColor.WithAlpha(cam.BackgroundColor.A) : cam.BackgroundColor;
                gl.ClearColor(c.R, c.G, c.B, c.A);
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
                break;
            }
            // Colour is kept, so this camera draws on top of what cameras of lower depth left.
            case CameraClear.DepthOnly:
                gl.Clear(ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
                break;
        }
    }

    // ---------------------------------------------------------------- shadows

    // a cascade after the first, drawn with what stands still into its own map and copied in under what moves
    sealed class CascadeCache
    {
        public uint Fbo, Tex;
        /// <summary>
        /// Build is the number stamped on the casters drawn into this map, and Removals is the
        /// world's removal count at that time; a later count means a shadow in the map may belong
        /// to a renderer that is gone.
        /// </summary>
        public int Size, Build, Removals;
        public bool Valid;
        public Matrix4x4 LightViewProjection;
        /// <summary>
        /// Centre and Radius describe the padded sphere the map was drawn for, not the current
        /// slice; Travel is the normalised light direction.
        /// </summary>
        public Vector3 Centre, Travel;
        public float Radius;
    }

    /// <summary>
    /// Indexed by cascade. The first cascade is drawn afresh each time, so entry 0 stays null.
    /// </summary>
    readonly CascadeCache?[] cascadeCaches = new CascadeCache?[4];
    /// <summary>
    /// Shared by the cached cascades and raised for each fresh draw. A renderer counts as kept only
    /// if its mark equals the cache's current number, so a new number drops the old marks without
    /// visiting the renderers.
    /// </summary>
    int shadowBuild;
    /// <summary>How much wider than its slice a cached cascade is drawn, so the view can move and turn inside it.</summary>
    const float CachePad = 1.25f;
    /// <summary>Frames a caster stands still before a cached cascade keeps it.</summary>
    const int SettleFrames = 30;

    /// <summary>
    /// All draws what can shade the view, for a cascade without a cache. StillOnly fills a cache
    /// with settled casters, and NotCached then adds the ones the cache does not hold.
    /// </summary>
    enum CasterPass { All, StillOnly, NotCached }

    void RenderShadows(Camera cam, Light light, QualitySettings q)
    {
        int size = Math.Clamp(q.ShadowMapSize, 256, 8192);
        int count = Math.Clamp(q.ShadowCascades, 1, 4);
        // one cascade fills the map; two sit side by side on half its height; more share four tiles
        int mapW = size, mapH = count == 2 ? size / 2 : size;
        // The textures are made again only for a new size, so changing the cascade count between 2
        // and another value, which changes the map's height, also costs a new texture.
        DepthTarget(ref shadowFbo, ref shadowTex, ref shadowW, ref shadowH, mapW, mapH);
        world.CollectShadowCasters(cam, light, casters, scratch);
        float distance = MathF.Min(q.ShadowDistance, cam.FarClip);
        Span<float> ends = stackalloc float[4];
        ShadowCascades.Splits(cam.NearClip, distance, count, ends);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, shadowFbo);
        gl.Disable(EnableCap.ScissorTest);
        gl.Viewport(0, 0, (uint)mapW, (uint)mapH);
        gl.DepthMask(true);
        curZWrite = true;
        gl.Clear(ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.PolygonOffsetFill);
        // Pushes the stored depth slightly away from the light, more on slanted surfaces, so lit
        // surfaces do not shadow themselves through rounding.
        gl.PolygonOffset(1.5f, 3f);
        var travel = light.Direction;
        // For a size of 2048, one cascade uses one 2048 tile, two use 1024 tiles on a 2048 x 1024
        // map, and three or four use 1024 tiles on a 2048 x 2048 map. tileU and tileV are the same
        // tiles as fractions of the map.
        int tileSize = count == 1 ? size : size / 2;
        float tileU = count == 1 ? 1f : 0.5f, tileV = count <= 2 ? 1f : 0.5f;
        // DrawCasters replaces viewProj with the light's matrix, so the camera's own is put back
        // after the loop.
        var saveViewProj = viewProj;
        var saveView = view;
        var seen = cam.Frustum;
        float from = cam.NearClip;
        for (int c = 0; c < count; c++)
        {
            float to = ends[c];
            var sphere = ShadowCascades.Sphere(cam, from, to);
            // Tiles fill row by row: cascade 1 goes to (1, 0), cascade 2 to (0, 1) and cascade 3
            // to (1, 1).
            int tx = count == 1 ? 0 : c % 2, ty = count == 1 ? 0 : c / 2;
            Matrix4x4 lvp;
            // one cache, kept for the window's view: a preview drawing into a texture would throw it away each frame
            if (c > 0 && q.ShadowCache && cam.TargetTexture == null) lvp = CachedCascade(c, sphere, travel, tileSize, tx, ty, seen);
            else
            {
                lvp = ShadowCascades.LightViewProjection(sphere, travel, tileSize);
                gl.Viewport(tx * tileSize, ty * tileSize, (uint)tileSize, (uint)tileSize);
                DrawCasters(lvp, sphere, travel, seen, CasterPass.All, c, 0);
            }
            // Maps clip space from -1..1 into the tile's part of 0..1. For tx = 1 with tileU 0.5
            // the scale is 0.25 and the offset 0.75, so clip -1 lands on 0.5 and clip 1 on 1.
            var bias = new Matrix4x4(
                0.5f * tileU, 0, 0, 0,
                0, 0.5f * tileV, 0, 0,
                0, 0, 0.5f, 0,
                0.5f * tileU + tx * tileU, 0.5f * tileV + ty * tileV, 0.5f, 1);
            shadowMatrices[c] = lvp * bias;
            // The bounds handed to the shader are drawn in by one and a half texels, so a filtered
            // lookup held within them does not blend in depth from the neighbouring tile.
            float mu = 1.5f / mapW, mv = 1.5f / mapH;
            shadowTiles[c] = new Vector4(tx * tileU + mu, ty * tileV + mv, (tx + 1) * tileU - mu, (ty + 1) * tileV - mv);
            from = to;
        }
        // Caches not in use under the current settings are marked stale: nothing keeps them up to
        // date, so they must be drawn afresh when they come back.
        for (int c = q.ShadowCache ? count : 1; c < cascadeCaches.Length; c++) if (cascadeCaches[c] is { } unused) unused.Valid = false;
        gl.Disable(EnableCap.PolygonOffsetFill);
        viewProj = saveViewProj;
        view = saveView;
        // viewProj is the camera's again and the shadow values are new, so programs used for the
        // casters must upload once more.
        cameraStamp++;
        cascadeCount = count;
        // With fewer than four cascades the last end is repeated: two cascades give (e0, e1, e1,
        // e1), so no component is left undefined.
        cascadeFar = new Vector4(ends[0], ends[Math.Min(1, count - 1)], ends[Math.Min(2, count - 1)], ends[count - 1]);
        shadowParams = new Vector4(Math.Clamp(light.ShadowStrength, 0, 1), count, 1f / mapW, q.SoftShadows ? 1 : 0);
        // Where fading starts and where shadows end: a distance of 100 and a border of 0.2 give 80
        // and 100. LightingOf uses the second value to drop the shadow lookup from draws beyond
        // it.
        shadowFade = new Vector2(distance * (1f - Math.Clamp(q.CascadeBorder, 0f, 1f)), distance);
        shadowsOn = true;
    }

    /// <summary>
    /// Fills cascade c's tile from its cache: drawn afresh (what stands still, in a box wider than the
    /// slice) when the slice left the box, the sun turned or a renderer went away; then copied into
    /// the map with what moves drawn over it. Returns the light matrix the tile was drawn with.
    /// </summary>
    Matrix4x4 CachedCascade(int c, (Vector3 Centre, float Radius) sphere, Vector3 travel, int tileSize, int tx, int ty, in Frustum seen)
    {
        var cache = cascadeCaches[c] ??= new CascadeCache();
        int w = cache.Size, h = cache.Size;
        // The size goes in through locals, so cache.Size keeps its old value and the test below
        // sees a newly made, still empty texture as not fitting.
        DepthTarget(ref cache.Fbo, ref cache.Tex, ref w, ref h, tileSize, tileSize);
        var dir = Vector3.Normalize(travel);
        // The last condition asks whether the slice's sphere lies inside the cached one. With a
        // slice radius of 10 and a cached radius of 12.5, the centre may drift 2.5 before the map
        // is drawn again.
        bool fits = cache.Valid && cache.Size == tileSize && cache.Removals == world.Removals
            && Vector3.Dot(dir, cache.Travel) > 0.9999985f // a tenth of a degree
            && Vector3.Distance(sphere.Centre, cache.Centre) + sphere.Radius <= cache.Radius;
        if (!fits)
        {
            // The padded radius is rounded up to a sixteenth: 10.03 times 1.25 is 12.5375, which
            // becomes 12.5625. Rounding up keeps the slice inside.
            var wide = (sphere.Centre, MathF.Ceiling(sphere.Radius * CachePad * 16f) / 16f);
            cache.LightViewProjection = ShadowCascades.LightViewProjection(wide, travel, tileSize);
            cache.Centre = wide.Centre;
            cache.Radius = wide.Item2;
            cache.Travel = dir;
            cache.Size = tileSize;
            cache.Removals = world.Removals;
            cache.Build = ++shadowBuild;
            cache.Valid = true;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, cache.Fbo);
            gl.Viewport(0, 0, (uint)tileSize, (uint)tileSize);
            gl.Clear(ClearBufferMask.DepthBufferBit);
            DrawCasters(cache.LightViewProjection, wide, travel, seen, CasterPass.StillOnly, c, cache.Build);
            RenderStats.ShadowCacheBuilds++;
        }
        // Depth can only be blitted between equal formats; both textures come from DepthTarget,
        // which gives them the same one.
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, cache.Fbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, shadowFbo);
        // Replaces the whole tile, depth included, so the moving casters must be drawn after it.
        gl.BlitFramebuffer(0, 0, tileSize, tileSize, tx * tileSize, ty * tileSize, (tx + 1) * tileSize, (ty + 1) * tileSize,
            ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, shadowFbo);
        gl.Viewport(tx * tileSize, ty * tileSize, (uint)tileSize, (uint)tileSize);
        // Drawn with the cache's matrix and sphere, not the slice's, because the depths just
        // copied into the tile were made with that matrix.
        if (DrawCasters(cache.LightViewProjection, (cache.Centre, cache.Radius), travel, seen, CasterPass.NotCached, c, cache.Build))
            cache.Valid = false; // a kept caster moved: its old shadow goes with the next frame's fresh draw
        return cache.LightViewProjection;
    }

    /// <summary>Draws the casters of one cascade; true when a caster kept by the cascade's cache has moved.</summary>
    bool DrawCasters(in Matrix4x4 lvp, (Vector3 Centre, float Radius) sphere, Vector3 travel, in Frustum seen, CasterPass pass, int cascade, int build)
    {
        // Caster shaders read the light's matrix through the camera uniforms, so it takes the
        // place of viewProj and the stamp is raised; RenderShadows restores it afterwards.
        viewProj = lvp;
        cameraStamp++;
        var fr = Frustum.FromMatrix(lvp);
        // The lowest height the cascade reaches, which ReachesView takes as the level down to
        // which a shadow is followed.
        float floor = sphere.Centre.Y - sphere.Radius;
        bool keptMoved = false;
        foreach (var it in casters)
        {
            // Skips casters outside the light's box, and those whose shadow cannot fall on the
            // cascade's sphere.
            if (!fr.Intersects(it.Bounds) || !ShadowCascades.CanShade(it.Bounds, travel, sphere.Centre, sphere.Radius)) continue;
            if (pass == CasterPass.StillOnly)
            {
                // the view turns inside a cached box: what is out of sight now may shade what is seen later
                if (!Still(it)) continue;
                // Marks the renderer as held by this cascade's cache. Still returns false for
                // items without a renderer, so none of them gets this far.
                it.Renderer!.shadowBuilds[cascade] = build;
            }
            else
            {
                // The mark says the cache holds this caster. If it is still at rest, the copied
                // tile already shows it; if it has moved, it is drawn at its new place and
                // reported, so the caller drops the cache.
                if (pass == CasterPass.NotCached && it.Renderer is { } r && r.shadowBuilds[cascade] == build)
                {
                    if (Still(it)) continue;
                    keptMoved = true;
                }
                // Casters whose shadow cannot reach the visible volume are left out; this holds
                // for uncached cascades and for the moving casters alike.
                if (!ShadowCascades.ReachesView(it.Bounds, travel, floor, seen)) continue;
            }
            Draw(it, true);
            RenderStats.ShadowCasters++;
        }
        return keptMoved;
    }

    /// <summary>Whether a caster's renderer has kept its place and its mesh's shape for a while.</summary>
    static bool Still(in DrawItem it)
    {
        // Items without a renderer have nowhere to keep their history, so they count as moving and
        // are drawn each time.
        if (it.Renderer is not { } r) return false;
        long frame = Time.FrameCount;
        // Several cascades and submeshes ask about the same renderer; the comparison runs once per
        // frame and later calls reuse its result.
        if (r.shadowCheckedFrame != frame)
        {
            r.shadowCheckedFrame = frame;
            int tv = r.Transform.Version, mv = it.Mesh.Version;
            // another level of detail is not a move; the same mesh changing is
            bool sameMesh = ReferenceEquals(it.Mesh, r.shadowMesh);
            if (tv != r.shadowTransformVersion || (sameMesh && mv != r.shadowMeshVersion)) r.shadowMovedFrame = frame;
            r.shadowTransformVersion = tv;
            r.shadowMeshVersion = mv;
            r.shadowMesh = it.Mesh;
        }
        // A renderer that last moved in frame 100 counts as still from frame 130 on. Changing it
        // sooner would rebuild a cache for something that comes to rest briefly.
        return frame - r.shadowMovedFrame >= SettleFrames;
    }

    /// <summary>A depth-only target for shadows, made again only when its size changes.</summary>
    void DepthTarget(ref uint fbo, ref uint tex, ref int w, ref int h, int width, int height)
    {
        // Leaves the bound framebuffer alone when nothing changes but binds the new one when it
        // does, so callers bind what they need afterwards.
        if (fbo != 0 && w == width && h == height) return;
        if (tex != 0) gl.DeleteTexture(tex);
        if (fbo == 0) fbo = gl.GenFramebuffer();
        w = width; h = height;
        tex = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, tex);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.DepthComponent24, (uint)w, (uint)h, 0, PixelFormat.DepthComponent, PixelType.UnsignedInt, null);
        GlTexture.Params(gl, TextureMinFilter.Linear, TextureMagFilter.Linear, TextureWrapMode.ClampToEdge);
        // Makes the sampler compare a given depth with the stored one and return the outcome, not
        // the depth: with Lequal, a surface no farther than the stored depth counts as lit.
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareMode, (int)TextureCompareMode.CompareRefToTexture);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureCompareFunc, (int)DepthFunction.Lequal);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, tex, 0);
        // There is no colour attachment, so drawing and reading colour are turned off; GL 3.3 may
        // otherwise call the framebuffer incomplete.
        gl.DrawBuffer(DrawBufferMode.None);
        gl.ReadBuffer(ReadBufferMode.None);
        var st = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (st != GLEnum.FramebufferComplete) Log.Error($"[Render] shadow map incomplete: {st}");
    }

    // ---------------------------------------------------------------- passes

    /// <summary>Resolves the target and copies its colour aside, so a pass can read it while drawing into it.</summary>
    void CopyColor(GlTarget target)
    {
        // Resolving first puts the finished samples into target.Fbo, which the blit below reads.
        target.Resolve(gl);
        colorCopy.EnsureSize(gl, target.Width, target.Height, 1, target.Hdr);
        // The scissor stays off and colorCopy stays bound for drawing when this returns, so the
        // caller must bind its own framebuffer before it draws.
        gl.Disable(EnableCap.ScissorTest);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, target.Fbo);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, colorCopy.Fbo);
        gl.BlitFramebuffer(0, 0, target.Width, target.Height, 0, 0, target.Width, target.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
    }

    Material? flareMaterial;
    Mesh? flareQuad;

    void DrawFlares(Camera cam, GlTarget? target, int tw, int th, int vx, int vy, int vw, int vh)
    {
        var flares = LensFlare.Flares(scene);
        if (flares.Count == 0) return;
        var m = flareMaterial ??= new Material("Tarnhollow/Flare");
        if (flareQuad == null)
        {
            flareQuad = new Mesh("FlareQuad") { Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)], Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)] };
            flareQuad.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        }
        float aspect = (float)vw / vh;
        foreach (var f in flares)
        {
            // Skips flares that would add nothing and those for which ScreenPosition gives no
            // point.
            if (f.Intensity <= 0 || f.Elements.Count == 0 || f.ScreenPosition(cam) is not { } p) continue;
            var light = f.GetComponent<Light>();
            var lc = light != null ? light.Color : Color.White;
            // Testing against depth needs a depth buffer to copy; a null target means the window,
            // which is taken to have one.
            bool occlude = f.OccludeWithDepth && (target == null || target.HasDepth);
            if (occlude)
            {
                CopyDepth(target?.DrawFbo ?? 0, tw, th);
                m.SetTexture("_DepthTex", new GlTextureRef { Id = depthCopy.Depth, W = tw, H = th });
            }
            m.SetVector("_Occlusion", new Vector4(p.X, p.Y, f.OcclusionRadius, occlude ? 1 : 0));
            float angle = MathF.Atan2(p.Y, p.X);
            foreach (var e in f.Elements)
            {
                // Elements lie on the line from the source through the screen's centre. Position 0
                // sits on the source, 1 on the centre and 2 mirrors it: a source at (0.5, 0.2)
                // then gives (-0.5, -0.2).
                var at = p * (1f - e.Position);
                float half = e.Size * f.Scale * 0.1f;
                // Half extents in clip units. The width is divided by the aspect ratio so an
                // unstretched element looks as wide as it is high; size 1 at scale 1 gives a half
                // height of 0.1.
                m.SetVector("_Rect", new Vector4(at.X, at.Y, half * e.Stretch.X / aspect, half * e.Stretch.Y));
                var c = e.Tint * (e.Intensity * f.Intensity);
                if (e.ModulateByLightColor) c *= lc;
                m.SetVector("_Tint", new Vector4(c.R, c.G, c.B, 1));
                m.SetVector("_Shape", new Vector4(e.Shape == FlareShape.Polygon ? 1 : 0, e.Sides, e.AutoRotate ? angle : 0, 0));
                Draw(new DrawItem { Mesh = flareQuad, Material = m, World = Matrix4x4.Identity }, false);
            }
        }
        gl.Viewport(vx, vy, (uint)vw, (uint)vh);
    }

    static bool Fxaa(Camera c, QualitySettings q) => c.AntiAliasing == CameraAntiAliasing.Fxaa && q.PostProcessing;

    void RunPost(Camera cam, GlTarget target, PostSettings post, bool fxaa, int vx, int vy, int vw, int vh)
    {
        // the frame's last window camera, drawn over the whole target: its post pass writes the window
        // straight from the target, which saves copying the picture aside and blitting it out again
        bool direct = inFrame && target == screenTarget && cam == finalScreenCamera && vx == 0 && vy == 0 && vw == target.Width && vh == target.Height;
        uint source;
        if (direct)
        {
            target.Resolve(gl);
            source = target.Color;
        }
        else
        {
            // The result is drawn into this same target, and a texture cannot be read while it is
            // being drawn to, so the source has to be a copy.
            CopyColor(target);
            source = colorCopy.Color;
        }
        target.Resolved = true;
        // One material serves all cameras, so the settings below are written anew for each run; a
        // value left out would carry over from another camera.
        var m = postMaterial ??= new Material("Tarnhollow/Post");
        m.SetTexture("_MainTex", new GlTextureRef { Id = source, W = target.Width, H = target.Height });
        m.SetKeyword("_FXAA", fxaa);
        m.SetVector("_Texel", new Vector4(1f / target.Width, 1f / target.Height, target.Width, target.Height));
        // Exposure is in stops: 1 doubles the light and -1 halves it. Contrast and saturation are
        // percentages around 1, so 20 becomes 1.2.
        m.SetVector("_Grade", new Vector4(MathF.Pow(2f, post.Exposure), 1f + post.Contrast / 100f, 1f + post.Saturation / 100f, 0));
        // white balance as a warm/cool and green/magenta scale, brightness kept
        float k = post.Temperature / 100f * 0.2f, tn = post.Tint / 100f * 0.2f;
        var wb = new Vector3(1 + k, 1 - tn, 1 - k);
        // Divides by the brightness the tinted white would have. Temperature 100 gives (1.2, 1,
        // 0.8) with a brightness of about 1.028, which becomes roughly (1.167, 0.973, 0.778).
        wb /= Vector3.Dot(wb, new Vector3(0.2126f, 0.7152f, 0.0722f));
        var f = post.Filter;
        m.SetVector("_Filter", new Vector4(f.R * wb.X, f.G * wb.Y, f.B * wb.Z, 1));
        // A camera's first draw has no earlier matrix to compare with, so it stays unblurred
        // rather than smeared from an arbitrary view.
        bool blur = post.MotionBlurActive && target.HasDepth && prevViewProj.ContainsKey(cam);
        m.SetKeyword("_MOTION_BLUR", blur);
        if (blur)
        {
            m.SetTexture("_DepthTex", new GlTextureRef { Id = target.Depth, W = target.Width, H = target.Height });
            m.SetMatrix("_PrevViewProj", prevViewProj[cam]);
            m.SetVector("_Blur", new Vector4(post.MotionBlur, post.MotionBlurClamp, 0, 0));
        }
        if (direct)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Disable(EnableCap.ScissorTest);
            // Covers the whole window whatever the target's size, so render scaling is undone by
            // this draw, and presentedByPost keeps RenderFrame from blitting over it.
            gl.Viewport(0, 0, (uint)Math.Max(1, device.Width), (uint)Math.Max(1, device.Height));
            presentedByPost = true;
        }
        else
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
            gl.Viewport(vx, vy, (uint)vw, (uint)vh);
        }
        DrawFullScreen(m);
    }

    void RunPasses(Camera cam, GlTarget target, int vx, int vy, int vw, int vh)
    {
        // Copied once before the first pass, so CameraColor shows the image as the scene left it,
        // not what an earlier pass has drawn since.
        CopyColor(target);
        var ctx = new PassContext(this, cam, target, vx, vy, vw, vh,
            new GlTextureRef { Id = colorCopy.Color, W = target.Width, H = target.Height, Name = "CameraColor" },
            target.HasDepth && (QualitySettings.Current.DepthTexture || cam.ForceDepthTexture || cam.Passes.Any(p => p.NeedsDepth))
                ? new GlTextureRef { Id = target.Depth, W = target.Width, H = target.Height, Name = "CameraDepth" } : null);
        // Runs on a copy of the list, as a pass may add or remove passes while it executes. An
        // exception is logged and the next pass still runs.
        foreach (var p in cam.Passes.ToArray())
        {
            if (!p.Enabled) continue;
            try { p.Execute(ctx); }
            catch (Exception e) { Log.Exception("RenderPass", e); }
        }
        // later screen cameras draw straight into the resolved image
        target.Resolved = true;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
    }

    /// <summary>
    /// What a pass sees of the renderer for one camera. It is built anew in RunPasses, and its
    /// textures point at shared copies that later cameras overwrite, so a pass should not keep it.
    /// </summary>
    sealed class PassContext(GlRenderer r, Camera cam, GlTarget target, int vx, int vy, int vw, int vh, Texture color, Texture? depth) : IPassContext
    {
        public Camera Camera => cam;
        public Texture CameraColor => color;
        public Texture? CameraDepth => depth;
        public int Width => vw;
        public int Height => vh;
        public RenderTexture GetTemporary(int width, int height, bool hdr = false) => r.temporaries.Get(width, height, hdr);

        /// <summary>
        /// A null destination draws into the camera's own image within its viewport; a null source
        /// leaves _MainTex to the material. CopyColor has switched the scissor off, so other
        /// destinations are not clipped to the camera's rectangle.
        /// </summary>
        public void Blit(Texture? source, RenderTexture? destination, Material material)
        {
            if (destination != null)
            {
                var t = GlTarget.For(r.gl, destination);
                r.gl.BindFramebuffer(FramebufferTarget.Framebuffer, t.Fbo);
                r.gl.Viewport(0, 0, (uint)destination.Width, (uint)destination.Height);
            }
            else
            {
                r.gl.BindFramebuffer(FramebufferTarget.Framebuffer, target.Fbo);
                r.gl.Viewport(vx, vy, (uint)vw, (uint)vh);
            }
            // Passes the source through a block so the caller's material is not changed.
            var block = new PropertyBlock();
            if (source != null) block.SetTexture("_MainTex", source);
            r.DrawFullScreen(material, block);
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>What lights a draw: each compiles into its variant only where the draw has it.</summary>
    [Flags]
    enum Lighting { None = 0, Shadows = 1, Cookie = 2, PointLights = 4, SoftShadows = 8 }

    // the renderer's own keywords of every combination of instancing, shadow pass, lighting and cut-out
    static readonly string[]?[] InternalKeywords = BuildInternalKeywords();

    /// <summary>
    /// One entry per index that ProgramFor computes: bit 0 is instancing, bit 1 the shadow pass,
    /// bits 2 to 5 the Lighting flags and bit 6 the cut-out. Both methods must keep the same
    /// layout.
    /// </summary>
    static string[]?[] BuildInternalKeywords()
    {
        // instancing and shadow pass, four lighting switches, cut-out
        var all = new string[]?[4 * 16 * 2];
        // For example, an instanced cut-out draw with soft shadows has lighting 1 + 8 = 9, so its
        // index is 1 + (9 << 2) + 64 = 101.
        for (int i = 0; i < all.Length; i++)
        {
            var k = new List<string>();
            if ((i & 1) != 0) k.Add("INSTANCING");
            if ((i & 2) != 0) k.Add("TH_SHADOW_PASS");
            if ((i & 64) != 0) k.Add("TH_CUTOUT");
            var l = (Lighting)((i >> 2) & 15);
            if (l.HasFlag(Lighting.Shadows)) k.Add("TH_SHADOWS");
            if (l.HasFlag(Lighting.Cookie)) k.Add("TH_COOKIE");
            if (l.HasFlag(Lighting.PointLights)) k.Add("TH_POINT_LIGHTS");
            if (l.HasFlag(Lighting.SoftShadows)) k.Add("TH_SOFT_SHADOWS");
            all[i] = k.Count == 0 ? null : k.ToArray();
        }
        return all;
    }

    /// <summary>
    /// Whether the material cuts its outline out (a _Cutoff above 0): only then does its variant
    /// discard. A shader that may discard makes a software rasteriser shade every pixel before it
    /// tests and writes depth, so an opaque surface never carries the instruction for nothing.
    /// </summary>
    static bool CutsOut(Material m, PropertyBlock? block)
    {
        var prop = m.Shader.FindProperty("_Cutoff");
        if (prop == null) return false;
        object? v = null;
        // The block wins over the material, and the material over the shader's default: a block
        // value of 0 makes a material with 0.5 uncut for that draw.
        if (!(block != null && block.TryGet("_Cutoff", out v)) && !m.TryGet("_Cutoff", out v)) v = prop.Default;
        return v switch { float f => f > 0f, int i => i > 0, _ => false };
    }

    /// <summary>
    /// Finds or builds the program for a material and the given switches, and returns null when it
    /// did not build, which makes Draw skip the item.
    /// </summary>
    GlProgram? ProgramFor(Material m, bool instanced, bool shadow, Lighting lighting = Lighting.None, bool cutout = false)
    {
        // The shadow pass drops the lighting flags, since its depth does not depend on them and
        // would only multiply the variants.
        int index = (instanced ? 1 : 0) | (shadow ? 2 : 0) | (shadow ? 0 : (int)lighting << 2) | (cutout ? 64 : 0);
        // the key is built from sorted keyword sets: once per material and switches, not once per draw
        var cache = m.VariantCache ??= new (object?, object?, int, int)[InternalKeywords.Length];
        ref var slot = ref cache[index];
        // The slot lives on the material, so it is checked against this renderer, whose programs
        // it refers to, and against both keyword versions; a change in any of them leads to a new
        // lookup.
        if (slot.Program is GlProgram known && slot.Renderer == this && slot.Own == m.KeywordVersion && slot.Global == GlobalShaderValues.KeywordVersion)
            return known.Ok ? known : null;
        var extra = InternalKeywords[index];
        string key = m.VariantKey(extra);
        if (!programs.TryGetValue(key, out var p))
        {
            var kws = new SortedSet<string>(StringComparer.Ordinal);
            // Keywords the shader does not declare are left out, while the renderer's own are
            // added below without that check.
            foreach (var k in m.Keywords.Concat(GlobalShaderValues.Keywords)) if (m.Shader.Keywords.Contains(k)) kws.Add(k);
            if (extra != null) foreach (var k in extra) kws.Add(k);
            p = GlProgram.Build(gl, m.Shader, kws, key);
            programs[key] = p;
        }
        slot = (p, this, m.KeywordVersion, GlobalShaderValues.KeywordVersion);
        return p.Ok ? p : null;
    }

    /// <summary>
    /// Draws into whatever framebuffer and viewport are bound, so callers set both first.
    /// </summary>
    void DrawFullScreen(Material m, PropertyBlock? block = null)
    {
        var item = new DrawItem { Mesh = fullScreen, Material = m, World = Matrix4x4.Identity, Block = block, Layer = 0 };
        Draw(item, false);
    }

    /// <summary>The lighting of a draw in the current camera; fills the point lights that reach it.</summary>
    Lighting LightingOf(in DrawItem it)
    {
        var l = Lighting.None;
        // past the shadows' reach the lookup gives full light anyway: the variant without it looks the same and costs less
        if (shadowsOn && it.ReceiveShadows && (it.InstanceCount > 0 || !ShadowCascades.PastShadows(it.Bounds, view, shadowFade.Y)))
            l |= shadowParams.W > 0.5f ? Lighting.Shadows | Lighting.SoftShadows : Lighting.Shadows;
        if (sun?.Cookie != null) l |= Lighting.Cookie;
        // Also leaves the lights in pointPos, pointColor and pointCount, where DrawUniforms picks
        // them up for this same item; no other item may be collected in between.
        if (CollectPointLights(it) > 0) l |= Lighting.PointLights;
        return l;
    }

    /// <summary>Triangles and draws of the frame by object name and pass, when set (a profiling aid).</summary>
    public static Dictionary<string, (long Triangles, int Draws)>? Tally;

    void Draw(in DrawItem it, bool shadow)
    {
        var mesh = it.Mesh;
        // A mesh whose CPU data is gone and that has no GPU copy has nothing to upload or draw.
        if (!mesh.IsReadable && mesh.Gpu == null) return;
        bool instanced = it.InstanceCount > 0;
        var prog = ProgramFor(it.Material, instanced, shadow, shadow ? Lighting.None : LightingOf(it), CutsOut(it.Material, it.Block));
        if (prog == null) return;
        var g = GlMesh.Ensure(gl, mesh);
        // The item may name a submesh the mesh does not have or one without indices; both are
        // skipped.
        if (it.SubMesh >= g.SubCount.Length || g.SubCount[it.SubMesh] == 0) return;
        if (curProgram != prog.Id) { gl.UseProgram(prog.Id); curProgram = prog.Id; }
        ApplyState(it.Material, shadow);
        // Uniforms belong to the program object and survive switching programs, so camera values
        // go up once per program and stamp, not once per draw.
        if (prog.CameraStamp != cameraStamp) { CameraUniforms(prog); prog.CameraStamp = cameraStamp; }
        DrawUniforms(prog, it);
        ValueUniforms(prog, it.Material, it.Block);
        gl.BindVertexArray(g.Vao);
        int count = g.SubCount[it.SubMesh];
        // GL wants the offset in bytes and an index takes 4: a submesh starting at index 300
        // begins at byte 1200.
        void* offset = (void*)(g.SubStart[it.SubMesh] * 4);
        if (instanced)
        {
            // A view into the world's list, not a copy, so the list must not change until the
            // upload below is done.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(world.InstanceMatrices).Slice(it.InstanceStart, it.InstanceCount);
            gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceVbo);
            gl.BufferData<Matrix4x4>(BufferTargetARB.ArrayBuffer, span, BufferUsageARB.StreamDraw);
            for (uint k = 0; k < 4; k++)
            {
                gl.EnableVertexAttribArray(8 + k);
                // A 4 x 4 matrix takes four attributes, 8 to 11, each 16 bytes further into a
                // 64-byte instance. The divisor of 1 makes them advance per instance and not per
                // vertex.
                gl.VertexAttribPointer(8 + k, 4, VertexAttribPointerType.Float, false, 64, (void*)(k * 16));
                gl.VertexAttribDivisor(8 + k, 1);
            }
            InstanceNormals(span);
            gl.DrawElementsInstanced(Silk.NET.OpenGL.PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, offset, (uint)it.InstanceCount);
            // The cast comes before the multiplication, so a large mesh with many instances does
            // not overflow an int.
            RenderStats.Triangles += (long)count / 3 * it.InstanceCount;
            PassProfile.Triangles[pass] += (long)count / 3 * it.InstanceCount;
        }
        else
        {
            gl.DrawElements(Silk.NET.OpenGL.PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, offset);
            RenderStats.Triangles += count / 3;
            PassProfile.Triangles[pass] += count / 3;
        }
        RenderStats.DrawCalls++;
        PassProfile.Draws[pass]++;
        PassProfile.DrawLog?.Invoke(pass, mesh.Name, it.Material.Shader.Name, instanced ? (long)count / 3 * it.InstanceCount : count / 3);
        if (Tally != null)
        {
            string name = (shadow ? "S " : "  ") + (it.Renderer?.SceneObject.Name ?? it.Mesh.Name);
            long tri = (long)count / 3 * Math.Max(1, it.InstanceCount);
            Tally.TryGetValue(name, out var t);
            Tally[name] = (t.Triangles + tri, t.Draws + 1);
        }
    }

    /// <summary>Each instance's normal matrix (the inverse transpose of its rotation and scale) into attributes 12 to 14.</summary>
    void InstanceNormals(ReadOnlySpan<Matrix4x4> instances)
    {
        int n = instances.Length;
        // Grows to at least twice the old length, so slowly rising instance counts do not allocate
        // each time.
        if (instanceNormals.Length < n * 9) instanceNormals = new float[Math.Max(n * 9, instanceNormals.Length * 2)];
        var f = instanceNormals;
        for (int k = 0, o = 0; k < n; k++, o += 9)
        {
            // GLSL's transpose(inverse(mat3(M))) of the column-read matrix is the inverse itself, read by columns
            if (!Matrix4x4.Invert(instances[k], out var inv)) inv = default;
            // Each group of three is one column of the inverse. An instance that cannot be
            // inverted, such as one scaled to 0 on an axis, gets zeros from the fallback above.
            f[o] = inv.M11; f[o + 1] = inv.M21; f[o + 2] = inv.M31;
            f[o + 3] = inv.M12; f[o + 4] = inv.M22; f[o + 5] = inv.M32;
            f[o + 6] = inv.M13; f[o + 7] = inv.M23; f[o + 8] = inv.M33;
        }
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, instanceNormalVbo);
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, f.AsSpan(0, n * 9), BufferUsageARB.StreamDraw);
        for (uint k = 0; k < 3; k++)
        {
            gl.EnableVertexAttribArray(12 + k);
            // Nine floats make 36 bytes per instance and each attribute takes 12. The pointer
            // refers to the buffer bound at this moment, so instanceNormalVbo must still be bound.
            gl.VertexAttribPointer(12 + k, 3, VertexAttribPointerType.Float, false, 36, (void*)(k * 12));
            gl.VertexAttribDivisor(12 + k, 1);
        }
    }

    /// <summary>
    /// Sends only what differs from the cached state. Shadow draws ignore the material's blending,
    /// depth test and depth writing, so a caster records its depth whatever it looks like; culling
    /// stays the material's.
    /// </summary>
    void ApplyState(Material m, bool shadow)
    {
        var src = shadow ? BlendFactor.One : m.SrcBlend;
        var dst = shadow ? BlendFactor.Zero : m.DstBlend;
        if (src != curSrc || dst != curDst)
        {
            // One and Zero means the new colour replaces the old, which is what GL does without
            // blending.
            if (src == BlendFactor.One && dst == BlendFactor.Zero) gl.Disable(EnableCap.Blend);
            else { gl.Enable(EnableCap.Blend); gl.BlendFunc(Factor(src), Factor(dst)); }
            curSrc = src; curDst = dst;
        }
        int depth = (int)(shadow ? CompareFunction.LessEqual : m.ZTest);
        if (depth != curDepth)
        {
            // An Always test rejects nothing, so the test is switched off; GL then writes no depth
            // either, whatever ZWrite says.
            if (depth == (int)CompareFunction.Always) gl.Disable(EnableCap.DepthTest);
            else { gl.Enable(EnableCap.DepthTest); gl.DepthFunc(Depth((CompareFunction)depth)); }
            curDepth = depth;
        }
        bool zw = shadow || m.ZWrite;
        if (curZWrite != zw) { gl.DepthMask(zw); curZWrite = zw; }
        int cull = (int)m.Cull;
        if (cull != curCull)
        {
            if (m.Cull == CullMode.Off) gl.Disable(EnableCap.CullFace);
            else { gl.Enable(EnableCap.CullFace); gl.CullFace(m.Cull == CullMode.Back ? TriangleFace.Back : TriangleFace.Front); }
            // left-handed meshes wind clockwise seen from the front
            gl.FrontFace(FrontFaceDirection.CW);
            curCull = cull;
        }
    }

    /// <summary>
    /// Puts GL into a plain state and marks the cache as unknown, so the next ApplyState sends
    /// everything. Programs keep their uniforms through this, so cameraStamp need not change.
    /// </summary>
    void ResetState()
    {
        gl.UseProgram(0);
        gl.BindVertexArray(0);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.CullFace);
        gl.DepthMask(true);
        gl.FrontFace(FrontFaceDirection.Ccw);
        curSrc = (BlendFactor)(-1); curDepth = -1; curCull = -1; curZWrite = null; curProgram = 0;
        gl.ActiveTexture(TextureUnit.Texture0);
    }

    /// <summary>
    /// The last arm takes OneMinusDstAlpha and any value not listed, so the switch does not throw.
    /// </summary>
    static BlendingFactor Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };

    static DepthFunction Depth(CompareFunction f) => f switch
    {
        CompareFunction.Never => DepthFunction.Never,
        CompareFunction.Less => DepthFunction.Less,
        CompareFunction.Equal => DepthFunction.Equal,
        CompareFunction.LessEqual => DepthFunction.Lequal,
        CompareFunction.Greater => DepthFunction.Greater,
        CompareFunction.NotEqual => DepthFunction.Notequal,
        CompareFunction.GreaterEqual => DepthFunction.Gequal,
        _ => DepthFunction.Always,
    };

    /// <summary>
    /// Uploads what stays the same for a whole camera. A location below 0 means the program does
    /// not use that uniform.
    /// </summary>
    void CameraUniforms(GlProgram p)
    {
        Mat4(p.View, view);
        Mat4(p.Proj, proj);
        Mat4(p.ViewProj, viewProj);
        Mat4(p.InvViewProj, invViewProj);
        if (p.CameraPos >= 0) gl.Uniform3(p.CameraPos, camPos.X, camPos.Y, camPos.Z);
        if (p.Time >= 0) gl.Uniform4(p.Time, (float)Time.Now, Time.DeltaTime, (float)Time.UnscaledTime, Time.FrameCount);
        if (p.ScreenSize >= 0) gl.Uniform4(p.ScreenSize, screenSize.X, screenSize.Y, screenSize.Z, screenSize.W);
        if (p.SunDir >= 0)
        {
            // The shader gets the direction towards the sun, opposite to the way its light
            // travels; without a sun it is straight up, so the vector is never zero for want of a
            // light.
            var d = sun != null ? -sun.Direction : Vector3.UnitY;
            gl.Uniform3(p.SunDir, d.X, d.Y, d.Z);
        }
        var amb = RenderSettings.AmbientColor * RenderSettings.AmbientIntensity;
        if (p.Ambient >= 0) gl.Uniform3(p.Ambient, amb.R, amb.G, amb.B);
        var fc = RenderSettings.FogColor;
        if (p.FogColor >= 0) gl.Uniform4(p.FogColor, fc.R, fc.G, fc.B, fc.A);
        if (p.FogParams >= 0) gl.Uniform3(p.FogParams, RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.Fog ? 1f : 0f);
        if (p.ShadowParams >= 0)
        {
            // All zeros without shadows, so a program used earlier does not keep the strength and
            // cascade count of another camera.
            var sp = shadowsOn ? shadowParams : Vector4.Zero;
            gl.Uniform4(p.ShadowParams, sp.X, sp.Y, sp.Z, sp.W);
        }
        if (shadowsOn)
        {
            if (p.ShadowMatrix >= 0) fixed (Matrix4x4* m = shadowMatrices) gl.UniformMatrix4(p.ShadowMatrix, 4, false, (float*)m);
            if (p.ShadowTiles >= 0) fixed (Vector4* t = shadowTiles) gl.Uniform4(p.ShadowTiles, 4, (float*)t);
            if (p.CascadeFar >= 0) gl.Uniform4(p.CascadeFar, cascadeFar.X, cascadeFar.Y, cascadeFar.Z, cascadeFar.W);
            if (p.ShadowFade >= 0) gl.Uniform2(p.ShadowFade, shadowFade.X, shadowFade.Y);
        }
        if (p.CookieParams >= 0)
        {
            var cookie = sun?.Cookie;
            if (cookie == null) gl.Uniform4(p.CookieParams, 0f, 0f, 0f, 0f);
            else
            {
                var t = sun!.Transform;
                var off = sun.CookieOffset;
                // The size is held to at least 0.001, so a size of 0 does not divide by zero. The
                // 1 in W tells the shader a cookie is set, against 0 in the branch above.
                gl.Uniform4(p.CookieParams, 1f / MathF.Max(sun.CookieSize, 1e-3f), off.X, off.Y, 1f);
                if (p.CookieRight >= 0) gl.Uniform3(p.CookieRight, t.Right.X, t.Right.Y, t.Right.Z);
                if (p.CookieUp >= 0) gl.Uniform3(p.CookieUp, t.Up.X, t.Up.Y, t.Up.Z);
                if (p.Cookie >= 0) BindTexture(GlProgram.CookieUnit, cookie, "white");
            }
        }
        if (p.DepthParams >= 0) gl.Uniform4(p.DepthParams, depthParams.X, depthParams.Y, depthParams.Z, depthParams.W);
        if (p.CameraDepth >= 0 && depthCopied)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + GlProgram.DepthUnit);
            gl.BindTexture(TextureTarget.Texture2D, depthCopy.Depth);
        }
        if (p.ShadowMap >= 0)
        {
            gl.ActiveTexture(TextureUnit.Texture0 + GlProgram.ShadowUnit);
            gl.BindTexture(TextureTarget.Texture2D, shadowTex);
        }
    }

    void DrawUniforms(GlProgram p, in DrawItem it)
    {
        Mat4(p.Model, it.World);
        if (p.NormalMatrix >= 0)
        {
            // The inverse transpose keeps normals at right angles to surfaces under uneven scale;
            // the plain matrix would tilt them.
            Matrix4x4.Invert(it.World, out var inv);
            var n = Matrix4x4.Transpose(inv);
            float* m = stackalloc float[9] { n.M11, n.M12, n.M13, n.M21, n.M22, n.M23, n.M31, n.M32, n.M33 };
            gl.UniformMatrix3(p.NormalMatrix, 1, false, m);
        }
        if (p.SunColor >= 0)
        {
            // The sun is black for layers it does not light, which leaves the item without
            // sunlight and needs no extra variant.
            var c = sun != null && sun.IsActiveAndEnabled && sun.Lights(it.Layer) ? sun.Color * sun.Intensity : Color.Black;
            gl.Uniform3(p.SunColor, c.R, c.G, c.B);
        }
        if (p.PointCount >= 0) PointLights(p);
    }

    /// <summary>
    /// Carries the count from CollectPointLights to PointLights within one draw.
    /// </summary>
    int pointCount;

    /// <summary>
    /// Keeps the first four lights in the world's order that reach the item, not the nearest four,
    /// to match the size of the arrays.
    /// </summary>
    int CollectPointLights(in DrawItem it)
    {
        int n = 0;
        foreach (var l in world.Lights)
        {
            if (n == 4) break;
            if (l.Type != LightType.Point || !l.Lights(it.Layer)) continue;
            var pos = l.Transform.Position;
            // Squares are compared, which saves a root: a light of range 10 whose nearest point on
            // the bounds is 12 away gives 144 > 100 and is skipped.
            if (it.Bounds.SqrDistance(pos) > l.Range * l.Range) continue;
            var c = l.Color * l.Intensity;
            pointPos[n] = new Vector4(pos, l.Range);
            pointColor[n] = new Vector4(c.R, c.G, c.B, 1);
            n++;
        }
        return pointCount = n;
    }

    void PointLights(GlProgram p)
    {
        int n = pointCount;
        gl.Uniform1(p.PointCount, n);
        if (n == 0) return;
        if (p.PointPos >= 0) fixed (Vector4* v = pointPos) gl.Uniform4(p.PointPos, (uint)n, (float*)v);
        if (p.PointColor >= 0) fixed (Vector4* v = pointColor) gl.Uniform4(p.PointColor, (uint)n, (float*)v);
    }

    /// <summary>
    /// Fills the shader's own uniforms. The block is asked first, then the material if the shader
    /// declares the property, then the global values, and last the declared default.
    /// </summary>
    void ValueUniforms(GlProgram p, Material m, PropertyBlock? block)
    {
        foreach (var u in p.Values)
        {
            object? v = null;
            bool found = block != null && block.TryGet(u.Name, out v);
            if (!found && u.Property != null) found = m.TryGet(u.Name, out v);
            if (!found) found = GlobalShaderValues.Values.TryGet(u.Name, out v);
            // Textures are bound even when no value was found, using the default's name, so a unit
            // does not keep the texture of an earlier draw.
            if (u.Unit >= 0)
            {
                BindTexture(u.Unit, v as Texture, u.Property?.Default as string);
                continue;
            }
            if (!found)
            {
                // Neither a value nor a declaration: the uniform keeps what the program last held.
                if (u.Property == null) continue;
                v = u.Property.Default;
            }
            SetValue(u, v);
        }
    }

    void SetValue(GlProgram.Uniform u, object? v)
    {
        int loc = u.Location;
        switch (u.Type)
        {
            case UniformType.Float:
                // For an array, no more than the smaller of both lengths is sent; the remaining
                // elements keep their values. A value that is not a float array is ignored.
                if (u.Size > 1) { if (v is float[] fa) fixed (float* f = fa) gl.Uniform1(loc, (uint)Math.Min(fa.Length, u.Size), f); }
                else gl.Uniform1(loc, v switch { float f => f, int i => i, _ => 0f });
                break;
            case UniformType.Int:
            case UniformType.Bool:
                gl.Uniform1(loc, v switch { int i => i, float f => (int)f, bool b => b ? 1 : 0, _ => 0 });
                break;
            case UniformType.FloatVec2:
            case UniformType.FloatVec3:
            case UniformType.FloatVec4:
            {
                if (u.Size > 1)
                {
                    if (v is Vector4[] va && va.Length > 0)
                        fixed (Vector4* f = va) gl.Uniform4(loc, (uint)Math.Min(va.Length, u.Size), (float*)f);
                    break;
                }
                // A single float fills all components, so 0.5 reaches a vec3 as (0.5, 0.5, 0.5);
                // other types give zeros.
                var x = v is Vector4 vv ? vv : v is float s ? new Vector4(s) : Vector4.Zero;
                if (u.Type == UniformType.FloatVec2) gl.Uniform2(loc, x.X, x.Y);
                else if (u.Type == UniformType.FloatVec3) gl.Uniform3(loc, x.X, x.Y, x.Z);
                else gl.Uniform4(loc, x.X, x.Y, x.Z, x.W);
                break;
            }
            case UniformType.FloatMat4:
                Mat4(loc, v is Matrix4x4 mm ? mm : Matrix4x4.Identity);
                break;
        }
    }

    void BindTexture(int unit, Texture? t, string? fallback)
    {
        uint id;
        var mipLimit = QualitySettings.Current.TextureMipLimit;
        switch (t)
        {
            case Texture2D t2: id = GlTexture.Ensure(gl, t2, mipLimit, AnisotropyCap); break;
            case RenderTexture rt: id = GlTarget.For(gl, rt).Color; break;
            case RenderTextureDepth d: id = GlTarget.For(gl, d.Owner).Depth; break;
            case GlTextureRef r: id = r.Id; break;
            // Also taken for a null texture. The built-in texture is asked for without a mip
            // limit, so the quality setting does not affect it.
            default: id = GlTexture.Ensure(gl, Texture2D.Default(fallback), 0, AnisotropyCap); break;
        }
        gl.ActiveTexture(TextureUnit.Texture0 + unit);
        gl.BindTexture(TextureTarget.Texture2D, id);
    }

    // a software rasteriser spent a fifth of a shadowed frame on the ground's two-tap anisotropic reads
    int AnisotropyCap => software ? 1 : QualitySettings.Current.MaxAnisotropy;

    void Mat4(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        // a row-vector matrix read column by column is its transpose: exactly what GLSL's M * v wants
        fixed (Matrix4x4* p = &m) gl.UniformMatrix4(loc, 1, false, (float*)p);
    }

    // ---------------------------------------------------------------- readback

    byte[] readScratch = [];

    // the GPU's rows come bottom first; one kept scratch buffer takes them before the flip into the caller's
    void Read(RenderTexture rt, byte[] top)
    {
        var t = GlTarget.For(gl, rt);
        t.Resolve(gl);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, t.Fbo);
        // Four bytes per pixel; the caller's array must hold at least width times height times 4.
        int stride = rt.Width * 4, size = stride * rt.Height;
        if (readScratch.Length < size) readScratch = new byte[size];
        // With an alignment of 1 the rows lie directly behind one another, as the stride assumes.
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = readScratch) gl.ReadPixels(0, 0, (uint)rt.Width, (uint)rt.Height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        // For a height of 4, row 0 of the result comes from row 3 of the scratch buffer and row 3
        // from row 0.
        for (int y = 0; y < rt.Height; y++) System.Buffer.BlockCopy(readScratch, (rt.Height - 1 - y) * stride, top, y * stride, stride);
    }
}
