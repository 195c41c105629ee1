using System.Numerics;
using Contrail.Content;
using Contrail.Engine.Core;
using Contrail.Engine.Rendering;
using Contrail.Game.Flight;
using Contrail.Game.Spawning;
using Plane = Contrail.Game.Flight.Plane;

namespace Contrail.Tests.Game.Support;

/// <summary>The game's own scene, built into a freshly composed quiet world and started.</summary>
internal static class Scenes
{
    /// <summary>The whole scene (the 35,000 clouds only when asked), with one frame of 0 s stepped so everything has started.</summary>
    public static World Game(bool withClouds = false)
    {
        var world = QuietWorld.ComposeWithoutAds().World;
        GameScene.Build(world, withClouds);
        world.Step(0f);
        return world;
    }

    /// <summary>A registered item that does nothing but sit there with a picture: a stand-in for a missile, point or bonus.</summary>
    public static GameObject Decoy(string name, Vector3 position, ObjectTypeSpawn kind)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SpriteRenderer>();
        var icons = FollowIcons.instance!;
        switch (kind)
        {
            case ObjectTypeSpawn.missiles:
                icons.AssignLastMissile(go);
                break;
            case ObjectTypeSpawn.points:
                icons.AssignLastPoint(go);
                break;
            default:
                icons.AssignLastBonus(go);
                break;
        }

        return go;
    }

    /// <summary>The live plane, which must exist.</summary>
    public static Plane Plane() => Contrail.Game.Flight.Plane.instance ?? throw new InvalidOperationException("No plane.");
}
