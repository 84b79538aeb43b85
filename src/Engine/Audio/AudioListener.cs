namespace Engine.Audio;

/// <summary>The ears of the scene: 3D sources are attenuated and panned from this object's placement.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Listener = this;

    protected internal override void OnDisable()
    {
        if (AudioSystem.Listener == this) AudioSystem.Listener = null;
    }
}
