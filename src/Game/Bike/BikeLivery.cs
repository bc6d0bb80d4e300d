using Tarnhollow.Engine.Core;

namespace Tarnhollow.Bike;

/// <summary>Bike paint schemes: costs in medal points and the selection. The painting itself comes with the bike looks.</summary>
public static class BikeLivery
{
    static readonly int[] costs = { 0, 2, 4, 7, 10, 14, 18, 23, 28 };

    /// <summary>Index of the livery bikes are dressed in.</summary>
    public static int Selected;

    /// <summary>Main colour of each livery; the last is gold.</summary>
    public static readonly System.Numerics.Vector4[] Palette =
    {
        new(0.95f, 0.42f, 0.05f, 1f), new(0.85f, 0.1f, 0.1f, 1f), new(0.1f, 0.3f, 0.85f, 1f),
        new(0.1f, 0.6f, 0.2f, 1f), new(0.95f, 0.95f, 0.95f, 1f), new(0.08f, 0.08f, 0.1f, 1f),
        new(0.55f, 0.15f, 0.7f, 1f), new(0.1f, 0.7f, 0.75f, 1f), new(0.83f, 0.66f, 0.2f, 1f),
    };

    public static int Cost(int index) => index >= 0 && index < costs.Length ? costs[index] : int.MaxValue;

    /// <summary>Paints a bike model; a no-op until bike models exist.</summary>
    public static Action<SceneObject, string, int> Painter = (_, _, _) => { };

    public static void Apply(SceneObject bikeRoot, string bikeId, int index) => Painter(bikeRoot, bikeId, index);
}

/// <summary>Rider helmet, jacket and gloves colours: costs and the selection.</summary>
public static class RiderGear
{
    public const int Helmet = 0, Jacket = 1, Gloves = 2;

    static readonly int[][] costs =
    {
        new[] { 0, 3, 6, 9, 13, 17, 22, 27 },
        new[] { 0, 2, 5, 8, 12, 16, 20, 25, 30 },
        new[] { 0, 1, 3, 5, 8, 11, 15 },
    };

    public static int SelectedHelmet, SelectedJacket, SelectedGloves;

    /// <summary>Number of choices in a slot.</summary>
    public static int Count(int slot) => costs[Math.Clamp(slot, 0, 2)].Length;

    public static int Cost(int slot, int index)
    {
        if (index < 1) return 0;
        var table = costs[Math.Clamp(slot, 0, 2)];
        return table[Math.Min(index, table.Length - 1)];
    }

    public static void SetSelected(int slot, int index)
    {
        int v = Math.Clamp(index, 0, Count(slot) - 1);
        switch (slot)
        {
            case Helmet: SelectedHelmet = v; break;
            case Jacket: SelectedJacket = v; break;
            case Gloves: SelectedGloves = v; break;
        }
    }

    /// <summary>Colours a rider model; a no-op until rider models exist.</summary>
    public static Action<SceneObject> Painter = _ => { };

    public static void Apply(SceneObject riderRoot) => Painter(riderRoot);

    /// <summary>Colours another player's rider in their own helmet, jacket and gloves.</summary>
    public static Action<SceneObject, int, int, int> GearPainter = (_, _, _, _) => { };

    public static void Apply(SceneObject riderRoot, int helmet, int jacket, int gloves) => GearPainter(riderRoot, helmet, jacket, gloves);
}
