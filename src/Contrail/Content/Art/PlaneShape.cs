namespace Contrail.Content.Art;

/// <summary>The outlines the plane pictures are drawn from.</summary>
public enum PlaneShape
{
    PaperDart,
    Biplane,
    SweptJet,
    Glider,
    Delta,
    FlyingWing,
}
