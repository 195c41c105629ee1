// The host tests share the process's log, world and preferences, so they run one after another
// in the assembly's own collection; only the play-through, which drives a program of its own on a
// display of its own, runs beside them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Contrail.Desktop.Tests.Support;

[CollectionDefinition(Name)]
public sealed class PlayThroughCollection
{
    public const string Name = "Play-through in a window";
}
