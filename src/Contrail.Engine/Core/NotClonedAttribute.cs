namespace Contrail.Engine.Core;

/// <summary>A component field that a clone does not copy: it keeps the value the new component starts with.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute
{
}
