namespace Brannok.Engine.Content;

/// <summary>Scene data that cannot be read or built; the message names the file and the reason.</summary>
public sealed class SceneDataException(string message, Exception? inner = null) : Exception(message, inner);
