namespace Brannok.DevBackend.Attributes;

/// <summary>An attribute as the store holds it; a deleted attribute comes back with a null value.</summary>
public sealed record StoredAttribute(string Key, object? Value);
