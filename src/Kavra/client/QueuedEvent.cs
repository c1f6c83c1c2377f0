using Kavra.Core.Dynamic;


namespace Kavra.Client;

/// <summary>One event waiting for the main thread: the handlers as they stood when it was queued, and its data.</summary>
public readonly record struct QueuedEvent(Action<ExpandoObject?>? handler, ExpandoObject? data);
