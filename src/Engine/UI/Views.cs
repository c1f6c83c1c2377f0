namespace Brannok.Engine.UI;

/// <summary>Views of the current runtime by name (views register themselves when they first wake).</summary>
public static class Views
{
    public static UIView? Find(string name) => ViewRegistry.For(EngineRuntime.Current).Find(name);

    /// <summary>Shows the named view; false when no such view exists.</summary>
    public static bool Show(string name, bool instant = false)
    {
        var view = Find(name);
        view?.Show(instant);
        return view is not null;
    }

    /// <summary>Hides the named view; false when no such view exists.</summary>
    public static bool Hide(string name, bool instant = false)
    {
        var view = Find(name);
        view?.Hide(instant);
        return view is not null;
    }
}
