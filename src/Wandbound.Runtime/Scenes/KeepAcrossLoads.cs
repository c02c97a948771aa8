namespace Wandbound.Runtime;

/// <summary>Keeps its root object across single-mode scene loads.</summary>
public sealed class KeepAcrossLoads : Behaviour
{
    protected internal override void OnCreated() => Engine.Scenes.Keep(GameObject.Transform.Root.GameObject);
}
