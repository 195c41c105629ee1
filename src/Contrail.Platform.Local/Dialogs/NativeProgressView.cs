/*
 * Builds a centred box of 640 x 280 canvas units under the dialog canvas and takes it down again;
 * the canvas holds the one instance and calls Remove before it shows another.
 */
using System.Numerics;
using Contrail.Engine.Core;
using Contrail.Engine.UI;

namespace Contrail.Platform.Local.Dialogs;

/// <summary>The progress indicator: a small box with a title and a message that lets the pointer through.</summary>
internal sealed class NativeProgressView
{
    private NativeProgressView(GameObject root, string title, string message)
    {
        Root = root;
        Title = title;
        Message = message;
    }

    public GameObject Root { get; }

    public string Title { get; }

    public string Message { get; }

    public static NativeProgressView Build(GameObject canvas, string title, string message)
    {
        var root = DialogElements.Element("Progress", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 280f));
        var group = root.AddComponent<CanvasGroup>();
        // Without this the box's image would catch clicks meant for what lies beneath it.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        root.AddComponent<Image>().Color = DialogElements.PanelColor.WithAlpha(0.92f);

        // The title spans the upper half of the box and the message the lower; -40 leaves 20 units
        // free on each side, so the text is 640 - 40 = 600 wide.
        var titleObject = DialogElements.Element("Title", root, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40f, 0f));
        DialogElements.Label(titleObject, title, 52f, DialogElements.TitleColor);
        var messageObject = DialogElements.Element("Message", root, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40f, 0f));
        DialogElements.Label(messageObject, message, 40f, DialogElements.MessageColor);
        return new NativeProgressView(root, title, message);
    }

    public void Remove()
    {
        // The root may already have been destroyed, and then nothing is left to do.
        if (Root.IsAlive())
        {
            // Hidden at once, because Destroy takes effect only at the frame's end.
            Root.SetActive(false);
            Root.World.Destroy(Root);
        }
    }
}
