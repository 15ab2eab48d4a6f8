using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gatefall.Engine.Ecs;

/// <summary>
/// Array access without the bounds check, for the few hot paths of the entity store where the
/// index is in range by an invariant of the owning class (stated at each use). Everything else
/// indexes arrays the ordinary way.
/// </summary>
internal static class Unchecked
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref T At<T>(T[] array, int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(array), (nint)(uint)index);
}
