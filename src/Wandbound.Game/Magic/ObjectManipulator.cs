using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A door, gate or portcullis that toggles between open and closed at once.</summary>
public abstract class ObjectManipulator : Behaviour
{
    /// <param name="whoOperates">Who operates the object; only logged.</param>
    public abstract void manipulate(string whoOperates);
}
