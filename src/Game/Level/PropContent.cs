using Tarnhollow.Engine.Core;
using Tarnhollow.Engine.Platform;
using Tarnhollow.Engine.Rendering;

namespace Tarnhollow.Level;

/// <summary>The built-in prop materials and models, made in code and registered by resource path.</summary>
public static class PropContent
{
    public static void Register()
    {
        Resources.Register("Materials/Prop_Tyre", TyreRubber);
        PropModelContent.Register();
        ScanContent.Register();
    }

    /// <summary>Near-black, slightly worn rubber.</summary>
    static Material TyreRubber()
    {
        var m = new Material("Tarnhollow/Lit") { Name = "Prop_Tyre", Color = new Color(0.07f, 0.07f, 0.075f, 1f) };
        m.SetFloat("_Smoothness", 0.18f);
        return m;
    }
}
