using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

/// <summary>Builds spell targets and a visitor in code, and steps the game one physics step a frame.</summary>
internal static class MagicFixture
{
    public const string Db = """
        variables:
          loitsu_avaasuljeovi: false
        quests:
          - title: Sieniä
            state: active
            name: {fi: Sieniä, sv: Svampar, en: Mushrooms}
            description: {fi: Kerää sienet., sv: Samla svamparna., en: Gather the mushrooms.}
        actors:
          - {name: Player, player: true}
          - {name: Ursula}
        conversations:
          - title: Talk
            actor: Player
            conversant: Ursula
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: {fi: Hei, sv: Hej, en: Hi}
        """;

    /// <summary>A gate: a hinge object with a trigger volume, the spell, a manipulator and a leaf with a renderer.</summary>
    public static (GameObject Hinge, T Spell) Gate<T>(string name = "CoopGateHinge", bool withEffect = true, bool withChild = true)
        where T : Behaviour, new()
    {
        var hinge = new GameObject(name);
        hinge.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(3, 3, 3) });
        hinge.AddComponent(new HingeManipulator { openY = 90, closedY = 0 });
        var spell = hinge.AddComponent<T>();
        if (withChild)
        {
            var leaf = new GameObject("Leaf");
            leaf.Transform.SetParent(hinge.Transform, keepWorld: false);
            leaf.AddComponent(new Renderer { Material = "wood" });
            if (withEffect)
            {
                var effect = new GameObject("DoorSpell");
                effect.Transform.SetParent(leaf.Transform, keepWorld: false);
                effect.SetActive(false);
            }
        }

        return (hinge, spell);
    }

    /// <summary>Something that moves into volumes: a sphere on a kinematic rigid body, far away at first.</summary>
    public static GameObject Visitor(string name = "PlayerBody", string tag = "Player")
    {
        var v = new GameObject(name) { Tag = tag };
        v.Transform.Position = new Vector3(50, 0, 0);
        v.AddComponent(new SphereCollider { Radius = 0.4f });
        v.AddComponent<Rigidbody>().IsKinematic = true;
        return v;
    }

    public static void Step(this GameWorld world, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            world.Engine.Tick(Engine.FixedDeltaTime);
        }
    }

    /// <summary>Presses the magic button for the next frame and runs it.</summary>
    public static void Cast(this GameWorld world)
    {
        world.Engine.Input.PressButton("MagicButton");
        world.Step();
        world.Engine.Input.ReleaseButton("MagicButton");
    }
}

/// <summary>Answers "OnUse" the way a talkable object's dialogue component would.</summary>
public sealed class UseLog : Behaviour
{
    public List<string> Users { get; } = [];

    public void OnUse(Transform user) => Users.Add(user.GameObject.Name);
}
