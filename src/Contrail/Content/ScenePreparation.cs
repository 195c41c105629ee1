namespace Contrail.Content;

/// <summary>
/// What of a built scene is worth preparing before its first use, away from the frames: the
/// component types whose copy code the first frame's clone needs (<see cref="FirstFrameCopies"/>),
/// those that play clones soon after (<see cref="PlayCopies"/>), and pictures drawn on their first
/// show (<see cref="Pictures"/>). The scene only declares them; the program's host decides when and on
/// which thread they are made, and whatever is not ready when it is needed is made on its first use.
/// </summary>
public sealed record ScenePreparation(IReadOnlyList<Type> FirstFrameCopies, IReadOnlyList<Type> PlayCopies, IReadOnlyList<Action> Pictures);
