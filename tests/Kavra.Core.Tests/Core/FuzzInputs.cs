/*
 * Produces a lazy stream of test strings, about a third random text and the rest mutated copies of
 * the given seeds. All draws come from one generator, so the output depends on the seed and on the
 * order of calls, and enumerating Take again continues the sequence instead of restarting it. The
 * seed list and the meaningful characters must not be empty, since both are indexed by a random
 * draw.
 */
using System.Text;

namespace Kavra.Core.Tests.Core;

/// <summary>Random and mutated reader inputs from a fixed seed, biased towards the characters a format gives meaning to.</summary>
internal sealed class FuzzInputs(int seed, string meaningfulCharacters, IReadOnlyList<string> seeds)
{
    /// <summary>
    /// Several sit just outside a numeric limit: 2147483648 is one above the largest int, and 1e39
    /// is beyond the range of float.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "2147483647", "2147483648", "-2147483649", "99999999999999999999", "1e39", "00"];

    private readonly Random _random = new(seed);

    public IEnumerable<string> Take(int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return _random.Next(3) == 0 ? RandomText() : Mutate(seeds[_random.Next(seeds.Count)]);
        }
    }

    private string RandomText()
    {
        var builder = new StringBuilder();
        for (var length = _random.Next(40); length > 0; length--)
        {
            builder.Append(RandomCharacter());
        }

        return builder.ToString();
    }

    /// <summary>
    /// Six draws in eight pick a meaningful character; the others give ASCII or any UTF-16 unit,
    /// lone surrogates included.
    /// </summary>
    private char RandomCharacter() => _random.Next(8) switch
    {
        0 => (char)_random.Next(0x80),
        1 => (char)_random.Next(0x10000),
        _ => meaningfulCharacters[_random.Next(meaningfulCharacters.Length)],
    };

    private string Mutate(string text)
    {
        var builder = new StringBuilder(text);
        for (var edits = 1 + _random.Next(4); edits > 0; edits--)
        {
            var at = builder.Length == 0 ? 0 : _random.Next(builder.Length);
            // On empty text the guarded cases fall through to the default, which inserts a number.
            switch (_random.Next(6))
            {
                case 0 when builder.Length > 0:
                    builder[at] = RandomCharacter();
                    break;
                case 1:
                    builder.Insert(at, RandomCharacter());
                    break;
                case 2 when builder.Length > 0:
                    // Clamped to the text's end: with length 10, at 7 and a draw of 5, three
                    // characters go.
                    builder.Remove(at, Math.Min(builder.Length - at, 1 + _random.Next(8)));
                    break;
                case 3 when builder.Length > 0:
                    var span = Math.Min(builder.Length - at, 1 + _random.Next(16));
                    // Repeats a span in place: "abcd" with at 1 and span 2 becomes "abcbcd".
                    builder.Insert(at, builder.ToString(at, span));
                    break;
                case 4:
                    builder.Length = at;
                    break;
                default:
                    builder.Insert(at, Numbers[_random.Next(Numbers.Length)]);
                    break;
            }
        }
        return builder.ToString();
    }
}
