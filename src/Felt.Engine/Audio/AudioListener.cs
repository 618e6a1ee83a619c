namespace Felt.Engine;

/// <summary>The ears of the scene: its volume is the master volume of every sound.</summary>
public sealed class AudioListener : Component
{
    static float _volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Audio.Device.MasterVolume = _volume;
        }
    }
}
