using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>The built-in track materials, made in code and registered by resource path.</summary>
public static class SurfaceContent
{
    /// <summary>Registers (again) every built-in track material and shader; each is made on first load.</summary>
    public static void Register()
    {
        foreach (SurfaceType t in Enum.GetValues<SurfaceType>())
        {
            var type = t;
            Resources.Register("Materials/Surface_" + type, () => SurfaceMaterial(type));
        }
    }

    static Material SurfaceMaterial(SurfaceType type)
    {
        var m = new Material("Tarnhollow/Lit") { Name = "Surface_" + type };
        m.Color = SurfaceProps.Of(type).Color;
        m.SetFloat("_Smoothness", 0.08f);
        return m;
    }
}
