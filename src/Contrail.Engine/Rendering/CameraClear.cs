namespace Contrail.Engine.Rendering;

public enum CameraClear
{
    /// <summary>Fill the viewport with the background colour first.</summary>
    SolidColor,

    /// <summary>Draw over whatever is there (an overlay camera).</summary>
    Nothing,
}
