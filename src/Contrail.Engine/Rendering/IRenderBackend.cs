namespace Contrail.Engine.Rendering;

/// <summary>Draws a frame's draw list on a real screen. Headless worlds have none.</summary>
public interface IRenderBackend
{
    void Draw(DrawList list, int screenWidth, int screenHeight);
}
