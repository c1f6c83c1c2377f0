namespace Brannok.Core.Localisation;

/// <summary>Look-up of localised strings by key. Until strings files are loaded a key shows as itself.</summary>
public static class LocaleManager
{
    public static string GetString(string key) => key ?? "";
}
