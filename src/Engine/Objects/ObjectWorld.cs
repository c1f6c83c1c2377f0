/*
 * Moves components through their lifecycle. Additions, enable changes and activation changes end
 * in Activate, Enable or Disable, which use the Awoken, Live, Started and StartQueued flags on the
 * component to avoid repeating a hook. Enable queues components for RunStarts, and the update
 * passes reach just those that have started and are live. Destroy requests wait in a queue until
 * RunDestroys, which marks objects destroyed and then sweeps the component list. Game code runs
 * inside these steps and may call back in, so flags are set before hooks and lists are copied or
 * indexed.
 */
namespace Brannok.Engine;

/// <summary>
/// Delivers the component calls of one runtime in their fixed order and carries out deferred destroys.
/// Every call into game code is guarded: an exception is logged and the frame goes on.
/// </summary>
internal sealed class ObjectWorld(EngineRuntime runtime)
{
    /// <summary>
    /// In order of addition, which is also the update order. Inactive components are listed too,
    /// and destroyed ones stay until RunDestroys sweeps them.
    /// </summary>
    private readonly List<Component> _components = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<Component> _deferredActivation = [];
    /// <summary>
    /// Counts nested Begin calls, so a prefab built inside another prefab's builder does not wake
    /// components early.
    /// </summary>
    private int _deferDepth;
    private bool _hasDestroyedComponents;

    public IReadOnlyList<Component> Components => _components;

    public void BeginDeferredActivation() => _deferDepth++;

    public void EndDeferredActivation()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        // The depth is back to zero here, so Activate runs Awake directly. The copy is needed
        // because an Awake may instantiate a prefab, which fills the list again.
        var pending = _deferredActivation.ToArray();
        _deferredActivation.Clear();
        foreach (var component in pending)
        {
            // A component is listed twice if its object was switched off and on while being built;
            // the Awoken test drops the second entry. One that is inactive now gets its Awake when
            // its object is activated.
            if (!component.IsDestroyed && !component.Awoken && component.GameObject.ActiveInHierarchy)
            {
                Activate(component);
            }
        }
    }

    public void OnComponentAdded(Component component)
    {
        _components.Add(component);
        if (component.GameObject.ActiveInHierarchy)
        {
            Activate(component);
        }
    }

    /// <summary>
    /// Unlike deactivating the object, this does not stop the component's routines.
    /// </summary>
    public void OnComponentEnabledChanged(Component component)
    {
        if (component.Enabled)
        {
            Enable(component);
        }
        else
        {
            Disable(component);
        }
    }

    public void OnHierarchyActivationChanged(GameObject gameObject, bool active)
    {
        // Copied because the hooks may add or remove components on this same object.
        foreach (var component in gameObject.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                Activate(component);
            }
            else
            {
                runtime.Routines.StopAll(component);
                Disable(component);
            }
        }

        foreach (var child in gameObject.Transform.Children.ToArray())
        {
            // A child that is inactive itself does not change with its parent.
            if (child.GameObject.ActiveSelf)
            {
                OnHierarchyActivationChanged(child.GameObject, active);
            }
        }
    }

    private void Activate(Component component)
    {
        if (!component.Awoken)
        {
            if (_deferDepth > 0)
            {
                _deferredActivation.Add(component);
                return;
            }

            // Set before the call, so an activation from within Awake does not run it again, and
            // an Awake that throws is not retried.
            component.Awoken = true;
            Guard(component, static c => c.InvokeAwake());
            // Awake may have deactivated its own object, in which case OnEnable waits for the next
            // activation.
            if (component.IsDestroyed || !component.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (component.Enabled)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        if (component.Live)
        {
            return;
        }

        component.Live = true;
        Guard(component, static c => c.InvokeOnEnable());
        // A component disabled before its Start may still be queued; StartQueued prevents a second
        // entry when it is enabled again.
        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            _startQueue.Add(component);
        }
    }

    private void Disable(Component component)
    {
        if (!component.Live)
        {
            return;
        }

        component.Live = false;
        Guard(component, static c => c.InvokeOnDisable());
    }

    public void RunStarts()
    {
        // Starts may add components whose Start then also runs in this pass.
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var component in batch)
            {
                // Cleared even when Start is skipped below, so a component that is disabled now is
                // queued again by its next Enable.
                component.StartQueued = false;
                if (!component.Started && component.Live && !component.IsDestroyed)
                {
                    component.Started = true;
                    Guard(component, static c => c.InvokeStart());
                }
            }
        }
    }

    public void RunFixedUpdates() => ForEachRunning(static c => c.InvokeFixedUpdate());

    public void RunUpdates() => ForEachRunning(static c => c.InvokeUpdate());

    public void RunLateUpdates() => ForEachRunning(static c => c.InvokeLateUpdate());

    public void Broadcast(Action<Component> call)
    {
        // Started is not required here, so a live component can receive a broadcast before its
        // Start.
        foreach (var component in _components.ToArray())
        {
            if (component.Live && !component.IsDestroyed)
            {
                Guard(component, call);
            }
        }
    }

    private void ForEachRunning(Action<Component> call)
    {
        // A snapshot: components added during the pass wait for their Start; destroyed ones are skipped.
        var count = _components.Count;
        // Indexing lets game code append to the list during the pass, where a foreach would throw.
        // With 3 components, a fourth added by the first one is not visited until a later pass.
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component.Started && component.Live && !component.IsDestroyed)
            {
                Guard(component, call);
            }
        }
    }

    public void RequestDestroy(EngineObject obj)
    {
        // Repeated requests for one object leave a single queue entry.
        if (obj.IsDestroyed || obj.IsDestroyRequested)
        {
            return;
        }

        obj.IsDestroyRequested = true;
        _destroyQueue.Add(obj);
    }

    public void RunDestroys()
    {
        // OnDisable and OnDestroy may request further destroys; the loop handles those in this
        // same call.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }

        // The sweep waits until the queue is empty, so the list is compacted once however many
        // components were destroyed.
        if (_hasDestroyedComponents)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _hasDestroyedComponents = false;
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        // Reached when a component and its game object were both queued and the object went first.
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj is GameObject gameObject)
        {
            DestroyHierarchy(gameObject);
        }
        else
        {
            DestroyComponent((Component)obj);
        }
    }

    private void DestroyHierarchy(GameObject root)
    {
        // Parents come before children. The first loop disables the whole hierarchy before the
        // second destroys any of it, so each OnDisable still finds its neighbours undestroyed.
        var objects = root.GetComponentsInChildren<GameObject>(includeInactive: true);
        foreach (var gameObject in objects)
        {
            foreach (var component in gameObject.Components.ToArray())
            {
                runtime.Routines.StopAll(component);
                Disable(component);
            }
        }

        foreach (var gameObject in objects)
        {
            foreach (var component in gameObject.Components.ToArray())
            {
                FinishComponent(component);
            }

            gameObject.IsDestroyed = true;
        }

        // A child is held by its parent's list and a root by its scene, so only one of them has to
        // let go.
        if (root.Transform.Parent != null)
        {
            root.Transform.DetachFromParent();
        }
        else
        {
            root.Scene.RemoveRoot(root);
        }
    }

    private void DestroyComponent(Component component)
    {
        runtime.Routines.StopAll(component);
        Disable(component);
        FinishComponent(component);
        // Removed after OnDestroy, so the object's component list still holds it while the hook
        // runs.
        component.GameObject.RemoveComponent(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // Set before OnDestroy, so a nested destroy of the same component returns at once and
        // GetComponent no longer finds it.
        component.IsDestroyed = true;
        _hasDestroyedComponents = true;
        // A component that never had its Awake gets no OnDestroy either.
        if (component.Awoken)
        {
            Guard(component, static c => c.InvokeOnDestroy());
        }
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (var scene in runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                // Collects the matches of a whole root before testing, then stops at the first
                // root that has one.
                root.CollectInChildren(found, includeInactive);
                if (found.Count > 0)
                {
                    return found[0];
                }
            }
        }

        return null;
    }

    public T[] FindAll<T>(bool includeInactive) where T : class
    {
        var found = new List<T>();
        foreach (var scene in runtime.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                root.CollectInChildren(found, includeInactive);
            }
        }

        return [.. found];
    }

    /// <summary>Calls each subscriber separately, so one failing handler does not silence the others.</summary>
    public void InvokeEach<TDelegate>(TDelegate? handlers, Action<TDelegate> invoke) where TDelegate : Delegate
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke((TDelegate)handler);
            }
            catch (Exception exception)
            {
                runtime.Logger.Exception(exception, "An event handler failed");
            }
        }
    }

    /// <summary>
    /// Callers change the flags before coming here and a failure does not roll them back: a
    /// component whose OnEnable throws still counts as live.
    /// </summary>
    private void Guard(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception exception)
        {
            runtime.Logger.Exception(exception, $"{component.GetType().Name} on '{component.Name}'");
        }
    }
}
