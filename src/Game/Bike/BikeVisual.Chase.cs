namespace Tarnhollow.Bike;

// the helmet view reads the lean, slide and grips it already publishes
public sealed partial class BikeVisual : IChaseVisual
{
}
