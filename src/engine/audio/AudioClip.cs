namespace Engine;

/// <summary>
/// Sound: either sample data held in memory (a recording), or a stream whose samples a reader callback supplies on
/// the audio thread as they are played. Samples are floats, interleaved when there is more than one channel.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, int lengthSamples, int channels, int frequency, bool stream, Action<float[]>? reader, Action<int>? setPosition)
    {
        Name = name;
        LengthSamples = Math.Max(0, lengthSamples);
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
        IsStream = stream;
        Reader = reader;
        PositionSetter = setPosition;
        _data = stream ? Array.Empty<float>() : new float[checked(LengthSamples * Channels)];
    }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> sample frames. A streamed clip asks <paramref name="reader"/> for every
    /// block it plays (audio thread; the array is to be filled whole) and tells <paramref name="setPosition"/> where
    /// playback starts; a clip that is not streamed holds its samples (<see cref="GetData"/>, <see cref="SetData"/>).
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream,
        Action<float[]>? reader = null, Action<int>? setPosition = null) =>
        new(name, lengthSamples, channels, frequency, stream, reader, setPosition);

    public string Name { get; }

    /// <summary>Length in sample frames.</summary>
    public int LengthSamples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public bool IsStream { get; }

    public bool IsDestroyed { get; private set; }

    internal Action<float[]>? Reader { get; }

    internal Action<int>? PositionSetter { get; }

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (in sample frames) on, wrapping round the clip's end.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (IsStream || data == null || _data.Length == 0) return false;
        lock (_data)
        {
            int start = (int)(((long)offsetSamples * Channels % _data.Length + _data.Length) % _data.Length);
            for (int i = 0; i < data.Length; i++)
                data[i] = _data[(start + i) % _data.Length];
        }
        return true;
    }

    /// <summary>Writes samples at <paramref name="offsetSamples"/> (in sample frames) on, wrapping round the clip's end.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (IsStream || _data.Length == 0) return false;
        lock (_data)
        {
            int start = (int)(((long)offsetSamples * Channels % _data.Length + _data.Length) % _data.Length);
            for (int i = 0; i < data.Length; i++)
                _data[(start + i) % _data.Length] = data[i];
        }
        return true;
    }

    /// <summary>Fills <paramref name="block"/> for playback from sample frame <paramref name="frame"/> on (audio thread).</summary>
    internal void Read(float[] block, long frame, bool loop)
    {
        if (IsStream)
        {
            Reader?.Invoke(block);
            return;
        }
        if (_data.Length == 0)
        {
            Array.Clear(block);
            return;
        }
        lock (_data)
        {
            long at = frame * Channels;
            for (int i = 0; i < block.Length; i++, at++)
                block[i] = loop || at < _data.Length ? _data[at % _data.Length] : 0f;
        }
    }

    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({LengthSamples} x {Channels} at {Frequency} Hz{(IsStream ? ", streamed" : "")})";
}
