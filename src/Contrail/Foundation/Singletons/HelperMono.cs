namespace Contrail.Foundation.Singletons;

/// <summary>The hidden host of routines that belong to no particular component.</summary>
public sealed class HelperMono : SingletonMono<HelperMono>
{
}
