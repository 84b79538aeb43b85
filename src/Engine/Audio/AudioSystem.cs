namespace Engine.Audio;

/// <summary>
/// The sound system: one mixer, one output and the active listener. The frame loop pumps it once per frame.
/// Until <see cref="UseDevice"/> finds a sound device, sources play into the null output.
/// </summary>
public static class AudioSystem
{
    private static IAudioOutput s_output = new NullAudioOutput();

    public static AudioMixer Mixer { get; } = new();

    public static IAudioOutput Output => s_output;

    /// <summary>The listener sources are heard from (the last enabled one).</summary>
    public static AudioListener? Listener { get; internal set; }

    /// <summary>Opens the machine's sound device; without one, logs it once and keeps the null output.</summary>
    public static void UseDevice()
    {
        if (s_output is RaylibAudioOutput) return;
        var device = RaylibAudioOutput.TryOpen();
        if (device == null)
        {
            Log.Info("audio: no sound device, playing into the null output");
            return;
        }
        s_output.Dispose();
        s_output = device;
    }

    /// <summary>Replaces the output (tests give a fresh null output).</summary>
    public static void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!ReferenceEquals(output, s_output)) s_output.Dispose();
        s_output = output;
    }

    internal static void Update(double realDeltaSeconds)
    {
        try { s_output.Pump(Mixer, realDeltaSeconds); }
        catch (Exception ex) { Log.Error($"audio: the output failed: {ex.Message}"); }
    }

    /// <summary>Stops every voice and forgets the listener (between tests, and on shutdown).</summary>
    public static void Reset()
    {
        Mixer.StopEverything();
        Listener = null;
    }

    public static void Shutdown()
    {
        Reset();
        s_output.Dispose();
        s_output = new NullAudioOutput();
    }
}
