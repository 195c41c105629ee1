using Contrail.Engine.Core;

namespace Contrail.Game.Scoring;

/// <summary>The label that contact handlers compare ("Player", "Missile"), exactly and case-sensitively.</summary>
public sealed class Tag : Component
{
    public string value = string.Empty;
}
