/*
 * Checks how the menu manager keeps two things in step: the list of open menu names, in order of
 * opening, and the active flags of the menu objects. Build creates one object per MenuList name
 * and wakes the manager once its fields are set; the tests then open and close menus and compare
 * list and flags.
 */
using Contrail.Engine.Core;
using Contrail.Screens.Menus;

namespace Contrail.Tests.Screens.Menus;

public sealed class MenuManagerTests
{
    [Fact]
    public void On_creation_it_closes_every_menu_and_opens_its_start_menu()
    {
        // Menus 0 and 2 begin active and must be closed, while gameover, at index 3, is opened
        // although it began inactive.
        var (manager, menus) = Build(MenuList.gameover, activeAtStart: [0, 2]);

        Assert.Equal(["gameover"], manager.currentMenus);
        Assert.Equal(["mainmenu", "options", "ingame", "gameover", "shop"], manager.menuItemsList);
        Assert.Equal([false, false, false, true, false], menus.Select(m => m.ActiveSelf));
    }

    [Fact]
    public void Opening_a_menu_that_is_open_activates_nothing_new_and_lists_it_once()
    {
        var (manager, menus) = Build(MenuList.mainmenu);

        manager.Open("shop");
        manager.Open("shop");
        // Making an open menu the default must not add it a second time or move it in the list.
        manager.SetDefault("mainmenu");

        Assert.Equal(["mainmenu", "shop"], manager.currentMenus);
        Assert.True(menus[4].ActiveSelf);
    }

    [Fact]
    public void Closing_by_name_position_first_or_last_follows_the_order_of_opening()
    {
        var (manager, menus) = Build(MenuList.mainmenu);
        manager.Open("shop");
        manager.Open("options");

        // The order of opening is mainmenu, shop, options, so the last is options, at index 1 in
        // the enum order.
        manager.CloseLast();
        Assert.Equal(["mainmenu", "shop"], manager.currentMenus);
        Assert.False(menus[1].ActiveSelf);

        manager.CloseFirst();
        Assert.Equal(["shop"], manager.currentMenus);
        Assert.False(menus[0].ActiveSelf);

        manager.CloseByName("shop");
        // An unknown name and a position past the end are ignored without an exception.
        manager.CloseByName("nosuchmenu");
        manager.CloseAt(5);
        Assert.Empty(manager.currentMenus);
        Assert.All(menus, m => Assert.False(m.ActiveSelf));
    }

    private static (MenuManager Manager, GameObject[] Menus) Build(MenuList start, int[]? activeAtStart = null)
    {
        _ = new World();
        var menus = Enum.GetNames<MenuList>().Select(n => new GameObject(n)).ToArray();
        for (var i = 0; i < menus.Length; i++)
        {
            // Without a list of indices the menus all begin inactive.
            menus[i].SetActive(activeAtStart?.Contains(i) ?? false);
        }

        var holder = new GameObject("Menus");
        // The manager is added to an inactive holder so that its set-up waits for SetActive(true)
        // below, when the start menu and the objects are known.
        holder.SetActive(false);
        var manager = holder.AddComponent<MenuManager>();
        manager.StartMenu = start;
        manager.menuObjects = menus;
        holder.SetActive(true);
        return (manager, menus);
    }
}
