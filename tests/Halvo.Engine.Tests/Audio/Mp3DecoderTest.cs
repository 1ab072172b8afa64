/*
 * Checks the decoders on files encoded for each test, comparing samples in memory with no sound
 * device involved. Each test makes an MP3 in its own temporary folder, opens it through
 * AudioDecoders and compares the output with the source WAV, with a second decoder reading the
 * same content, or with the level the tone must have. Lengths and seek targets count frames, one
 * sample per channel, while the float arrays hold interleaved samples, so offsets are multiplied
 * by the channel count. ReadAll and RmsOfDifference carry most comparisons.
 */
using Halvo.Engine.Audio.Decoding;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>Decoding without a device: lengths, sample alignment with the source, and seeks.</summary>
public sealed class Mp3DecoderTest : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("halvo-mp3-").FullName;

    public Mp3DecoderTest() => PulseSink.RequireTools();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row holds the encoder arguments, the channel count and the sample rate, which must
    /// agree with any resampling in the arguments.
    /// </summary>
    public static TheoryData<string, int, int> Encodings => new()
    {
        // lame's default: an Info frame carrying the encoder delay and padding.
        { "-b 128", 2, 44100 },
        { "-b 64", 1, 44100 },
        { "-V 4", 2, 44100 },
        { "-b 160 --resample 48", 2, 48000 },
        // Tags in front of and behind the audio must be skipped, never played as silence.
        { "-b 128 --add-id3v2 --pad-id3v2-size 8192 --tt Title --ta Artist", 2, 44100 },
        { "-b 128 --id3v1-only --tt Title", 2, 44100 },
    };

    [NeedsTheory(Needs.Sound)]
    [MemberData(nameof(Encodings))]
    public void Decoded_samples_line_up_with_the_source_and_the_length_matches_it(string lameArgs, int channels, int rate)
    {
        var mp3 = AudioFiles.ToneMp3(_folder, "t", 3, frequency: 440, amplitude: 0.5, channels, rate, lameArgs);
        // ToneMp3 leaves the source WAV beside the MP3 under the same name.
        var wav = Path.Combine(_folder, "t.wav");
        using var source = AudioDecoders.OpenFile(wav);
        using var decoded = AudioDecoders.OpenFile(mp3);

        Assert.Equal(rate, decoded.SampleRate);
        Assert.Equal(channels, decoded.Channels);
        // Equal to three decimals, so to about a millisecond; the sample counts compared below are
        // the exact check.
        Assert.Equal(AudioFiles.SoxiSeconds(wav), (double)decoded.LengthFrames / rate, 3);
        var (a, b) = (ReadAll(decoded), ReadAll(source));
        Assert.Equal(b.Length, a.Length);
        // From the very first frame the decoded tone follows the source sample for sample.
        Assert.True(RmsOfDifference(a, b, 0, rate / 10 * channels) < 0.05, "the first 100 ms differ from the source");
        // From one second to the end. The limit is tight enough to show a shift: at 440 Hz and
        // 44,100 Hz each sample of offset adds about 0.022 RMS, so three samples give 0.067 and
        // fail.
        Assert.True(RmsOfDifference(a, b, rate * channels, a.Length) < 0.05, "the body differs from the source");
    }

    [NeedsFact(Needs.Sound)]
    public void Without_an_info_frame_the_length_is_every_frame_as_soxi_counts_it()
    {
        var mp3 = AudioFiles.ToneMp3(_folder, "t", 3, lameArgs: "-b 128 -t");
        using var decoded = AudioDecoders.OpenFile(mp3);
        Assert.Equal(AudioFiles.SoxiSeconds(mp3), (double)decoded.LengthFrames / decoded.SampleRate, 3);
    }

    /// <summary>
    /// The targets are the start, one frame in, the last frame of the first 1,152-frame MP3 block,
    /// a whole second and an odd place in the last second.
    /// </summary>
    [NeedsTheory(Needs.Sound)]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1151)]
    [InlineData(44_100 * 7)]
    [InlineData((44_100 * 59) + 12_345)]
    public void A_seek_continues_exactly_as_playing_through(long frame)
    {
        var mp3 = AudioFiles.ToneMp3(_folder, "long", 60, frequency: 523.25, amplitude: 0.4);
        using var through = AudioDecoders.OpenFile(mp3);
        using var seeked = AudioDecoders.OpenFile(mp3);
        var all = ReadAll(through);

        seeked.Seek(frame);
        var after = new float[4096 * 2];
        var n = seeked.Read(after);

        // Read returns frames, not floats, hence n * 2 for the stereo samples below. The minimum
        // covers a target with fewer than 4,096 frames left.
        Assert.Equal((int)Math.Min(4096, through.LengthFrames - frame), n);
        // Stricter than the comparison with the source, because both sides are decoded from the
        // same MP3 and encoding loss cancels out.
        Assert.True(RmsOfDifference(after.AsSpan(0, n * 2).ToArray(), all.AsSpan((int)(frame * 2), n * 2).ToArray(), 0, n * 2) < 0.01);
    }

    [NeedsTheory(Needs.Sound)]
    [InlineData(30 * 60)]
    [InlineData((59 * 60) + 57)]
    public void A_seek_deep_into_an_hour_long_file_decodes_only_the_frames_near_the_target(int seconds)
    {
        // Ten seconds of a tone without an Info frame, joined 360 times: one hour whose content repeats.
        var piece = AudioFiles.ToneMp3(_folder, "piece", 10, frequency: 440, amplitude: 0.4, lameArgs: "-b 128 -t");
        var hour = AudioFiles.JoinedMp3(_folder, "hour", piece, 360);
        using var shortOne = (Mp3Decoder)AudioDecoders.OpenFile(piece);
        using var longOne = (Mp3Decoder)AudioDecoders.OpenFile(hour);
        Assert.Equal(shortOne.LengthFrames * 360, longOne.LengthFrames);

        var target = (long)seconds * 44_100;
        longOne.Seek(target);
        var heard = new float[4096 * 2];
        Assert.Equal(4096, longOne.Read(heard));

        // The 4,096 frames read need four or five MP3 frames of 1,152. The rest of the ten leaves
        // room for the frames a decoder must take in before the target to rebuild its state.
        Assert.True(longOne.FramesDecoded <= 10, $"{longOne.FramesDecoded} frames decoded for one seek");
        // Wraps by the piece's decoded length, not by ten seconds: without an Info frame that
        // length also counts the encoder's delay and padding.
        shortOne.Seek(target % shortOne.LengthFrames);
        var expected = new float[4096 * 2];
        shortOne.Read(expected);
        Assert.True(RmsOfDifference(heard, expected, 0, heard.Length) < 0.01, "the seek did not land on the target's samples");
    }

    [NeedsFact(Needs.Sound)]
    public void Clips_joined_with_their_info_frames_play_whole_and_the_info_frames_are_left_out()
    {
        var clip = AudioFiles.ToneMp3(_folder, "clip", 2, frequency: 440, amplitude: 0.4);
        var joined = AudioFiles.JoinedMp3(_folder, "joined", clip, 3);
        // Encoded without an Info frame, so its length is the full count of audio frames that each
        // joined clip should bring.
        using var one = AudioDecoders.OpenFile(AudioFiles.ToneMp3(_folder, "plain", 2, frequency: 440, amplitude: 0.4, lameArgs: "-b 128 -t"));
        using var three = AudioDecoders.OpenFile(joined);

        // Each clip brings its audio frames; the first clip's Info frame must not cut the whole to one clip.
        Assert.Equal(one.LengthFrames * 3, three.LengthFrames);
        var all = ReadAll(three);
        Assert.Equal(three.LengthFrames * 2, all.Length);
        // The middle of each clip is the tone at its level: no clip is lost or replaced by silence.
        for (var c = 0; c < 3; c++)
        {
            var mid = (int)((one.LengthFrames * c) + (one.LengthFrames / 2)) * 2;
            // 8,820 interleaved samples are 4,410 stereo frames, 0.1 s. A sine of amplitude 0.4
            // has an RMS of 0.4 / √2, about 0.283, the middle of the range below.
            var rms = Math.Sqrt(all.AsSpan(mid, 8820).ToArray().Sum(x => (double)x * x) / 8820);
            Assert.InRange(rms, 0.26, 0.30);
        }
    }

    [NeedsTheory(Needs.Sound)]
    [InlineData(0.4, 2_000)]
    [InlineData(0.5, 20_000)]
    [InlineData(0.99, 3_000)]
    public void A_damaged_stretch_is_skipped_and_the_rest_still_plays(double at, int bytes)
    {
        var mp3 = AudioFiles.ToneMp3(_folder, "t", 3);
        var data = File.ReadAllBytes(mp3);
        // A fixed seed, so each run damages the file with the same bytes.
        var junk = new Random(7);
        var start = (int)(data.Length * at);
        // Stops at the end of the data: in the 0.99 case the 3,000 bytes would run past it.
        for (var i = start; i < Math.Min(data.Length, start + bytes); i++)
        {
            data[i] = (byte)junk.Next(256);
        }
        using var d = AudioDecoders.Open(new MemoryStream(data));
        var all = ReadAll(d);
        // Damage may cost frames, but something must still decode, and never more than the stated
        // length.
        Assert.InRange(all.Length / 2, 1, d.LengthFrames);
        // The tone is back after the damage: the last decoded 100 ms before the end carry it at full level.
        if (at < 0.9)
        {
            // Takes 50 ms starting 100 ms before the end, which keeps clear of the very last
            // samples. The expected level is 0.5 / √2, about 0.354. The 0.99 case is left out
            // because its damage reaches the end of the file.
            var tail = Math.Sqrt(all.AsSpan(all.Length - 8820, 4410).ToArray().Sum(x => (double)x * x) / 4410);
            Assert.InRange(tail, 0.3, 0.4);
        }
    }

    [NeedsTheory(Needs.Sound)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData(new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 })]
    [InlineData(new byte[] { 0x49, 0x44, 0x33, 4, 0, 0, 0, 0, 0, 5, 1, 2, 3, 4, 5 })]
    public void Bytes_that_are_not_audio_are_refused_with_a_clear_error(byte[] bytes)
    {
        // Open itself has to throw, before anything is read. IsType accepts this exact exception
        // type only, not one derived from it.
        var e = Record.Exception(() => AudioDecoders.Open(new MemoryStream(bytes)).Dispose());
        Assert.IsType<InvalidDataException>(e);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// Reads until Read returns 0 instead of trusting LengthFrames, so that comparing the two
    /// lengths is a real check. The caller keeps ownership of the decoder.
    /// </summary>
    static float[] ReadAll(IAudioDecoder d)
    {
        var result = new List<float>();
        var buffer = new float[4096 * d.Channels];
        int n;
        while ((n = d.Read(buffer)) > 0)
        {
            result.AddRange(buffer.AsSpan(0, n * d.Channels));
        }
        return [.. result];
    }

    /// <summary>
    /// The range counts interleaved samples and leaves out the end index; both arrays must reach
    /// that far. An empty range gives 0, as the divisor is at least 1.
    /// </summary>
    static double RmsOfDifference(float[] a, float[] b, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++)
        {
            double d = a[i] - b[i];
            sum += d * d;
        }
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }
}
