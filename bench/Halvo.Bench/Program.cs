if (args.Length > 0 && args[0] == "stats")
{
    return Halvo.Bench.Stats.StatsBench.Run(args[1..]);
}
Console.WriteLine("bench");
return 0;
