using Kavra.Core.Dynamic;

namespace Kavra.Api.Records;

/// <summary>A game-wide variable: its key and value.</summary>
public class GameVariable(ExpandoObject? data) : KeyedValue(data);
