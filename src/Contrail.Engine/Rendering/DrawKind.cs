namespace Contrail.Engine.Rendering;

public enum DrawKind
{
    /// <summary>Fill the target rectangle (a camera's viewport) with a colour.</summary>
    Clear,

    /// <summary>A picture, or a plain rectangle when there is no picture.</summary>
    Quad,

    Text,
}
