/*
 * Runs the packer from the command line and reports the outcome through the exit code: 0 for
 * success, 1 for a source that cannot be packed, 2 for wrong arguments.
 */
using System.Globalization;
using Brannok.LevelContract;
using Brannok.LevelPacker;

// LevelPacker LEVELS_DIR OUTPUT_DIR [--max N | --built-in | --wardrobe]
if (args is [var levels, var output, "--wardrobe"])
{
    try
    {
        // A missing wardrobe is not an error and also exits with 0.
        Console.WriteLine(Packer.PackWardrobe(levels, output) ? $"LevelPacker: the wardrobe into {output}" : "LevelPacker: no wardrobe to pack");
        return 0;
    }
    catch (PackException e)
    {
        Console.Error.WriteLine($"{e.File}: error LP001: {e.Reason}");
        return 1;
    }
}

// Null packs every level. NumberStyles.None accepts digits only, so "--max -1" fails to parse and
// -1 can only mean wrong arguments.
int? max = args switch
{
    [_, _] => null,
    [_, _, "--built-in"] => LevelNames.BUILT_IN_LEVEL_COUNT,
    [_, _, "--max", var n] when int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var highest) => highest,
    _ => -1,
};
if (max == -1)
{
    Console.Error.WriteLine("usage: LevelPacker LEVELS_DIR OUTPUT_DIR [--max N | --built-in | --wardrobe]");
    return 2;
}

try
{
    var packed = Packer.Pack(args[0], args[1], max);
    Console.WriteLine($"LevelPacker: {packed.Count} levels into {args[1]}");
    return 0;
}
catch (PackException e)
{
    // The "file: error CODE: text" form is what MSBuild shows as a build error.
    Console.Error.WriteLine($"{e.File}: error LP001: {e.Reason}");
    return 1;
}
