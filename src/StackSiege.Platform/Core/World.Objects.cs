namespace StackSiege.Platform.Core;

// The object list itself, and the scratch lists the other parts borrow.
public sealed partial class World
{
    private readonly List<GameObject> _objects = new();
    private readonly Stack<List<GameObject>> _listPool = new();

    /// <summary>Live (not destroyed) scene objects, active or not; templates excluded.</summary>
    public int ObjectCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _objects.Count; i++)
            {
                if (!_objects[i]._destroyed)
                    count++;
            }
            return count;
        }
    }

    /// <summary>Every scene object in creation order, destroyed ones included until removed (the state hash).</summary>
    internal List<GameObject> AllObjects => _objects;

    internal void RegisterObject(GameObject go)
    {
        go._instanceId = NextInstanceId();
        if (go._isTemplate)
            return;
        _objects.Add(go);
        if (_creationDepth > 0)
        {
            go._pendingCreation = true;
            _pendingCreation.Add(go);
        }
    }

    private List<GameObject> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GameObject>();

    private void ReturnList(List<GameObject> list)
    {
        list.Clear();
        _listPool.Push(list);
    }
}
