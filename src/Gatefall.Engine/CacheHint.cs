using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Gatefall.Engine;

/// <summary>
/// Asks the processor to start fetching an object's memory before it is read. A pass over
/// thousands of agents whose parts lie strewn over the heap otherwise waits on memory once per
/// part, one after another; asked a few agents ahead, the fetches overlap with the work.
/// Only a hint: it reads nothing, and an address the collector has moved since is a wasted fetch.
/// </summary>
internal static class CacheHint
{
    /// <summary>The first two cache lines of an object (its header and first fields).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? item)
    {
        if (Sse.IsSupported && item is not null)
        {
            var address = (byte*)Unsafe.As<object, nint>(ref item);
            Sse.Prefetch0(address);
            Sse.Prefetch0(address + 64);
        }
    }

    /// <summary>The first three cache lines of an object whose fields run past two (a collider with its shape, a node with both poses).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchThree(object? item)
    {
        Fetch(item);
        if (Sse.IsSupported && item is not null)
        {
            Sse.Prefetch0((byte*)Unsafe.As<object, nint>(ref item) + 128);
        }
    }

    /// <summary>The first cache line of a list's items (the list itself already in cache).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchItems<T>(List<T> list)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list))));
        }
    }
}
