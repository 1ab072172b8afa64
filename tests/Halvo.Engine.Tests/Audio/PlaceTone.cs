using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>
/// A stereo WAV whose every frame tells its place in the file. Left and right are the cosine and the sine of one
/// angle, so each frame is a point on a circle; the angle turns a little faster from frame to frame all through the
/// file (from 350 Hz to 7 kHz). A gain scales the circle and leaves the angle alone, so a frame heard during a fade
/// still names its frame exactly, and a run of frames heard can be checked sample by sample against the place it
/// is meant to come from.
/// </summary>
static class PlaceTone
{
    public const int Rate = 44100;
    public const int Seconds = 12;
    public const long Frames = (long)Rate * Seconds;

    /// <summary>Full level, in 16-bit units: half of full scale.</summary>
    public const double Level = 0.5 * 32767;

    // Radians a frame at the start, and what the step grows by each frame.
    const double FirstStep = 0.05;
    const double Growth = (1.0 - FirstStep) / Frames;

    // Two roundings to 16 bits (the file's, the sound server's) move a point at most 0.71 units each across the circle.
    const double Tolerance = 3;

    // Below this a frame is silence: the quietest frame of a fade-in is about 1/220 of full level, 74 units.
    const double Silent = 16;

    public static string Write(string folder)
    {
        var samples = new short[Frames * 2];
        for (long n = 0; n < Frames; n++)
        {
            var angle = Angle(n);
            samples[2 * n] = (short)Math.Round(Level * Math.Cos(angle));
            samples[(2 * n) + 1] = (short)Math.Round(Level * Math.Sin(angle));
        }
        var path = Path.Combine(folder, "places.wav");
        AudioFiles.WriteWav(path, samples, Rate, 2);
        return path;
    }

    public static double Angle(long frame) => Math.IEEERemainder((FirstStep * frame) + (Growth * frame * frame / 2), 2 * Math.PI);

    public static bool IsSilent(short[] pcm, int at) => Magnitude(pcm, at) < Silent;

    /// <summary>The frame's distance from the centre of the circle, in 16-bit units (<see cref="Level"/> at full level).</summary>
    public static double Magnitude(short[] pcm, int at) => Math.Sqrt(((double)pcm[2 * at] * pcm[2 * at]) + ((double)pcm[(2 * at) + 1] * pcm[(2 * at) + 1]));

    /// <summary>True when the frame heard at <paramref name="at"/> is the file's frame <paramref name="place"/>, at any gain.</summary>
    public static bool Is(short[] pcm, int at, long place)
    {
        var angle = Angle(place);
        double l = pcm[2 * at], r = pcm[(2 * at) + 1];
        var along = (l * Math.Cos(angle)) + (r * Math.Sin(angle));
        var across = Math.Abs((l * Math.Sin(angle)) - (r * Math.Cos(angle)));
        return along > 0 && across <= Tolerance;
    }

    /// <summary>Roughly which frame of the file is heard from <paramref name="at"/>, read from how fast the angle turns there.</summary>
    public static long Estimate(short[] pcm, int at)
    {
        double turned = 0;
        var steps = 0;
        for (var i = at; i + 1 < pcm.Length / 2 && steps < 64 && !IsSilent(pcm, i + 1); i++, steps++)
        {
            var a = Math.Atan2(pcm[(2 * i) + 1], pcm[2 * i]);
            var b = Math.Atan2(pcm[(2 * i) + 3], pcm[(2 * i) + 2]);
            turned += Math.IEEERemainder(b - a, 2 * Math.PI);
        }
        return steps == 0 ? -1 : Math.Max(0, (long)(((turned / steps) - FirstStep) / Growth) - (steps / 2));
    }
}
