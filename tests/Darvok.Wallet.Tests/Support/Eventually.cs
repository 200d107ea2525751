namespace Darvok.Wallet.Tests.Support;

internal static class Eventually
{
    /// <summary>Polls a condition for a bounded time; true as soon as it holds.</summary>
    public static async Task<bool> HoldsAsync(Func<bool> condition, TimeSpan within)
    {
        DateTime end = DateTime.UtcNow + within;
        while (DateTime.UtcNow < end)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(20);
        }

        return condition();
    }
}
