namespace Brannok.Engine.Platform;

/// <summary>The store could not be saved; the message says where and why (no space, no permission, ...).</summary>
public sealed class KeyValueStoreException(string message, Exception? innerException = null) : IOException(message, innerException);
