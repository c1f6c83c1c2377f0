namespace Brannok.Launch;

/// <summary>Files cannot be written to the data folder (a full disk, say): the run ends with exit 1.</summary>
internal sealed class UnwritableDataFolderException(string message, Exception inner) : IOException(message, inner);
