namespace Brannok.Core.Localisation;

/// <summary>The strings of one runtime: the current language's, the English ones behind them, and the keys already reported missing.</summary>
internal sealed class LocaleState
{
    public IniReader? Current { get; set; }

    public IniReader? Fallback { get; set; }

    public HashSet<string> ReportedMissing { get; } = new(StringComparer.OrdinalIgnoreCase);

    public event Action? Replaced;

    public void RaiseReplaced() => Replaced?.Invoke();
}
