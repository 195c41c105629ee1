using Contrail.Engine.Core;

namespace Contrail.Game.Scoring;

public static class TagManager
{
    public const string PLAYER = "Player";
    public const string MISSILE = "Missile";

    /// <summary>The label on <paramref name="go"/> itself (parents and children are not searched), or "" without one.</summary>
    public static string GetTag(GameObject? go)
    {
        if (go.IsAbsent())
        {
            return string.Empty;
        }

        return go.GetComponent<Tag>()?.value ?? string.Empty;
    }
}
