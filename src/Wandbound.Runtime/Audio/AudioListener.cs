namespace Wandbound.Runtime;

/// <summary>The ears of the game: while no listener is enabled on an active object, nothing is heard.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The global listener volume of the current engine, 0 to 1.</summary>
    public static float Volume
    {
        get => Engine.Current.Audio.ListenerVolume;
        set => Engine.Current.Audio.ListenerVolume = value;
    }

    internal override void OnAttached() => Engine.Audio.Register(this);

    internal override void OnRemoved() => Engine.Audio.Unregister(this);

    protected internal override void OnEnabled() => Engine.Audio.Sync();

    protected internal override void OnDisabled() => Engine.Audio.Sync();
}
