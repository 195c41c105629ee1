namespace Contrail.Desktop.Hosting;

/// <summary>
/// Moves what the start-up made, and keeps for the whole run, to the collector's oldest generation
/// while nothing is being played: the scene when it is built (before the first frame), what the
/// first frame adds (right after it, before the warm-up and the servers start), and what the first
/// seconds add (the maker's servers, the shop's planes, the first textures and text) once that work
/// is done; the last two between frames. Otherwise the first collection in play, minutes later, finds
/// megabytes of young objects still alive and copies them all inside one world step (6-13 ms
/// measured); with them settled it sees only the garbage of play. Each settling also hands the
/// memory the start-up's garbage took back to the system: the pictures drawn, the server built and
/// the types read at start leave megabytes free in the collector's regions, which would otherwise
/// stay resident for the whole run.
/// </summary>
internal static class HeapSettling
{
    public static void Settle() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
