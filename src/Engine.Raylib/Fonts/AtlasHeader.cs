namespace Brannok.Engine.Raylib.Fonts;

/// <summary>The counts and sizes an atlas file begins with (<see cref="FontAtlasCache"/>).</summary>
internal readonly record struct AtlasHeader(int BaseSize, int Padding, int Count, int Width, int Height);
