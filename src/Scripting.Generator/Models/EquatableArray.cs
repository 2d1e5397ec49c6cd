/*
 * Wraps an immutable array so that equality and hashing follow the elements in order. A default
 * instance never ran the constructor and holds an unset array, which counting, comparing, hashing
 * and enumerating treat as empty.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;

namespace GameHost.Scripting.Generator.Models
{
    /// <summary>An immutable array compared by its elements, so models cache in the incremental pipeline.</summary>
    internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T>
        where T : IEquatable<T>
    {
        private readonly ImmutableArray<T> _items;

        public EquatableArray(IEnumerable<T> items)
        {
            _items = items.ToImmutableArray();
        }

        public static EquatableArray<T> Empty => new(Array.Empty<T>());

        public int Count => _items.IsDefault ? 0 : _items.Length;

        /// <summary>
        /// Valid from 0 to Count - 1, so a default instance has no valid index.
        /// </summary>
        public T this[int index] => _items[index];

        /// <summary>
        /// Testing Count first keeps SequenceEqual off an unset array and makes a default instance
        /// equal to Empty.
        /// </summary>
        public bool Equals(EquatableArray<T> other) =>
            Count == other.Count && (Count == 0 || _items.SequenceEqual(other._items));

        public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

        public override int GetHashCode()
        {
            int hash = 17;
            // Order matters: element hashes 1 and 2 give 17 * 31 + 1 = 528, then 528 * 31 + 2 =
            // 16370; no elements leave 17.
            foreach (var item in this) hash = hash * 31 + item.GetHashCode();
            return hash;
        }

        public IEnumerator<T> GetEnumerator() => (_items.IsDefault ? ImmutableArray<T>.Empty : _items).AsEnumerable().GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
