// args[0] chooses the benchmark.
if (args.Length > 0 && args[0] == "idle")
{
    return Halvo.Bench.Idle.IdleBench.Run(args[1..]);
}
Console.WriteLine("usage: Halvo.Bench idle [--seconds S] [--warmup S]");
return 0;
