using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A marker component without fields or behaviour.</summary>
public sealed class LoadPersistedState : Behaviour
{
}
