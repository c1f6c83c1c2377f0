using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>The views of one runtime that have woken, found by name.</summary>
internal sealed class ViewRegistry
{
    private readonly List<UIView> _views = [];

    private static readonly RuntimeLocal<ViewRegistry> s_registries = new(static _ => new ViewRegistry());

    public static ViewRegistry For(EngineRuntime runtime) => s_registries.Get(runtime);

    public void Add(UIView view) => _views.Add(view);

    public void Remove(UIView view) => _views.Remove(view);

    /// <summary>The most recently woken live view of that name.</summary>
    public UIView? Find(string name)
    {
        for (var i = _views.Count - 1; i >= 0; i--)
        {
            if (_views[i] is { IsDestroyed: false } view && view.ViewName == name)
            {
                return view;
            }
        }
        return null;
    }
}
