using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Checks the sound names of the places' own sounds against the sound library.</summary>
internal static class SoundNames
{
    /// <summary>The fields whose name gives no clip; nothing when the engine has no sounds to ask (tests, tools).</summary>
    public static IEnumerable<(string Field, string Problem)> Broken(Engine engine, params (string Field, string Name)[] names)
    {
        if (!engine.Assets.CanLoad<AudioClip>())
        {
            yield break;
        }

        foreach (var (field, name) in names)
        {
            if (!string.IsNullOrEmpty(name) && engine.Assets.TryLoad<AudioClip>(name) == null)
            {
                yield return (field, $"no sound '{name}' in content/audio");
            }
        }
    }
}
