/*
 * Draws test values from a caller's Random, so the same seed repeats the same values. Tree picks a
 * kind by number and calls itself for the contents of maps and lists, while Text supplies strings
 * and map keys. Both use the one generator, so adding or reordering a draw changes what a given
 * seed yields.
 */
using Kavra.Core.Dynamic;


namespace Kavra.Core.Tests.Haxe;

/// <summary>Random dynamic values of the kinds both Haxe directions carry without loss.</summary>
internal static class RandomValues
{
    private const string Alphabet = "abcXYZ019 -_.~%/:+\"\\é😀ж\n";

    public static object? Tree(Random random, int depth)
    {
        // At depth 0 only kinds 0 to 6, the leaves, can be drawn, which ends the recursion; above
        // it 7 and 8 give a map and 9 a list.
        var kind = random.Next(depth > 0 ? 10 : 7);
        switch (kind)
        {
            case 0:
                return null;
            case 1:
                return random.Next(2) == 0;
            case 2:
                return random.Next(3) == 0 ? 0 : random.Next(int.MinValue, int.MaxValue);
            case 3:
                return (float)Math.Round(random.NextDouble() * 1000 - 500, random.Next(4));
            case 4:
                return Text(random);
            case 5:
                var bytes = new byte[random.Next(6)];
                random.NextBytes(bytes);
                return bytes;
            case 6:
                return Text(random, 3);
            case 7:
            case 8:
                var map = new ExpandoObject();
                for (var i = random.Next(5); i > 0; i--)
                {
                    map[Text(random, 4)] = Tree(random, depth - 1);
                }

                return map;
            default:
                var list = new List<object?>();
                for (var i = random.Next(5); i > 0; i--)
                {
                    list.Add(Tree(random, depth - 1));
                }

                return list;
        }
    }

    /// <summary>
    /// Landing on a high surrogate appends the whole pair, so a result can be one char over
    /// maxLength; landing on a low one appends nothing and draws again, so no pair is split.
    /// </summary>
    private static string Text(Random random, int maxLength = 12)
    {
        var length = random.Next(maxLength + 1);
        var builder = new System.Text.StringBuilder();
        while (builder.Length < length)
        {
            var at = random.Next(Alphabet.Length);
            if (char.IsHighSurrogate(Alphabet[at]))
            {
                builder.Append(Alphabet, at, 2);
            }
            else if (!char.IsLowSurrogate(Alphabet[at]))
            {
                builder.Append(Alphabet[at]);
            }
        }
        return builder.ToString();
    }
}
