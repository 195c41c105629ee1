using Contrail.Engine.Core;

namespace Contrail.Game.Ambient;

/// <summary>Holds the trail pieces once they have left the object that dropped them.</summary>
public sealed class SketchLinesContainer : Component
{
    static SketchLinesContainer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static SketchLinesContainer? instance { get; private set; }

    protected override void Awake() => instance = this;
}
