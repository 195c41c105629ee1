using Contrail.Engine.Rendering;

namespace Contrail.Content.Screens;

/// <summary>The screens' colours: pencil on paper, with a blue ink and a warm highlighter.</summary>
public static class Palette
{
    public static readonly Color Paper = Color.FromHex("#F4EFE1");
    public static readonly Color Pencil = Color.FromHex("#3A3A40");
    public static readonly Color SoftPencil = Color.FromHex("#3A3A40B0");
    public static readonly Color Ink = Color.FromHex("#2F5D8A");
    public static readonly Color Highlighter = Color.FromHex("#F2C94C");
    public static readonly Color Marker = Color.FromHex("#D9534F");
    public static readonly Color Backdrop = Color.FromHex("#F4EFE1C8");

    /// <summary>How a plane that is not yet bought shows in the shop: a faint pencil ghost.</summary>
    public static readonly Color LockedPlane = new(0.35f, 0.35f, 0.38f, 0.55f);
}
