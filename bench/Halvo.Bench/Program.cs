// args[0] chooses the benchmark; the rest are its own arguments.
var benches = new Dictionary<string, Func<string[], int>>
{
    ["stats"] = Halvo.Bench.Stats.StatsBench.Run,
    ["idle"] = Halvo.Bench.Idle.IdleBench.Run,
    ["playing-audio"] = Halvo.Bench.Audio.AudioBench.Run,
    ["playing"] = Halvo.Bench.Playing.PlayingBench.Run,
    ["playing-mix"] = Halvo.Bench.Playing.PlayingMixBench.Run,
    ["startup"] = Halvo.Bench.Startup.StartupBench.Run,
    ["mixer"] = Halvo.Bench.Mixer.MixerBench.Run,
    ["profile"] = Halvo.Bench.Profile.ProfileBench.Run,
    ["frame-alloc"] = Halvo.Bench.Frames.FrameAllocBench.Run,
    ["download-shown"] = Halvo.Bench.Wake.DownloadShownBench.Run,
};

// Names match case-sensitively, the dictionary's default; a missing or unknown one prints the
// known names to standard error and ends with status 2.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Halvo.Bench ({string.Join("|", benches.Keys)}) [ARGS...]");
    return 2;
}
// The benchmark's name is cut off, so "stats 500" hands over just "500"; the result becomes the
// process's exit status.
return run(args[1..]);
