namespace Kavra.Tests.Support;

/// <summary>Tests that capture the Kavra log run alone, so that no other test swaps its output.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class NetworkCollection
{
    public const string NAME = "Kavra network";
}
