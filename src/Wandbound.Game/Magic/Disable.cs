using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Switches another object off when a scene binding calls it.</summary>
public sealed class Disable : Behaviour
{
    public GameObject? Disablethis;

    public void disable() => Disablethis?.SetActive(false);
}
