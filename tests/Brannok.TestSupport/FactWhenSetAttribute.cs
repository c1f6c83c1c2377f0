using Xunit;

namespace Brannok.TestSupport;

/// <summary>
/// A developer check that runs only when the environment variable is set (to a folder for its pictures,
/// say): otherwise it shows as skipped with what to set, rather than passing without doing anything.
/// </summary>
public sealed class FactWhenSetAttribute : FactAttribute
{
    public FactWhenSetAttribute(string variable) => Skip = WhenSet.SkipReason(variable);
}

/// <summary>The theory form of <see cref="FactWhenSetAttribute"/>.</summary>
public sealed class TheoryWhenSetAttribute : TheoryAttribute
{
    public TheoryWhenSetAttribute(string variable) => Skip = WhenSet.SkipReason(variable);
}

internal static class WhenSet
{
    public static string? SkipReason(string variable) => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))
        ? $"a developer tool: set {variable} to run it"
        : null;
}
