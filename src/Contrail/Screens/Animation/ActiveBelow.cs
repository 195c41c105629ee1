using Contrail.Engine.Core;

namespace Contrail.Screens.Animation;

/// <summary>
/// Components of a type on an object and below it whose objects are switched on all the way up to
/// that object. Asked while the object itself is being activated, the plain active-only lookup
/// would miss the children, whose own active state is brought up to date only after the parent's
/// creation and enable steps have run.
/// </summary>
internal static class ActiveBelow
{
    public static List<T> Collect<T>(GameObject root)
        where T : Component
    {
        var found = root.GetComponentsInChildren<T>(includeInactive: true);
        found.RemoveAll(c => !c.Enabled || !SwitchedOnUpTo(c.GameObject, root));
        return found;
    }

    private static bool SwitchedOnUpTo(GameObject obj, GameObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }

            if (ReferenceEquals(t.GameObject, root))
            {
                return true;
            }
        }

        return true;
    }
}
