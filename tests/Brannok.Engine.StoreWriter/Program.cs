/*
 * Checks the store in DATA_DIR, exits with 1 if it is inconsistent, and otherwise writes
 * successive generations from the number found until killed.
 */
using Brannok.Engine.Logging;
using Brannok.Engine.Platform;
using Brannok.Engine.StoreWriter;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Brannok.Engine.StoreWriter DATA_DIR");
    return 2;
}

var store = KeyValueStore.Open(args[0], new Logger());
var (generation, problem) = StoreState.Describe(store);
if (problem != null)
{
    Console.Error.WriteLine(problem);
    return 1;
}

// Writes forever; the parent kills this process at a random moment.
var announced = false;
while (true)
{
    StoreState.Write(store, ++generation);
    store.Flush();
    // Announced once, after the first Flush returns, so the message follows a written generation.
    if (!announced)
    {
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
        announced = true;
    }
}
