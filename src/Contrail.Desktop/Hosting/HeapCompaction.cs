namespace Contrail.Desktop.Hosting;

/// <summary>
/// A forced, compacting collection of the whole heap, done while nothing is being played: it moves
/// what the start-up made, and keeps for the whole run, to the collector's oldest generation. The
/// start-up does it when the scene is built (before the first frame), right after the first frame
/// (before the warm-up and the servers start) and once the first seconds' work (the maker's servers,
/// the shop's planes, the first textures and text) is done; the last two between frames. Otherwise
/// the first collection in play, minutes later, finds megabytes of young objects still alive and
/// copies them all inside one world step (6-13 ms measured); with them compacted it sees only the
/// garbage of play. Each one also hands back to the system the memory the start-up's garbage took
/// in the collector's regions, which would otherwise stay resident for the whole run.
/// </summary>
internal static class HeapCompaction
{
    public static void Compact() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
