using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>Hosts the loads an automation script starts, on an object kept across loads.</summary>
public sealed class ScriptHost : Behaviour
{
}
