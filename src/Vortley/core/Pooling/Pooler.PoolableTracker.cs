namespace Velmora.Utils;

public static partial class Pooler
{
    /// <summary>
    /// Remembers which pooled objects a client has spawned so the client can return them all at
    /// once. It refers to the objects; it owns none.
    /// </summary>
    public sealed class PoolableTracker
    {
        private HashSet<IPoolable>? items;

        public int Count => items?.Count ?? 0;

        /// <summary>The tracked objects; absent until the first one is tracked and after <see cref="Destroy"/>.</summary>
        public HashSet<IPoolable>? Items => items;

        public void Track(IPoolable? poolable, bool track)
        {
            if (poolable == null)
                return;
            if (track)
                (items ??= []).Add(poolable);
            else
                items?.Remove(poolable);
        }

        /// <summary>Returns every tracked object to its pool and forgets them; the tracker can be used again.</summary>
        public void Destroy()
        {
            if (items == null)
                return;
            // Each Destroy leaves the set through its tracker: walk a copy.
            var copy = items.ToArray();
            for (int i = 0; i < copy.Length; i++)
                copy[i].Destroy();
            items.Clear();
            items = null;
        }
    }
}
