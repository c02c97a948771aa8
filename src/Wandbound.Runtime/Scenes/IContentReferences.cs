namespace Wandbound.Runtime;

/// <summary>
/// A component whose fields name content outside its scene file (a material, a conversation, a quest).
/// The scene loader asks it once its fields are set and reports each broken name with the file and line
/// of its field; the scene still loads.
/// </summary>
public interface IContentReferences
{
    /// <summary>The field and what is wrong, for every name that does not resolve; nothing when all do.</summary>
    IEnumerable<(string Field, string Problem)> BrokenReferences();
}
