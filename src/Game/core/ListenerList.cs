using System;
using System.Collections.Generic;
using System.Threading;

namespace Dependencies.Core
{
    /// <summary>
    /// Copy-on-write listener arrays. The array a field points at is never mutated: every change builds
    /// a new array and swaps it in with a compare-and-swap, retrying when another change won the race.
    /// A reader that took the old array (a delivery in progress) keeps iterating it undisturbed, and
    /// iterating it allocates nothing.
    /// </summary>
    internal static class ListenerList
    {
        /// <summary>The current snapshot; iterate it, never write to it.</summary>
        public static T[] Snapshot<T>(ref T[] list) where T : class => Volatile.Read(ref list);

        /// <summary>Appends <paramref name="listener"/> at the end; duplicates are kept.</summary>
        public static void Add<T>(ref T[] list, T listener) where T : class
        {
            T[] current = Volatile.Read(ref list);
            while (true)
            {
                T[] next = new T[current.Length + 1];
                Array.Copy(current, next, current.Length);
                next[current.Length] = listener;

                T[] seen = Interlocked.CompareExchange(ref list, next, current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }

        /// <summary>
        /// Removes the most recently appended entry equal to <paramref name="listener"/> (delegates compare
        /// by target and method). Returns false, changing nothing, when no entry is equal.
        /// </summary>
        public static bool Remove<T>(ref T[] list, T listener) where T : class
        {
            EqualityComparer<T> comparer = EqualityComparer<T>.Default;
            T[] current = Volatile.Read(ref list);
            while (true)
            {
                int index = current.Length - 1;
                while (index >= 0 && !comparer.Equals(current[index], listener))
                {
                    index--;
                }

                if (index < 0)
                {
                    return false;
                }

                T[] next;
                if (current.Length == 1)
                {
                    next = Array.Empty<T>();
                }
                else
                {
                    next = new T[current.Length - 1];
                    Array.Copy(current, 0, next, 0, index);
                    Array.Copy(current, index + 1, next, index, current.Length - index - 1);
                }

                T[] seen = Interlocked.CompareExchange(ref list, next, current);
                if (ReferenceEquals(seen, current))
                {
                    return true;
                }

                current = seen;
            }
        }
    }
}
