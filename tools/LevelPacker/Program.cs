using Brannok.LevelPacker;

// LevelPacker LEVELS_DIR OUTPUT_DIR [--max N]
if (args.Length is not (2 or 4) || (args.Length == 4 && args[2] != "--max") || (args.Length == 4 && !int.TryParse(args[3], out _)))
{
    Console.Error.WriteLine("usage: LevelPacker LEVELS_DIR OUTPUT_DIR [--max N]");
    return 2;
}

int? max = args.Length == 4 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : null;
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
