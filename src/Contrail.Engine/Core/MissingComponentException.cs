namespace Contrail.Engine.Core;

/// <summary>A scene object or template lacks a component that the caller needs.</summary>
public sealed class MissingComponentException : InvalidOperationException
{
    public MissingComponentException(GameObject owner, Type componentType)
        : base($"'{owner.Name}' has no {componentType.Name} component, which is required here.")
    {
        ComponentType = componentType;
    }

    public Type ComponentType { get; }
}
