using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Halvo.TestSupport;

/// <summary>Real audio files made for tests with sox and lame, and a reader for recorded WAV files.</summary>
public static class AudioFiles
{
    /// <summary>A sine tone made by sox and encoded by lame (CBR, with the usual Info/LAME frame).</summary>
    public static string ToneMp3(string folder, string name, double seconds, double frequency = 440, double amplitude = 0.5,
        int channels = 2, int rate = 44100, string lameArgs = "-b 128")
    {
        var wav = Path.Combine(folder, name + ".wav");
        var mp3 = Path.Combine(folder, name + ".mp3");
        // -R: sox dithers with a random seed otherwise, and tests that damage given bytes need the same file each run.
        Run("sox", "-R", "-n", "-r", rate.ToString(CultureInfo.InvariantCulture), "-c", channels.ToString(CultureInfo.InvariantCulture),
            "-b", "16", wav, "synth", seconds.ToString(CultureInfo.InvariantCulture), "sine",
            frequency.ToString(CultureInfo.InvariantCulture), "vol", amplitude.ToString(CultureInfo.InvariantCulture));
        Lame(wav, mp3, lameArgs);
        return mp3;
    }

    /// <summary>
    /// A file whose content marks time: a quiet 300 Hz bed throughout and a loud 1 kHz beep of 60 ms starting
    /// on every whole second. Where a beep is heard tells which second of the file is playing.
    /// </summary>
    public static string TimeMarksMp3(string folder, string name, int seconds, int rate = 44100)
    {
        var wav = Path.Combine(folder, name + ".wav");
        var samples = new short[seconds * rate * 2];
        for (var i = 0; i < seconds * rate; i++)
        {
            var t = (double)i / rate;
            var v = 0.05 * Math.Sin(2 * Math.PI * 300 * t);
            if (i % rate < rate * 60 / 1000)
            {
                v += 0.6 * Math.Sin(2 * Math.PI * 1000 * t);
            }
            var s = (short)Math.Round(v * 32767);
            samples[2 * i] = s;
            samples[(2 * i) + 1] = s;
        }
        WriteWav(wav, samples, rate, 2);
        var mp3 = Path.Combine(folder, name + ".mp3");
        Lame(wav, mp3, "-b 128");
        return mp3;
    }

    /// <summary>
    /// A long MP3 made by joining the frames of a short one (encoded without an Info frame) end to end, as
    /// long sessions are built from clips: an hour of audio in a moment.
    /// </summary>
    public static string JoinedMp3(string folder, string name, string shortMp3WithoutInfoFrame, int copies)
    {
        var path = Path.Combine(folder, name + ".mp3");
        var one = File.ReadAllBytes(shortMp3WithoutInfoFrame);
        using var f = File.Create(path);
        for (var i = 0; i < copies; i++)
        {
            f.Write(one);
        }
        return path;
    }

    public static void Lame(string wav, string mp3, string args)
    {
        var list = new List<string> { "--quiet" };
        list.AddRange(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        list.Add(wav);
        list.Add(mp3);
        Run("lame", [.. list]);
    }

    /// <summary>Duration in seconds as soxi reports it.</summary>
    public static double SoxiSeconds(string path) =>
        double.Parse(Run("soxi", "-D", path).Trim(), CultureInfo.InvariantCulture);

    public static void WriteWav(string path, short[] interleaved, int rate, int channels)
    {
        using var f = File.Create(path);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + (interleaved.Length * 2));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], interleaved.Length * 2);
        f.Write(h);
        var bytes = new byte[interleaved.Length * 2];
        for (var i = 0; i < interleaved.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), interleaved[i]);
        }
        f.Write(bytes);
    }

    /// <summary>Reads a 16-bit PCM WAV (as parec writes it, header length possibly unset) as mono floats.</summary>
    public static (float[] Mono, int Rate) ReadWavMono(string path)
    {
        var (samples, channels, rate) = ReadWav(path);
        var frames = samples.Length / channels;
        var mono = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            float sum = 0;
            for (var c = 0; c < channels; c++)
            {
                sum += samples[(i * channels) + c] / 32768f;
            }
            mono[i] = sum / channels;
        }
        return (mono, rate);
    }

    /// <summary>Reads a 16-bit PCM WAV (as parec writes it, header length possibly unset): its interleaved samples.</summary>
    public static (short[] Samples, int Channels, int Rate) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        var pos = 12;
        var channels = 2;
        var rate = 44100;
        while (pos + 8 <= b.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
            }
            else if (id == "data")
            {
                var start = pos + 8;
                var samples = new short[(b.Length - start) / (2 * channels) * channels];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(start + (i * 2)));
                }
                return (samples, channels, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk");
    }

    /// <summary>Times (s) where the 5 ms RMS first rises above <paramref name="threshold"/> after at least
    /// <paramref name="quietMs"/> below it.</summary>
    public static List<double> Onsets(float[] mono, int rate, double threshold, int quietMs = 200)
    {
        var window = rate / 200;
        var onsets = new List<double>();
        var quietWindows = quietMs / 5;
        var below = quietWindows;
        for (var w = 0; (w + 1) * window <= mono.Length; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++)
            {
                sum += mono[i] * mono[i];
            }
            var rms = Math.Sqrt(sum / window);
            if (rms >= threshold)
            {
                if (below >= quietWindows)
                {
                    onsets.Add((double)w * window / rate);
                }
                below = 0;
            }
            else
            {
                below++;
            }
        }
        return onsets;
    }

    public static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {err.GetAwaiter().GetResult()}");
        }
        return output;
    }
}
