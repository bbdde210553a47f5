using Kestrel.Bench;

// One mode per measured thing; each prints its own figures.
var modes = new Dictionary<string, Func<string[], int>>
{
    ["menu"] = MenuBench.Run,
    ["level"] = LevelBench.Run,
    ["campaign"] = CampaignBench.Run,
    ["campaign-worker"] = CampaignBench.Worker,
    ["fresh-worker"] = FreshBench.Worker,
};
if (args.Length == 0 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Kestrel.Bench <{string.Join("|", modes.Keys)}> [options]");
    return 2;
}
return run(args[1..]);
