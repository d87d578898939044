namespace Strikepoint.Engine.Audio;

/// <summary>The ear of the current world: pause and overall volume for everything it hears.</summary>
public static class AudioListener
{
    static AudioSystem Audio => World.RequireCurrent().GetService<AudioSystem>();

    /// <summary>While true every voice is silent and stands still; clearing it resumes them where they were.</summary>
    public static bool Pause
    {
        get => Audio.ListenerPaused;
        set => Audio.ListenerPaused = value;
    }

    /// <summary>Multiplies every voice's volume, 0..1.</summary>
    public static float Volume
    {
        get => Audio.MasterVolume;
        set => Audio.MasterVolume = value;
    }
}
