/*
 * Tears objects and components down, either at once or at the end of a frame. Destroy only queues;
 * ProcessDestroys, which Step calls after the late systems, passes each queued entry to
 * DestroyImmediate. A game object goes through whole-tree passes in a fixed order: DisableTree,
 * DestroyCallbacks, detaching from its parent or the root list, then MarkDestroyed. A single
 * component follows the same order by itself in DestroyComponent.
 */
namespace Engine;

public sealed partial class World
{
    private readonly List<SceneObject> _pendingDestroys = new();
    private readonly List<SceneObject> _destroying = new();

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || _pendingDestroys.Contains(obj))
        {
            return;
        }

        _pendingDestroys.Add(obj);
    }

    /// <summary>Destroys at once: OnDisable, then OnDestroy, then the object is gone. Prefer <see cref="Destroy"/>.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                throw new InvalidOperationException($"A transform cannot be destroyed on its own; destroy '{t.gameObject.name}' instead.");
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void ProcessDestroys()
    {
        // Destroys requested by OnDestroy run in the same pass.
        while (_pendingDestroys.Count > 0)
        {
            // The batch moves to a second list because OnDestroy may call Destroy, which would
            // otherwise change the list being enumerated. Such requests land in the emptied queue
            // and the outer loop picks them up.
            _destroying.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var obj in _destroying)
            {
                DestroyImmediate(obj);
            }

            _destroying.Clear();
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go._destroyed)
        {
            return;
        }

        // The whole subtree is disabled before the first OnDestroy, so an OnDestroy in the parent
        // already finds its children's behaviours disabled.
        DisableTree(go);
        DestroyCallbacks(go);
        var parent = go.transform._parent;
        if (parent is null)
        {
            _roots.Remove(go);
        }
        else
        {
            go.transform.LeaveParent();
            go.transform._parent = null;
        }

        MarkDestroyed(go);
    }

    private void DisableTree(GameObject go)
    {
        go._activeInHierarchy = false;
        foreach (var c in go._components)
        {
            if (c is Behaviour b)
            {
                DisableForDestroy(b);
            }
        }

        foreach (var child in go.transform._children.ToArray())
        {
            DisableTree(child.gameObject);
        }
    }

    // A disabled behaviour keeps its coroutines, so they are stopped whether or not it is live.
    private void DisableForDestroy(Behaviour b)
    {
        Coroutines.StopAll(b);
        if (b._live)
        {
            // Cleared before the callback, so a nested destroy started from OnDisable does not
            // call OnDisable a second time. The per-frame lists are synced later, through
            // Unregister.
            b._live = false;
            liveVersion++;
            b.CallOnDisable();
        }
    }

    private void DestroyCallbacks(GameObject go)
    {
        foreach (var c in go._components.ToArray())
        {
            // A component that never woke gets no OnDestroy. The second test skips one that an
            // earlier callback in this walk has destroyed.
            if (c._awoken && !c._destroyed)
            {
                (c as Behaviour)?.CallOnDestroy();
                c.EngineDestroy();
            }
        }

        foreach (var child in go.transform._children.ToArray())
        {
            DestroyCallbacks(child.gameObject);
        }
    }

    private void MarkDestroyed(GameObject go)
    {
        go._destroyed = true;
        foreach (var c in go._components)
        {
            c._destroyed = true;
            if (c is Behaviour b && b._awoken)
            {
                Unregister(b);
            }
        }

        foreach (var child in go.transform._children)
        {
            MarkDestroyed(child.gameObject);
        }

        // A scene object may share its name with a registered template, so the entry goes only
        // when it refers to this very object.
        if (_templates.TryGetValue(go.name, out var template) && ReferenceEquals(template, go))
        {
            _templates.Remove(go.name);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c._destroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            DisableForDestroy(b);
        }

        if (c._awoken)
        {
            (c as Behaviour)?.CallOnDestroy();
            c.EngineDestroy();
        }

        c._destroyed = true;
        if (c is Behaviour rb && rb._awoken)
        {
            Unregister(rb);
        }

        // Only a component destroyed singly leaves its object's list; MarkDestroyed leaves the
        // lists of a destroyed tree filled.
        c._gameObject?._components.Remove(c);
    }
}
