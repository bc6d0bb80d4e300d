using System.Globalization;
using Tarnhollow.Bike;
using Tarnhollow.Common;

namespace Tarnhollow.UI;

// the small text functions the menu, the garage and the bike tab share
public sealed partial class GameUI
{
    /// <summary>One decimal, with a comma in the languages that write one.</summary>
    public static string Decimal1(float v)
    {
        var text = v.ToString("0.0", CultureInfo.InvariantCulture);
        return Loc.DecimalComma ? text.Replace('.', ',') : text;
    }

    /// <summary>The engine's capacity, with its untranslated suffix ("Race", "Factory") when it has one.</summary>
    public static string EngineCc(BikeCatalog.EngineSpec spec)
    {
        var cc = Loc.F("{0}\u00a0см³", spec.Cc);
        return string.IsNullOrEmpty(spec.Suffix) ? cc : cc + " " + spec.Suffix;
    }

    public static string EngineSpecText(BikeCatalog.EngineSpec spec) =>
        Loc.F("{0} · {1}\u00a0л.с.", EngineCc(spec), spec.Hp);
}
