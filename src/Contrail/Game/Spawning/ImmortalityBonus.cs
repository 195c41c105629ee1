/*
 * Handles the pickup of a bonus: when a collider tagged as the player enters the trigger, the item
 * leaves the bonus registry and is destroyed, then the plane turns invulnerable and a sound plays.
 */
using Contrail.Engine.Core;
using Contrail.Engine.Physics;
using Contrail.Game.Flight;
using Contrail.Game.Scoring;
using Contrail.Game.Sounds;

namespace Contrail.Game.Spawning;

/// <summary>A shield bonus: the plane that takes it is invulnerable for a while. Bonuses do not re-spawn on pickup.</summary>
public sealed class ImmortalityBonus : Component
{
    public void DeleteItem()
    {
        // Unregister before Destroy, because RemoveElement finds the list entry through the
        // renderer of a live item.
        if (FollowIcons.instance.IsAlive())
        {
            FollowIcons.instance.RemoveElement(ObjectTypeSpawn.bonus, GameObject);
        }

        Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TagManager.GetTag(other.GameObject) != TagManager.PLAYER)
        {
            return;
        }

        DeleteItem();
        if (Plane.instance.IsAlive())
        {
            Plane.instance.TriggerInvulnerability();
        }

        if (SoundsManager.instance.IsAlive())
        {
            SoundsManager.instance.PlayAudioSource(SoundsManager.instance.PerfectLandAudioSource);
        }
    }
}
