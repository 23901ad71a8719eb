using System.Collections;
using Quibrel.Platform.Objects;

namespace Quibrel.Platform.Core;

/// <summary>
/// The components in the scene, kept by their concrete type, each list in scene order (the
/// object's entry into the scene, then the component's place on it). A query by a class or an
/// interface reads only the lists of the types that are one, so looking something up by type costs
/// what it finds, not the whole scene.
/// </summary>
public sealed class LiveComponents
{
    readonly Dictionary<Type, Shelf> _byType = new();
    readonly Dictionary<Type, Shelf[]> _shelvesFor = new();
    int _typesVersion;
    // The last type asked for and its shelves: a frame asks for the same type again and again.
    Type? _lastAsked;
    Shelf[] _lastShelves = [];

    /// <summary>One concrete type's components in scene order; its version tells a query that it changed under it.</summary>
    internal sealed class Shelf
    {
        public readonly List<Component> Items = new();
        public int Version;
    }

    internal void Clear()
    {
        _byType.Clear();
        _shelvesFor.Clear();
        _lastAsked = null;
        _typesVersion = 0;
    }

    internal void Add(Component c)
    {
        var type = c.GetType();
        if (!_byType.TryGetValue(type, out var shelf))
        {
            shelf = new Shelf();
            _byType[type] = shelf;
            // A new type may be one that earlier queries asked for.
            _shelvesFor.Clear();
            _lastAsked = null;
            _typesVersion++;
        }
        var items = shelf.Items;
        var at = items.Count;
        // Components mostly arrive in scene order: look back from the end for the place.
        while (at > 0 && Before(c, items[at - 1])) at--;
        items.Insert(at, c);
        shelf.Version++;
    }

    internal void Remove(Component c)
    {
        if (!_byType.TryGetValue(c.GetType(), out var shelf)) return;
        var items = shelf.Items;
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var other = items[mid];
            if (ReferenceEquals(other, c))
            {
                items.RemoveAt(mid);
                shelf.Version++;
                return;
            }
            if (Before(other, c)) lo = mid + 1;
            else hi = mid - 1;
        }
    }

    static bool Before(Component a, Component b) =>
        a.GameObject.SceneOrder != b.GameObject.SceneOrder
            ? a.GameObject.SceneOrder < b.GameObject.SceneOrder
            : a.OrderOnObject < b.OrderOnObject;

    internal Query<T> Of<T>() where T : class
    {
        if (ReferenceEquals(_lastAsked, typeof(T))) return new Query<T>(this, _lastShelves);
        if (!_shelvesFor.TryGetValue(typeof(T), out var shelves))
        {
            shelves = _byType.Where(e => typeof(T).IsAssignableFrom(e.Key)).Select(e => e.Value).ToArray();
            _shelvesFor[typeof(T)] = shelves;
        }
        (_lastAsked, _lastShelves) = (typeof(T), shelves);
        return new Query<T>(this, shelves);
    }

    /// <summary>The live components of one type on active objects; a foreach over it allocates nothing.</summary>
    public readonly struct Query<T> : IEnumerable<T> where T : class
    {
        readonly LiveComponents _registry;
        readonly Shelf[] _shelves;

        internal Query(LiveComponents registry, Shelf[] shelves)
        {
            _registry = registry;
            _shelves = shelves;
        }

        public Enumerator GetEnumerator() => new(_registry, _shelves);

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>
        /// Walks one shelf by index, or several merged by scene order. Like a list's enumerator it
        /// refuses to go on once a shelf it reads has changed.
        /// </summary>
        public struct Enumerator : IEnumerator<T>
        {
            readonly LiveComponents _registry;
            readonly int _typesVersion;
            readonly Shelf[] _shelves;
            readonly int _version;
            // Only a query over several shelves needs a place and a version per shelf.
            readonly int[]? _next;
            readonly int[]? _versions;
            int _index;
            T? _current;

            internal Enumerator(LiveComponents registry, Shelf[] shelves)
            {
                _registry = registry;
                _typesVersion = registry._typesVersion;
                _shelves = shelves;
                _version = shelves.Length == 1 ? shelves[0].Version : 0;
                _next = null;
                _versions = null;
                if (shelves.Length > 1)
                {
                    _next = new int[shelves.Length];
                    _versions = shelves.Select(s => s.Version).ToArray();
                }
                _index = 0;
                _current = null;
            }

            public readonly T Current => _current!;

            readonly object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                while (true)
                {
                    var c = _next == null ? NextOfOne() : NextOfMany();
                    if (c == null)
                    {
                        _current = null;
                        return false;
                    }
                    var go = c.GameObject;
                    if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
                    _current = (T)(object)c;
                    return true;
                }
            }

            Component? NextOfOne()
            {
                CheckTypes();
                if (_shelves.Length == 0) return null;
                Check(0);
                var items = _shelves[0].Items;
                return _index < items.Count ? items[_index++] : null;
            }

            readonly Component? NextOfMany()
            {
                CheckTypes();
                Component? best = null;
                var bestShelf = -1;
                for (var i = 0; i < _shelves.Length; i++)
                {
                    Check(i);
                    var items = _shelves[i].Items;
                    if (_next![i] >= items.Count) continue;
                    var c = items[_next[i]];
                    if (best == null || Before(c, best))
                    {
                        best = c;
                        bestShelf = i;
                    }
                }
                if (best != null) _next![bestShelf]++;
                return best;
            }

            // A component of a type new to the scene may be one this query covers.
            readonly void CheckTypes()
            {
                if (_registry._typesVersion != _typesVersion) Changed();
            }

            static void Changed() => throw new InvalidOperationException("the scene's components changed during a query over them");

            readonly void Check(int shelf)
            {
                if (_shelves[shelf].Version != (_versions == null ? _version : _versions[shelf])) Changed();
            }

            public void Reset() => throw new NotSupportedException();

            public readonly void Dispose()
            {
            }
        }
    }
}
