using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;

namespace Contrail.Screens.Animation;

/// <summary>
/// The "+10" popup of the in-game display: shown at its authored colour, held for a second of game
/// time, then faded out over a second and hidden. A later show does not stop an earlier fade, so
/// the earlier one may hide the label before the later one has run out.
/// </summary>
public sealed class Plus10Text : Component
{
    public const float HOLD_SECONDS = 1f;
    public const float FADE_SECONDS = 1f;

    public Text? text;
    public Color originalColor = Color.White;

    static Plus10Text()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static Plus10Text? instance { get; private set; }

    /// <summary>
    /// Shows "+" and the value. While the display is hidden nothing is shown: the fade could not
    /// run there, and the label would stay lit when the display comes back.
    /// </summary>
    public void Show(string value)
    {
        if (!text.IsAlive() || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        text.Enabled = true;
        text.Content = "+" + value;
        text.Color = originalColor;
        StartCoroutine(Fade());
    }

    protected override void Awake()
    {
        instance = this;
        text = GetComponent<Text>();
        if (text is not null)
        {
            originalColor = text.Color;
            text.Enabled = false;
        }
    }

    // Closing the display stops the fade with it; the label must not wait, lit, for the next run.
    protected override void OnDisable()
    {
        if (text.IsAlive())
        {
            text.Enabled = false;
        }
    }

    // One fade step per frame, from the first frame after the hold: stepping at the end of the
    // frame the hold ended in would count that frame, which was still part of the hold, twice.
    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(HOLD_SECONDS);
        var transparent = originalColor.WithAlpha(0f);
        var progress = 0f;
        while (progress < 1f)
        {
            yield return null;
            progress += Time.DeltaTime / FADE_SECONDS;
            if (text.IsAlive())
            {
                text.Color = Color.Lerp(originalColor, transparent, Math.Clamp(progress, 0f, 1f));
            }
        }

        if (text.IsAlive())
        {
            text.Enabled = false;
        }
    }
}
