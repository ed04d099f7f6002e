/// <summary>
/// Sums for money and the level counter, which stop at the ends of a 32-bit integer instead of
/// wrapping round to the other end (a fortune turning into a debt, the last level into level 0).
/// </summary>
public static class Capped
{
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
