namespace Brannok.Engine.Platform;

/// <summary>The credential store could not be read or saved. Messages never carry credential values.</summary>
public sealed class CredentialStoreException(string message, Exception? innerException = null) : IOException(message, innerException);
