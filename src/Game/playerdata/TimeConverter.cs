namespace Brannok.PlayerData;

public static class TimeConverter
{
    /// <summary>Seconds from <paramref name="min"/> to <paramref name="max"/>; fractional, negative when max is earlier.</summary>
    public static float TimeDifference(DateTime max, DateTime min)
        => (float)((MillisecondsSinceEpoch(max) - MillisecondsSinceEpoch(min)) / 1000.0);

    private static double MillisecondsSinceEpoch(DateTime instant)
        => (instant.ToUniversalTime() - DateTime.UnixEpoch).TotalMilliseconds;
}
