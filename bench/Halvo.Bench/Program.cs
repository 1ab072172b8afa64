using Halvo.Bench.Audio;

return args.FirstOrDefault() switch
{
    "playing-audio" => AudioBench.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.WriteLine("usage: Halvo.Bench playing-audio [--seconds N]");
    return 2;
}
