namespace Tintail.Engine;

/// <summary>
/// Trigger contacts between the world's colliders. Once per frame (before the start callbacks and the
/// frame ticks) every pair that started to overlap since the last frame gets one contact, delivered to
/// every component on both objects.
/// </summary>
public sealed class Physics
{
    private readonly World _world;
    private readonly List<Collider> _colliders = [];
    private readonly HashSet<(Collider, Collider)> _touching = [];
    private readonly HashSet<(Collider, Collider)> _now = [];

    internal Physics(World world) => _world = world;

    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c)
    {
        if (!_colliders.Contains(c))
        {
            _colliders.Add(c);
        }
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        _touching.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    internal void Forget(SceneObject obj)
    {
    }

    internal void RecordPoses()
    {
    }

    internal void DetectContacts()
    {
        _now.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            for (var j = i + 1; j < _colliders.Count; j++)
            {
                var a = _colliders[i];
                var b = _colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && a.Object != b.Object && a.WorldBounds.Intersects(b.WorldBounds))
                {
                    _now.Add((a, b));
                }
            }
        }

        foreach (var pair in _now)
        {
            if (_touching.Contains(pair))
            {
                continue;
            }

            Deliver(pair.Item1, pair.Item2);
            Deliver(pair.Item2, pair.Item1);
        }

        _touching.Clear();
        _touching.UnionWith(_now);
    }

    private void Deliver(Collider to, Collider other)
    {
        var o = to.Object;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (c.IsActiveAndEnabled && other.IsActiveAndEnabled)
            {
                _world.Lifecycle.Invoke(c, x => x.OnTriggerContact(other), "trigger contact");
            }
        }
    }
}
