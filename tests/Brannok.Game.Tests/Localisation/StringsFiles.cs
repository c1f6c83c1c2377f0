using Brannok.Core.Localisation;

namespace Brannok.Game.Tests.Localisation;

/// <summary>The seven strings files the game ships, read as the game reads them.</summary>
internal static class StringsFiles
{
    public static TheoryData<string> Codes() => [.. StringsLoader.Codes];

    public static IniReader Read(string code)
        => new(StringsLoader.ReadStringsFile(code) ?? throw new InvalidOperationException($"The strings file of '{code}' is missing."));
}
