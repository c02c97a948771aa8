using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Marks the confirmation dialog's object; it has no behaviour of its own.</summary>
public sealed class ConfirmationDialogue : Behaviour
{
}
