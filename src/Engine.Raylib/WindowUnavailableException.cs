namespace Brannok.Engine.Raylib;

/// <summary>The desktop window cannot be opened here (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
