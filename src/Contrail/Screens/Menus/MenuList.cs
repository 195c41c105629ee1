namespace Contrail.Screens.Menus;

/// <summary>The menus <see cref="MenuManager"/> knows; a value is also the position of its object.</summary>
public enum MenuList
{
    mainmenu = 0,
    options = 1,
    ingame = 2,
    gameover = 3,
    shop = 4,
}
