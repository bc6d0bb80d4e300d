namespace Tarnhollow.Progression;

/// <summary>Sums of money that stop at the ends of int instead of wrapping round.</summary>
public static class Money
{
    public static int Add(int money, int amount) => (int)Math.Clamp((long)money + amount, int.MinValue, int.MaxValue);

    public static int Pay(int money, int price) => (int)Math.Clamp((long)money - price, int.MinValue, int.MaxValue);
}
