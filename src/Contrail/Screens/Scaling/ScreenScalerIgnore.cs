using Contrail.Engine.Core;

namespace Contrail.Screens.Scaling;

/// <summary>Marks a camera or canvas that <see cref="ScreenScaler"/> leaves as it is.</summary>
public sealed class ScreenScalerIgnore : Component
{
}
