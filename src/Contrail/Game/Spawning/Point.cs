/*
 * Handles the pickup of a point: a player collider entering the trigger removes the item, raises
 * the score, requests the next point, plays a sound and reports the score, in that order.
 */
using Contrail.Consent.Stats;
using Contrail.Engine.Core;
using Contrail.Engine.Physics;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Game.Sounds;

namespace Contrail.Game.Spawning;

/// <summary>A point item: 10 score and one special point when the plane takes it, and the next point follows.</summary>
public sealed class Point : Component
{
    public void DeleteItem()
    {
        if (FollowIcons.instance.IsAlive())
        {
            FollowIcons.instance.RemoveElement(ObjectTypeSpawn.points, GameObject);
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
        var score = ScoreHandler.instance;
        if (score.IsAlive())
        {
            score.increaseSpecialPoints(1);
            score.increaseScore(10);
        }

        var spawners = SpawnerManager.instance;
        if (spawners.IsAlive() && spawners.coinspawner.IsAlive())
        {
            // This only starts a routine; the point appears after the offset, around wherever the
            // plane is by then.
            spawners.coinspawner.CallSpawnItem(spawners.coinspawner.spawnSecondsOffset);
        }

        if (SoundsManager.instance.IsAlive())
        {
            SoundsManager.instance.PlayAudioSource(SoundsManager.instance.DiamondAudioSource);
        }

        // Read after the increases above, so the report carries the updated score, or 0 without a
        // score handler.
        NetworkStatsSender.instance?.SubmitScoreAmount(score.IsAlive() ? score.score : 0, 1, true);
    }
}
