using Contrail.Engine.Rendering;

namespace Contrail.Content.Art;

/// <summary>
/// One plane of the game: its name, picture and the flight values that suit its shape. The first
/// design is the plane every player starts with.
/// </summary>
public sealed record PlaneDesign(string Name, PlaneShape Shape, Color Body, Color Accent, float SpeedMultiplier, float SteeringPower, int Price);
