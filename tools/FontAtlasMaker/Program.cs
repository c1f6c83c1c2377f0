using Brannok.Engine.Raylib.Fonts;

// FontAtlasMaker OUTPUT_DIR STRINGS_FILE...: the atlases of the game's two faces that its window prepares in each
// language, so that a first start takes them instead of rasterising (the rasteriser needs no display).
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: FontAtlasMaker OUTPUT_DIR STRINGS_FILE...");
    return 2;
}

var written = ShippedFontAtlases.Make(args[0], ShippedFontAtlases.StartFaces, args[1..].Select(File.ReadAllText));
Console.WriteLine($"FontAtlasMaker: {written.Count} atlases into {args[0]}");
return 0;
