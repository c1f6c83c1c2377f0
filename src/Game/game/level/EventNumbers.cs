namespace Brannok.Game.Level;

/// <summary>The numbers in a game event's name: each maximal run of digits 0-9, left to right.</summary>
public static class EventNumbers
{
    /// <summary>"Spawn3_bone12" gives 3 and 12. A run too long for an int counts as int.MaxValue.</summary>
    public static List<int> Extract(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var numbers = new List<int>();
        long current = -1;
        foreach (var c in text)
        {
            if (c is >= '0' and <= '9')
            {
                current = Math.Min(int.MaxValue, (Math.Max(current, 0) * 10) + (c - '0'));
            }
            else if (current >= 0)
            {
                numbers.Add((int)current);
                current = -1;
            }
        }

        if (current >= 0)
        {
            numbers.Add((int)current);
        }

        return numbers;
    }
}
