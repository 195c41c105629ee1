using Contrail.Engine.Core;
using Contrail.Game.Flow;

namespace Contrail.Game.Ambient;

/// <summary>
/// Holds the trail pieces once they have left the object that dropped them. A trail belongs to
/// its run: once the run is over (the game-over card, the menu) the pieces are taken away at once,
/// so none lingers behind the card or shows up at the start of the next run.
/// </summary>
public sealed class SketchLinesContainer : Component
{
    static SketchLinesContainer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static SketchLinesContainer? instance { get; private set; }

    /// <summary>Removes every dropped piece now.</summary>
    public void Clear()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var piece = Transform.GetChild(i).GameObject;
            piece.SetActive(false);
            Destroy(piece);
        }
    }

    protected override void Awake() => instance = this;

    protected override void LateUpdate()
    {
        if (Transform.ChildCount > 0 && GameManager.instance.IsAlive() && GameManager.instance!.gameState != GameState.game)
        {
            Clear();
        }
    }
}
