using Contrail.Engine.Core;

namespace Contrail.Prompts.RateUs;

/// <summary>The target of the game-over screen's share button; sharing does nothing in this game.</summary>
public sealed class ShareManager : Component
{
    /// <summary>Kept with the scene; no operation reads it.</summary>
    public string shareMessage = string.Empty;

    static ShareManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static ShareManager? instance { get; private set; }

    public void share()
    {
    }

    protected override void Awake() => instance = this;
}
