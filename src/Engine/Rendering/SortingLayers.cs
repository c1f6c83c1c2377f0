namespace Brannok.Engine.Rendering;

/// <summary>The sorting layers in use; higher layers draw on top.</summary>
public static class SortingLayers
{
    public const int Background = -100;
    public const int Default = 0;
    public const int Foreground = 100;
    public const int UI = 1000;
    public const int Popups = 2000;
    public const int Overlay = 3000;
}
