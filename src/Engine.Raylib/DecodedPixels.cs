namespace Brannok.Engine.Raylib;

/// <summary>An image's RGBA mip chain (<see cref="MipChain"/>), ready to upload.</summary>
internal sealed record DecodedPixels(byte[] Chain, int Width, int Height);
