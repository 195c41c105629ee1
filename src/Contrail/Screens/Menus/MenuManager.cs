using Contrail.Engine.Core;

namespace Contrail.Screens.Menus;

/// <summary>
/// A generic keeper of open menus by name. Nothing in the game calls it; when a scene has one it
/// closes all its menus on creation and opens <see cref="StartMenu"/>. Names are those of
/// <see cref="MenuList"/>; a name's position in <see cref="menuItemsList"/> is the index of its
/// object in <see cref="menuObjects"/>. Unknown names and missing objects are ignored.
/// </summary>
public sealed class MenuManager : Component
{
    public MenuList menus;
    public MenuList StartMenu;
    public GameObject?[] menuObjects = [];
    public string[] menuItemsArray = [];
    public List<string> menuItemsList = [];

    /// <summary>Open menus, in the order they were opened, each once.</summary>
    public List<string> currentMenus = [];

    static MenuManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static MenuManager? instance { get; private set; }

    public void Open(string menu)
    {
        var menuObject = ObjectOf(menu);
        if (menuObject is null)
        {
            return;
        }

        if (!menuObject.ActiveSelf)
        {
            menuObject.SetActive(true);
        }

        if (!currentMenus.Contains(menu))
        {
            currentMenus.Add(menu);
        }
    }

    public void SetDefault(string defaultMenu) => Open(defaultMenu);

    public void CloseByName(string menu)
    {
        var menuObject = ObjectOf(menu);
        if (menuObject is not null && menuObject.ActiveSelf)
        {
            currentMenus.Remove(menu);
            menuObject.SetActive(false);
        }
    }

    public void CloseAll()
    {
        foreach (var menuObject in menuObjects)
        {
            if (menuObject.IsAlive())
            {
                menuObject.SetActive(false);
            }
        }

        currentMenus.Clear();
    }

    /// <summary>
    /// Closes the menu at <paramref name="index"/> of the open list, so that <see cref="CloseFirst"/>
    /// closes the menu opened first and <see cref="CloseLast"/> the one opened last.
    /// </summary>
    public void CloseAt(int index)
    {
        if (index < 0 || index >= currentMenus.Count)
        {
            return;
        }

        var menu = currentMenus[index];
        var menuObject = ObjectOf(menu);
        if (menuObject is not null && menuObject.ActiveSelf)
        {
            menuObject.SetActive(false);
        }

        currentMenus.RemoveAt(index);
    }

    public void CloseFirst() => CloseAt(0);

    public void CloseLast() => CloseAt(currentMenus.Count - 1);

    protected override void Awake()
    {
        instance = this;
        menuItemsArray = Enum.GetNames<MenuList>();
        menuItemsList = [.. menuItemsArray];
        currentMenus = [];
        CloseAll();
        Open(StartMenu.ToString());
    }

    private GameObject? ObjectOf(string menu)
    {
        var index = menuItemsList.IndexOf(menu);
        if (index < 0 || index >= menuObjects.Length)
        {
            return null;
        }

        var menuObject = menuObjects[index];
        return menuObject.IsAlive() ? menuObject : null;
    }
}
