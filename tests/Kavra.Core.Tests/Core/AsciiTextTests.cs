/*
 * Checks that AsciiText.ToStringFromBlock turns the first characters of a block into a string for
 * each length from 0 to BLOCK, and refuses a block or length out of range.
 */
using System.Text;
using Kavra.Core.Text;

namespace Kavra.Core.Tests.Core;

public class AsciiTextTests
{
    [Fact]
    public void A_string_from_a_block_holds_exactly_its_first_characters_and_leaves_its_neighbours_alone()
    {
        var block = Encoding.ASCII.GetBytes("abcdefghijklmnopqrstuvwxyz0123456789~!");
        var made = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            for (var length = 0; length <= AsciiText.BLOCK; length++)
            {
                made.Add(AsciiText.ToStringFromBlock(block, length));
                // These strings of 0 to 4 characters are allocated between the results, so a write
                // past the end of a result could show up as a changed neighbour.
                made.Add(new string('#', length % 5));
            }
        }

        var expected = new List<string>();
        for (var round = 0; round < 3; round++)
        {
            for (var length = 0; length <= AsciiText.BLOCK; length++)
            {
                expected.Add(Encoding.ASCII.GetString(block, 0, length));
                expected.Add(new string('#', length % 5));
            }
        }
        Assert.Equal(expected, made);
        // Three characters would fit, yet a span one short of BLOCK is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => AsciiText.ToStringFromBlock(block.AsSpan(0, AsciiText.BLOCK - 1), 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => AsciiText.ToStringFromBlock(block, AsciiText.BLOCK + 1));
    }
}
