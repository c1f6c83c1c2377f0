namespace Brannok.DevBackend.Storage;

/// <summary>The storage cannot be opened or used as it is; the message says what to fix.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);
