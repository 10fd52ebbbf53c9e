/*
 * Holds sounds as 16-bit samples in memory and converts them to and from WAV bytes, and also
 * computes simple sounds from sine waves. The WAV reader and both tone makers finish by calling
 * the clip's constructor, which forces the channel count and rate to at least 1, so the length
 * arithmetic and the writer can rely on them. Generated clips are mono. The code does no playback
 * itself; a backend can keep its own object in the clip's handle field.
 */
using System.Text;

namespace Velmor.Engine.Audio;

/// <summary>
/// A sound: 16-bit PCM samples (interleaved when stereo) with their rate. Loaded from WAV data or made in code;
/// the audio backend uploads it on first play.
/// </summary>
public sealed class AudioClip
{
    public string name { get; set; }
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Interleaved 16-bit samples.</summary>
    public short[] Samples { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int samples => channels > 0 ? Samples.Length / channels : 0;
    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>Backend's own handle, made on first play.</summary>
    internal object BackendHandle;

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        this.name = name ?? "";
        // The array is kept, not copied, so a caller that changes it later changes the clip too.
        Samples = samples ?? Array.Empty<short>();
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>Reads a RIFF/WAVE file of 8- or 16-bit PCM; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        if (data == null || data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAV file: " + name);
        int pos = 12, fmtChannels = 0, rate = 0, bits = 0, format = 0;
        short[] pcm = null;
        // Walks the chunks, each a 4-byte id and a 4-byte size before its body; unknown ids are
        // skipped.
        while (pos + 8 <= data.Length)
        {
            string id = Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            // A negative size, or one running past the end, becomes the bytes left: a chunk
            // claiming 1000 with 600 remaining is read as 600.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToInt16(data, body);
                fmtChannels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                // The format chunk must come before the data: until it is read, format is 0 and
                // this throws.
                if (format != 1 || (bits != 16 && bits != 8) || fmtChannels < 1)
                    throw new InvalidDataException("unsupported WAV encoding in " + name);
                if (bits == 16)
                {
                    pcm = new short[size / 2];
                    Buffer.BlockCopy(data, body, pcm, 0, pcm.Length * 2);
                }
                else
                {
                    pcm = new short[size];
                    // 8-bit WAV samples are unsigned around 128, so 0 becomes -32768, 128 becomes
                    // 0 and 255 becomes 32512.
                    for (int i = 0; i < size; i++) pcm[i] = (short)((data[body + i] - 128) << 8);
                }
            }
            // Chunks are padded to an even length: a body of 5 bytes takes up 6.
            pos = body + size + (size & 1);
        }
        if (pcm == null) throw new InvalidDataException("WAV without data: " + name);
        return new AudioClip(name, pcm, fmtChannels, rate);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int dataLen = Samples.Length * 2;
        var ms = new MemoryStream(44 + dataLen);
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than the full 44-byte
        // header.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataLen); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(frequency); w.Write(frequency * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataLen);
        var bytes = new byte[dataLen];
        Buffer.BlockCopy(Samples, 0, bytes, 0, dataLen);
        w.Write(bytes);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>Placeholder sounds made from simple tones, for builds without recorded audio.</summary>
public static class ToneGenerator
{
    /// <summary>One note or a glide between two pitches, with a short attack and a decay.</summary>
    public static AudioClip Tone(string name, float seconds, float startHz, float endHz = -1f, float volume = 0.5f, int rate = 22050, bool square = false)
    {
        if (endHz <= 0f) endHz = startHz;
        int n = Math.Max(1, (int)(seconds * rate));
        var s = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float hz = startHz + (endHz - startHz) * t;
            // Phase is summed step by step so that a changing pitch bends the wave without jumps.
            phase += 2 * Math.PI * hz / rate;
            float v = square ? (Math.Sin(phase) >= 0 ? 0.6f : -0.6f) : (float)Math.Sin(phase);
            // Rises over the first 5 ms, then falls by the square of the time left: a quarter of
            // full level at halfway.
            float env = Math.Min(1f, i / (rate * 0.005f)) * (1f - t) * (1f - t);
            s[i] = (short)(Math.Clamp(v * env * volume, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>A looping background phrase: notes of equal length, gently enveloped.</summary>
    public static AudioClip Melody(string name, float[] notesHz, float noteSeconds, float volume = 0.3f, int rate = 22050)
    {
        int per = Math.Max(1, (int)(noteSeconds * rate));
        // With no notes the result is one note's length of silence.
        var s = new short[per * Math.Max(1, notesHz.Length)];
        for (int k = 0; k < notesHz.Length; k++)
        {
            double phase = 0;
            for (int i = 0; i < per; i++)
            {
                float t = (float)i / per;
                phase += 2 * Math.PI * notesHz[k] / rate;
                // Fades in over 10 ms and out over the last eighth of the note, which softens the
                // joins where phase restarts.
                float env = Math.Min(1f, i / (rate * 0.01f)) * Math.Min(1f, (1f - t) * 8f);
                // The octave overtone's weights add up to 1, keeping the mix within range.
                float v = (float)(Math.Sin(phase) * 0.8 + Math.Sin(phase * 2) * 0.2);
                s[k * per + i] = (short)(Math.Clamp(v * env * volume, -1f, 1f) * short.MaxValue);
            }
        }
        return new AudioClip(name, s, 1, rate);
    }
}
