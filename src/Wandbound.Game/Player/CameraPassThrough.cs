using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Marks an object whose colliders the follow camera passes through: a wall drawn lower than it
/// blocks the player, so that the camera looks in over it from outside as the place is built to be seen.
/// On a big drawn piece without a collider (an open arch) it lets the camera through it as well.
/// </summary>
public sealed class CameraPassThrough : Component
{
}
