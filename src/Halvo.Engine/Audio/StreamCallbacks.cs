/*
 * Connects sample rings to native audio callbacks through static functions that each have a slot
 * number built in. Claim stores a ring in a free slot, Entry gives the function pointer to hand to
 * the stream for that slot, and the mixing thread then calls it to have Fill read the ring into
 * the device's buffer. The ring table is the state shared between threads. A stream must be
 * unloaded before its slot is released: its callback could otherwise pick up the ring of the next
 * voice to claim that slot.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halvo.Engine.Audio;

/// <summary>
/// raylib's stream callback carries no user data, so each playing voice takes one of a fixed set of slots,
/// each with its own entry point. The callbacks run on the device's mixing thread and only copy from a ring.
/// </summary>
static unsafe class StreamCallbacks
{
    /// <summary>
    /// Limits how many rings can be attached at once. It must equal the number of entry points:
    /// raising it alone would let Claim return a slot for which Entry has no element.
    /// </summary>
    public const int SlotCount = 32;

    /// <summary>
    /// A null element marks a free slot. Elements are changed and read with interlocked or volatile
    /// operations, because the mixing thread looks at them without a lock.
    /// </summary>
    static readonly SampleRing?[] Rings = new SampleRing?[SlotCount];

    /// <summary>
    /// Order matters: element i must point to the function that passes i to Fill. If two were
    /// swapped, each stream would play the other's ring. The signature has to match raylib's
    /// callback: buffer pointer, unsigned frame count, no result.
    /// </summary>
    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Entries =
    [
        &C0, &C1, &C2, &C3, &C4, &C5, &C6, &C7, &C8, &C9, &C10, &C11, &C12, &C13, &C14, &C15,
        &C16, &C17, &C18, &C19, &C20, &C21, &C22, &C23, &C24, &C25, &C26, &C27, &C28, &C29, &C30, &C31,
    ];

    /// <summary>Audio thread: claims a free slot for <paramref name="ring"/>; -1 when all are taken.</summary>
    public static int Claim(SampleRing ring)
    {
        for (var i = 0; i < SlotCount; i++)
        {
            // Stores the ring only if the slot is still null and returns what was there before, so
            // test and claim are one step and two callers cannot get the same slot. With 0 and 1
            // taken and 2 free, the first two attempts change nothing and the third returns 2.
            if (Interlocked.CompareExchange(ref Rings[i], ring, null) is null)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Audio thread, after the stream using the slot was unloaded.</summary>
    public static void Release(int slot) => Volatile.Write(ref Rings[slot], null);

    /// <summary>
    /// Needs a slot from 0 to 31, so a -1 from Claim must be handled first; as an index it would
    /// throw.
    /// </summary>
    public static delegate* unmanaged[Cdecl]<void*, uint, void> Entry(int slot) => Entries[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Fill(int slot, void* buffer, uint frames)
    {
        // Read once into a local, so the null test and the call below use the same ring even if
        // Release clears the slot in between.
        var ring = Volatile.Read(ref Rings[slot]);
        if (ring is null)
        {
            return;
        }
        // The count is in frames, while the ring writes one float per channel for each: 512 stereo
        // frames fill 1024 floats, or 4096 bytes. The stream must therefore use 32-bit float
        // samples and the ring's channel count.
        ring.Read((float*)buffer, (int)frames);
    }

    /// <summary>
    /// Native code calls these functions directly by pointer; managed code cannot call them by
    /// name. They must be static, and no exception may leave them, since it cannot pass into the
    /// native caller and would end the process. The constant is the only link between a callback
    /// and its voice.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C0(void* b, uint n) => Fill(0, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C1(void* b, uint n) => Fill(1, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C2(void* b, uint n) => Fill(2, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C3(void* b, uint n) => Fill(3, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C4(void* b, uint n) => Fill(4, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C5(void* b, uint n) => Fill(5, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C6(void* b, uint n) => Fill(6, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C7(void* b, uint n) => Fill(7, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C8(void* b, uint n) => Fill(8, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C9(void* b, uint n) => Fill(9, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C10(void* b, uint n) => Fill(10, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C11(void* b, uint n) => Fill(11, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C12(void* b, uint n) => Fill(12, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C13(void* b, uint n) => Fill(13, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C14(void* b, uint n) => Fill(14, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C15(void* b, uint n) => Fill(15, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C16(void* b, uint n) => Fill(16, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C17(void* b, uint n) => Fill(17, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C18(void* b, uint n) => Fill(18, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C19(void* b, uint n) => Fill(19, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C20(void* b, uint n) => Fill(20, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C21(void* b, uint n) => Fill(21, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C22(void* b, uint n) => Fill(22, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C23(void* b, uint n) => Fill(23, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C24(void* b, uint n) => Fill(24, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C25(void* b, uint n) => Fill(25, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C26(void* b, uint n) => Fill(26, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C27(void* b, uint n) => Fill(27, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C28(void* b, uint n) => Fill(28, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C29(void* b, uint n) => Fill(29, b, n);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C30(void* b, uint n) => Fill(30, b, n);
    /// <summary>
    /// The last slot, SlotCount - 1; a further slot needs its own function here, an element in
    /// Entries and a higher count.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static void C31(void* b, uint n) => Fill(31, b, n);
}
