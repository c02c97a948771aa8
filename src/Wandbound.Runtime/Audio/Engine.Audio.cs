using Wandbound.Runtime.Audio;

namespace Wandbound.Runtime;

public sealed partial class Engine
{
    private AudioSystem? audio;

    /// <summary>The sound sources, listeners and output backend of this engine.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);
}
