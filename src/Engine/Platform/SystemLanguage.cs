namespace Brannok.Engine.Platform;

/// <summary>Languages the device can report; anything else is <see cref="Unknown"/>.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    French,
    German,
    Italian,
    Portuguese,
    Russian,
    Spanish,
    Ukrainian,
    Polish,
    Dutch,
    Turkish,
    Chinese,
    Japanese,
    Korean,
}
