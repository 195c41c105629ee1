/*
 * Builds the game-over screen as a tree of objects in one pass and returns its GameOverGUI
 * component, which ScreenLayouts hands to the GUIManager. That component is added before the
 * visible parts, because the labels are stored in its fields and its methods become the buttons'
 * click handlers. The figures start as "0" placeholders.
 */
using System.Numerics;
using Contrail.Content.Art;
using Contrail.Engine.Rendering;
using Contrail.Screens.Animation;
using Contrail.Screens.Menus;
using static Contrail.Content.Screens.UiBuilder;

namespace Contrail.Content.Screens;

/// <summary>The end of a run: score, best and special points on a card, then PLAY (back to the menu) and the hangar.</summary>
internal static class GameOverLayout
{
    public static GameOverGUI Build()
    {
        // Sorting order 20 matches the main menu and the hangar, above the run's display (10) and
        // below the pause screen (30).
        var root = Screen("GameOverGUI", 20);
        var gameOver = root.AddComponent<GameOverGUI>();
        root.AddComponent<GUICanvas>().secondsToWaitBeforeDeactivating = 0.3f;

        var card = Panel(root, "Card", Middle, new Vector2(0f, 260f), new Vector2(860f, 980f));
        PopIn(card, 0f, speed: 7f, overshoot: 0.08f);
        var panel = card.GameObject;
        Label(panel, "Title", "Game Over", 120f, Palette.Marker, Top, new Vector2(0f, -130f), new Vector2(800f, 160f));

        Label(panel, "ScoreCaption", "Score", 56f, Palette.SoftPencil, Top, new Vector2(0f, -270f), new Vector2(600f, 80f));
        gameOver.scoreText = Label(panel, "Score", "0", 150f, Palette.Pencil, Top, new Vector2(0f, -390f), new Vector2(700f, 170f));

        Label(panel, "BestCaption", "Best", 56f, Palette.SoftPencil, Top, new Vector2(-180f, -560f), new Vector2(340f, 80f));
        gameOver.highScoreText = Label(panel, "Best", "0", 90f, Palette.Pencil, Top, new Vector2(-180f, -660f), new Vector2(340f, 120f));

        Picture(panel, "SpecialPointIcon", ProceduralArt.Coin(), Top, new Vector2(100f, -660f), new Vector2(80f, 80f));
        Label(panel, "SpecialPointsCaption", "Coins", 56f, Palette.SoftPencil, Top, new Vector2(200f, -560f), new Vector2(340f, 80f));
        // Left-aligned, so the number starts beside the coin icon however many digits it has.
        gameOver.diamondText = Label(panel, "SpecialPoints", "0", 90f, Palette.Ink, Top, new Vector2(250f, -660f), new Vector2(200f, 120f), TextAlign.MiddleLeft);

        var newBest = Label(panel, "NewBest", "New best!", 80f, Palette.Marker, Top, new Vector2(0f, -810f), new Vector2(700f, 110f));
        // Hidden from the start; the component gets the whole object, not the text, so it can be
        // switched on.
        newBest.GameObject.SetActive(false);
        gameOver.newBestMark = newBest.GameObject;

        // Both buttons hang from the root, not the card, so the card's pop-in doesn't scale them.
        var play = Button(root, "PlayButton", "PLAY", Bottom, new Vector2(0f, 490f), new Vector2(600f, 200f), gameOver.OnPlayButtonClick, Palette.Highlighter, 104f);
        PopIn(play, 0.2f, pulsate: true);
        // Adding to BannerClearance keeps this button above a bottom banner.
        var shop = Button(root, "ShopButton", "PLANES", Bottom, new Vector2(0f, BannerClearance + 85f), new Vector2(420f, 150f), gameOver.OnBallShopClick, fontSize: 64f);
        PopIn(shop, 0.3f);
        return gameOver;
    }
}
