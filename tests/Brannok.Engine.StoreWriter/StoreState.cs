using Brannok.Engine.Platform;

namespace Brannok.Engine.StoreWriter;

/// <summary>
/// The state written for generation N. Every key depends on N, and the payload's length varies with it,
/// so a store that mixes two generations or holds a cut-off file is caught by <see cref="Describe"/>.
/// </summary>
public static class StoreState
{
    public const string CounterKey = "counter";
    public const string PayloadKey = "payload";
    public const string HalfKey = "half";
    public const string ExtraPrefix = "extra_";

    public static void Write(KeyValueStore store, int generation)
    {
        store.SetInt(CounterKey, generation);
        store.SetString(PayloadKey, Payload(generation));
        store.SetFloat(HalfKey, generation / 2f);
        for (var i = 0; i < 40; i++)
        {
            store.DeleteKey(ExtraPrefix + i);
        }

        for (var i = 0; i < generation % 40; i++)
        {
            store.SetInt(ExtraPrefix + i, generation);
        }
    }

    /// <summary>The generation the store holds, or a description of what is inconsistent about it.</summary>
    public static (int Generation, string? Problem) Describe(KeyValueStore store)
    {
        if (store.LoadProblem != null)
        {
            return (-1, store.LoadProblem);
        }

        if (store.Keys.Count == 0)
        {
            return (0, null);
        }

        var generation = store.GetInt(CounterKey, -1);
        if (store.GetString(PayloadKey) != Payload(generation))
        {
            return (generation, "payload does not match the counter");
        }

        if (store.GetFloat(HalfKey, -1) != generation / 2f)
        {
            return (generation, "half does not match the counter");
        }

        var extras = store.Keys.Count(k => k.StartsWith(ExtraPrefix, StringComparison.Ordinal));
        if (extras != generation % 40 || store.Keys.Any(k => k.StartsWith(ExtraPrefix, StringComparison.Ordinal) && store.GetInt(k) != generation))
        {
            return (generation, "extra keys do not match the counter");
        }

        return (generation, null);
    }

    private static string Payload(int generation)
        => string.Concat(Enumerable.Repeat($"{generation}:Ж;", 200 + (generation % 13 * 150)));
}
