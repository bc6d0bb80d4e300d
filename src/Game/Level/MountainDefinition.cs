using System.Globalization;
using System.Numerics;
using Tarnhollow.Common;
using Tarnhollow.Engine.Core;

namespace Tarnhollow.Level;

public enum RiverBanks { Gentle = 0, Steep = 1 }

public enum BarrierStyle { Tyres = 0, Bushes = 1, Trees = 2, Rocks = 3, Logs = 4 }

/// <summary>
/// One mountain, completely: run-up, climb sections, plateau, rivers, barrier and seed. Built-in
/// content, downloads, the editor, share codes, the practice slope and the generator all make
/// this record; <see cref="Validate"/> repairs it so the track builder can trust its ranges.
/// </summary>
public sealed partial class MountainDefinition
{
    public const int MaxSections = 40;
    public const int MaxObstaclesPerSection = 8;
    public const int MaxRivers = 8;
    public const int MaxNameLength = 40;
    public const string DefaultName = "Гора";

    public string id = "custom";
    public string name = DefaultName;
    public float width = 8f;
    public float widthVariation = 0f;
    public float runup = 20f;
    public float plateau = 15f;
    public string baseSurface = "HardDirt";
    public float bumps = 0f;
    public string barrier = "";
    public int seed = 1;
    public bool handEdited;
    public string scan = "";
    public bool freeRide;
    public string hint = "";
    public List<MountainSection> sections = new();
    public List<RiverSpec> rivers = new();

    /// <summary>Old surface names and the surface they mean now.</summary>
    public static readonly IReadOnlyDictionary<string, SurfaceType> Aliases =
        new Dictionary<string, SurfaceType>(StringComparer.OrdinalIgnoreCase)
        {
            ["DryDirt"] = SurfaceType.HardDirt,
            ["Rock"] = SurfaceType.HardDirt,
            ["Grass"] = SurfaceType.SoftDirt,
            ["WetClay"] = SurfaceType.SoftDirt,
            ["LooseGravel"] = SurfaceType.LooseDirt,
            ["Roots"] = SurfaceType.LooseDirt,
        };

    /// <summary>Sum of the sections' lengths.</summary>
    public float ClimbLength
    {
        get
        {
            float sum = 0f;
            if (sections == null) return sum;
            foreach (var s in sections) if (s != null) sum += s.length;
            return sum;
        }
    }

    /// <summary>
    /// The ground a name stands for. Aliases win over the enum; Rock and Log are obstacle
    /// surfaces and never a ground of a definition, so they give the fallback.
    /// Called per centre-line sample: no allocation.
    /// </summary>
    public static SurfaceType ParseSurface(string? value, SurfaceType fallback)
    {
        if (string.IsNullOrEmpty(value)) return fallback;
        if (Aliases.TryGetValue(value, out var alias)) return alias;
        if (!EnumNames<SurfaceType>.TryParse(value, true, out var t)) return fallback;
        return t is SurfaceType.Rock or SurfaceType.Log ? fallback : t;
    }

    /// <summary>A scan name becomes a resource path: only letters, digits, '_' and '-'.</summary>
    public static bool IsSafeScanName(string? value)
    {
        if (string.IsNullOrEmpty(value)) return true;
        foreach (char c in value)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }

    /// <summary>Repairs the record in place: every out-of-range value is clamped or replaced.</summary>
    public void Validate()
    {
        name = string.IsNullOrWhiteSpace(name) ? DefaultName : Truncate(name.Trim(), MaxNameLength);

        if (!(width > 0f)) width = 8f;
        width = Fix(width, 5f, 60f, 8f);
        widthVariation = Fix(widthVariation, 0f, 0.6f, 0f);
        runup = Fix(runup, 5f, 60f, 20f);
        plateau = Fix(plateau, 10f, 60f, 15f);
        bumps = Fix(bumps, 0f, 0.8f, 0f);

        baseSurface = ParseSurface(baseSurface, SurfaceType.HardDirt).ToString();
        barrier ??= "";

        id ??= "custom";
        hint ??= "";
        scan ??= "";
        if (!IsSafeScanName(scan))
        {
            Log.Warn("[Track] имя скана отклонено: допустимы только буквы, цифры, _ и -");
            scan = "";
        }

        sections ??= new();
        sections.RemoveAll(s => s == null);
        if (sections.Count == 0) sections.Add(new MountainSection { length = 30f, angle = 15f });
        if (sections.Count > MaxSections) sections.RemoveRange(MaxSections, sections.Count - MaxSections);

        rivers ??= new();
        rivers.RemoveAll(r => r == null);
        if (rivers.Count > MaxRivers) rivers.RemoveRange(MaxRivers, rivers.Count - MaxRivers);
        foreach (var r in rivers) r.Clamp();

        foreach (var s in sections) s.Validate();
    }

    internal static string ValidSurfaceOrEmpty(string? surface) =>
        string.IsNullOrEmpty(surface) ? "" : ParseSurface(surface, SurfaceType.HardDirt).ToString();

    /// <summary>Clamp that also puts a non-number back to the field's default (a plain clamp keeps NaN).</summary>
    internal static float Fix(float v, float lo, float hi, float dflt)
    {
        if (float.IsNaN(v)) v = dflt;
        return v < lo ? lo : v > hi ? hi : v;
    }

    static string Truncate(string s, int max)
    {
        if (s.Length <= max) return s;
        // never keep half of a surrogate pair: the share code writes UTF-8
        int n = char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s.Substring(0, n);
    }

    /// <summary>A deep copy, made through the JSON form.</summary>
    public MountainDefinition Clone() => FromJson(ToJson());
}

public sealed class MountainSection
{
    public float length = 20f;
    public float angle = 20f;
    public float turn = 0f;
    public string surface = "";
    public float bumps = -1f;
    public float bumpDensity = 1f;
    public float width = 0f;
    public List<ObstacleSpec> obstacles = new();

    internal void Validate()
    {
        length = MountainDefinition.Fix(length, 3f, 120f, 20f);
        angle = MountainDefinition.Fix(angle, -60f, 90f, 20f);
        turn = MountainDefinition.Fix(turn, -120f, 120f, 0f);
        surface = MountainDefinition.ValidSurfaceOrEmpty(surface);
        bumps = float.IsNaN(bumps) || bumps < 0f ? -1f : MathF.Min(bumps, 0.8f);
        bumpDensity = float.IsNaN(bumpDensity) ? 1f : bumpDensity < 0.2f ? 0.2f : MathF.Min(bumpDensity, 5f);
        width = !(width > 0f) ? 0f : MathX.Clamp(width, 5f, 60f);

        obstacles ??= new();
        obstacles.RemoveAll(o => o == null || !EnumNames<ObstacleType>.TryParse(o.type, false, out _));
        if (obstacles.Count > MountainDefinition.MaxObstaclesPerSection)
            obstacles.RemoveRange(MountainDefinition.MaxObstaclesPerSection, obstacles.Count - MountainDefinition.MaxObstaclesPerSection);
        foreach (var o in obstacles) o.Validate();
    }
}

public sealed class ObstacleSpec
{
    public string type = "Log";
    public float at = 0.5f;
    public float size = 0.3f;
    public float angle = 0f;
    public int count = 1;
    public string surface = "";
    public float lane = 0f;
    public float laneWidth = 0f;
    public string model = "";
    public bool manual;
    public Vector3 offset;
    public Vector3 rotation;

    /// <summary>The kind named by <see cref="type"/>, ignoring case; Log when unknown.</summary>
    public ObstacleType Type => EnumNames<ObstacleType>.TryParse(type, false, out var t) ? t : ObstacleType.Log;

    internal void Validate()
    {
        angle = MountainDefinition.Fix(angle, -180f, 180f, 0f);
        count = Math.Clamp(count, 0, 40);
        at = MountainDefinition.Fix(at, 0f, 1f, 0.5f);
        size = MountainDefinition.Fix(size, 0.05f, 20f, 0.3f);
        lane = MountainDefinition.Fix(lane, -1.3f, 1.3f, 0f);
        laneWidth = MountainDefinition.Fix(laneWidth, 0f, 60f, 0f);
        surface = MountainDefinition.ValidSurfaceOrEmpty(surface);
        model ??= "";
        offset = new Vector3(
            MountainDefinition.Fix(offset.X, -40f, 40f, 0f),
            MountainDefinition.Fix(offset.Y, -20f, 20f, 0f),
            MountainDefinition.Fix(offset.Z, -40f, 40f, 0f));
    }
}

public sealed class RiverSpec
{
    public const float MinWidth = 2f, MaxWidth = 12f, MinDepth = 0.2f, MaxDepth = 1f;

    public float at = 15f;
    public float width = 4f;
    public float depth = 0.4f;
    public string banks = "Gentle";

    /// <summary>The bank kind named by <see cref="banks"/>, ignoring case; Gentle when unknown.</summary>
    public RiverBanks Banks => EnumNames<RiverBanks>.TryParse(banks, false, out var b) ? b : RiverBanks.Gentle;

    public void Clamp()
    {
        at = MountainDefinition.Fix(at, 2f, 2000f, 15f);
        width = MountainDefinition.Fix(width, MinWidth, MaxWidth, 4f);
        depth = MountainDefinition.Fix(depth, MinDepth, MaxDepth, 0.4f);
        banks = Banks.ToString();
    }
}

/// <summary>Case-insensitive enum lookup by name (and, where asked, by decimal number), without allocating.</summary>
internal static class EnumNames<T> where T : struct, Enum
{
    static readonly string[] names = Enum.GetNames<T>();
    static readonly T[] values = Enum.GetValues<T>();
    static readonly int[] numbers = Array.ConvertAll(values, v => Convert.ToInt32(v, CultureInfo.InvariantCulture));

    public static bool TryParse(string? text, bool allowNumber, out T value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], text, StringComparison.OrdinalIgnoreCase)) { value = values[i]; return true; }
        if (allowNumber && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            return IsDefined(n, out value);
        return false;
    }

    public static bool IsDefined(int number, out T value)
    {
        for (int i = 0; i < values.Length; i++)
            if (numbers[i] == number) { value = values[i]; return true; }
        value = default;
        return false;
    }
}
