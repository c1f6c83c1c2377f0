namespace Brannok.Engine.Input;

/// <summary>
/// The keyboard as text, one per runtime: what was typed during the current frame, in order. The window
/// sets it before each frame; a focused text field takes it.
/// </summary>
public sealed class TextInput
{
    /// <summary>Stands for the erase key in <see cref="Typed"/>.</summary>
    public const char BACKSPACE = '\b';

    /// <summary>Stands for the enter key in <see cref="Typed"/>.</summary>
    public const char ENTER = '\n';

    private static readonly RuntimeLocal<TextInput> s_inputs = new(static _ => new TextInput());

    public static TextInput For(EngineRuntime runtime) => s_inputs.Get(runtime);

    /// <summary>This frame's printable characters, <see cref="BACKSPACE"/> and <see cref="ENTER"/>.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The window (or a test) gives what was typed since the last frame.</summary>
    public void BeginFrame(string typed) => Typed = typed ?? "";
}
