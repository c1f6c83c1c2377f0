/*
 * Renders each clip in SoundBook.All and writes it as a .wav file into the one directory given,
 * replacing same-named files.
 */
using Brannok.SoundMaker;

// SoundMaker OUTPUT_DIR
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundMaker OUTPUT_DIR");
    return 2;
}

Directory.CreateDirectory(args[0]);
foreach (var clip in SoundBook.All)
{
    File.WriteAllBytes(Path.Combine(args[0], clip.Name + ".wav"), WavWriter.Write(clip.Make()));
}

Console.WriteLine($"SoundMaker: {SoundBook.All.Count} clips into {args[0]}");
return 0;
