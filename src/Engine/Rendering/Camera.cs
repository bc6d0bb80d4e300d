using System.Numerics;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Engine.Rendering;

public enum CameraClear { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>Edge smoothing the camera's post-processing applies after it drew.</summary>
public enum CameraAntiAliasing { None, Fxaa }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Draws the renderers on its culling layers, each frame while enabled (or once on Render()),
/// into the window or into its target texture. Looks along its +Z.
/// </summary>
public sealed class Camera : Component
{
    Matrix4x4? customProjection;
    readonly List<RenderPass> passes = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = -1;
    public CameraClear Clear { get; set; } = CameraClear.Skybox;
    /// <summary>The clear colour; alpha is kept in target textures.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);
    /// <summary>Viewport in normalised coordinates of the target (x, y from the bottom-left, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>Order among cameras; lower draws first.</summary>
    public float Depth { get; set; }
    /// <summary>Forced aspect; 0 follows the viewport.</summary>
    public float AspectOverride { get; set; }
    /// <summary>Whether it keeps a depth texture for its passes even when the quality settings do not ask for one.</summary>
    public bool ForceDepthTexture { get; set; }
    /// <summary>Off for cameras that should not follow the render scale (the UI's, previews).</summary>
    public bool AllowRenderScale { get; set; } = true;
    /// <summary>Whether post-processing passes run (they read this).</summary>
    public bool PostProcessing { get; set; } = true;
    /// <summary>The directional light this camera is lit by while it is on; none: the scene's sun. Studio cameras bring their own.</summary>
    public Light? Sun { get; set; }
    /// <summary>Fast approximate anti-aliasing runs in the post pass (when post-processing runs for this camera).</summary>
    public CameraAntiAliasing AntiAliasing { get; set; }

    /// <summary>Just before this camera draws, with culling not yet done.</summary>
    public event Action<Camera>? BeforeRender;
    /// <summary>After it drew everything, passes included.</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>Set by the GL backend: draws one camera now.</summary>
    internal static Action<Camera>? RenderNow;

    internal void RaiseBeforeRender() => Raise(BeforeRender);
    internal void RaiseAfterRender() => Raise(AfterRender);

    void Raise(Action<Camera>? a)
    {
        if (a == null) return;
        foreach (Action<Camera> h in a.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception("Camera", e); }
        }
    }

    /// <summary>Passes drawn after transparent geometry, in Order.</summary>
    public IReadOnlyList<RenderPass> Passes => passes;

    public void AddPass(RenderPass p)
    {
        if (passes.Contains(p)) return;
        int i = passes.Count;
        while (i > 0 && passes[i - 1].Order > p.Order) i--;
        passes.Insert(i, p);
    }

    public bool RemovePass(RenderPass p) => passes.Remove(p);

    /// <summary>Draws now into its target (off-screen cameras rendered on request); nothing without GL.</summary>
    public void Render() => RenderNow?.Invoke(this);

    /// <summary>Size in pixels of what the camera draws into (target texture or window), before the viewport rect.</summary>
    public (int W, int H) TargetSize => TargetTexture != null ? (TargetTexture.Width, TargetTexture.Height) : (Screen.Width, Screen.Height);

    public (int X, int Y, int W, int H) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            int x = (int)MathF.Round(r.X * w), y = (int)MathF.Round(r.Y * h);
            return (x, y, Math.Max(1, (int)MathF.Round(r.Z * w)), Math.Max(1, (int)MathF.Round(r.W * h)));
        }
    }

    public float Aspect
    {
        get
        {
            if (AspectOverride > 0) return AspectOverride;
            var (_, _, w, h) = PixelRect;
            return (float)w / h;
        }
    }

    /// <summary>World to camera space (left-handed: +Z ahead, +Y up), no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Camera space (left-handed) to GL clip space, depth −w..w, row-vector form. A custom matrix
    /// stays until ResetProjection.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => customProjection ?? (Orthographic ? Ortho(OrthographicSize, Aspect, NearClip, FarClip) : Perspective(FieldOfView, Aspect, NearClip, FarClip));
        set => customProjection = value;
    }

    public bool HasCustomProjection => customProjection.HasValue;
    public void ResetProjection() => customProjection = null;

    public Matrix4x4 ViewProjection => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromMatrix(ViewProjection);

    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f * MathX.Deg2Rad);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    public static Matrix4x4 Ortho(float halfHeight, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (halfHeight * aspect);
        m.M22 = 1f / halfHeight;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>Viewport point of a world point: x, y from 0 to 1 (bottom-left origin), z the depth in metres ahead of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cam.Z);
    }

    /// <summary>The world point at a viewport position, z metres ahead of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        if (MathF.Abs(along) < 1e-9f) return ray.Origin;
        // the ray starts on the near plane for orthographic views: measure depth from the camera
        float startDepth = Vector3.Dot(ray.Origin - Transform.Position, fwd);
        return ray.GetPoint((viewport.Z - startDepth) / along);
    }

    /// <summary>Ray from the camera through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Matrix4x4.Invert(ViewProjection, out var inv);
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        var near = Vector4.Transform(new Vector4(x, y, -1f, 1f), inv);
        var far = Vector4.Transform(new Vector4(x, y, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        // parallel rays start on the near plane; the matrix decides, so a custom orthographic one counts too
        bool parallel = ProjectionMatrix.M34 == 0f;
        var origin = parallel ? a : Transform.Position;
        return new Ray(origin, Vector3.Normalize(b - a));
    }

    /// <summary>Pixels of the target (bottom-left origin) to the viewport's 0..1.</summary>
    public Vector2 ScreenToViewportPoint(Vector2 pixel)
    {
        var (x, y, w, h) = PixelRect;
        return new Vector2((pixel.X - x) / w, (pixel.Y - y) / h);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (x, y, w, h) = PixelRect;
        return new Vector3(x + v.X * w, y + v.Y * h, v.Z);
    }

    public Ray ScreenPointToRay(Vector2 pixel) => ViewportPointToRay(ScreenToViewportPoint(pixel));

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => RenderWorld.Of(SceneObject.Scene).Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).Cameras.Remove(this);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera drawing to the window.</summary>
    public static Camera? Main => MainOf(Scene.Current);

    public static Camera? MainOf(Scene scene)
    {
        var cams = RenderWorld.Of(scene).Cameras;
        foreach (var c in cams) if (c.SceneObject.Tag == "MainCamera") return c;
        foreach (var c in cams) if (c.TargetTexture == null) return c;
        return null;
    }
}

/// <summary>
/// Work injected into a camera after its transparent geometry: full-screen passes over the
/// camera's colour and depth.
/// </summary>
public abstract class RenderPass
{
    /// <summary>Lower runs first.</summary>
    public int Order { get; set; }
    public bool Enabled { get; set; } = true;
    /// <summary>Whether the pass reads the camera's depth texture.</summary>
    public virtual bool NeedsDepth => false;
    public abstract void Execute(IPassContext context);
}

/// <summary>What a pass can do while its camera draws.</summary>
public interface IPassContext
{
    Camera Camera { get; }
    /// <summary>The camera's colour so far (a copy, safe to sample while drawing into the camera).</summary>
    Texture CameraColor { get; }
    /// <summary>The camera's depth; null when it keeps none.</summary>
    Texture? CameraDepth { get; }
    int Width { get; }
    int Height { get; }
    /// <summary>A scratch target, recycled after the frame.</summary>
    RenderTexture GetTemporary(int width, int height, bool hdr = false);
    /// <summary>Draws a full-screen triangle with the material into destination (null: the camera's own image);
    /// source, when given, is bound as _MainTex.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material material);
}
