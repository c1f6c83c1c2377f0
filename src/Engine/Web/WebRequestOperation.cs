using System.Text;

namespace Brannok.Engine.Web;

/// <summary>A GET into memory; <see cref="Data"/> and <see cref="Text"/> hold the body once it succeeded.</summary>
public sealed class WebRequestOperation : WebOperation
{
    internal WebRequestOperation(EngineRuntime runtime, string url) : base(runtime, url)
    {
    }

    public byte[] Data { get; internal set; } = [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetString(Data).TrimStart('\uFEFF');
}
