using System.Globalization;
using Quendal.Proof;

// The proof: checks that push the game far past what the test suite does.
//   dotnet run -c Release --project tools/Quendal.Proof -- all
//   dotnet run -c Release --project tools/Quendal.Proof -- settings [files] [--seed N]
string? name = null;
int? size = null;
int seed = Environment.TickCount & int.MaxValue;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int s))
    {
        seed = s;
        i++;
    }
    else if (name is null)
    {
        name = args[i];
    }
    else if (size is null && int.TryParse(args[i], CultureInfo.InvariantCulture, out int n) && n > 0)
    {
        size = n;
    }
    else
    {
        return Usage($"unexpected '{args[i]}'");
    }
}

List<ProofCheck> selected = name switch
{
    null => [],
    "all" => [.. ProofChecks.All],
    _ => [.. ProofChecks.All.Where(c => c.Name == name)],
};
if (selected.Count == 0)
{
    return Usage(name is null ? null : $"no check '{name}'");
}
if (name == "all" && size is not null)
{
    return Usage("'all' runs every check at its full size");
}

#if DEBUG
Console.WriteLine("warning: Debug build; times are not representative (use -c Release)");
#endif

int failures = 0;
foreach (ProofCheck check in selected)
{
    int runSize = size ?? check.FullSize;
    Console.WriteLine($"{check.Name}: {runSize} {check.Unit}...");
    ProofRun run = ProofRun.Of(check, runSize, seed, Console.Out);
    run.Report(Console.Out, check);
    failures += run.FailureCount;
}
Console.WriteLine(failures == 0 ? "proof: no failures" : $"proof: {failures} failures");
return failures == 0 ? 0 : 1;

static int Usage(string? problem)
{
    if (problem is not null)
    {
        Console.Error.WriteLine(problem);
    }
    Console.Error.WriteLine("usage: Quendal.Proof all [--seed N]");
    Console.Error.WriteLine("       Quendal.Proof CHECK [SIZE] [--seed N]");
    foreach (ProofCheck check in ProofChecks.All)
    {
        Console.Error.WriteLine($"  {check.Name,-10} {check.Summary} (full size {check.FullSize} {check.Unit})");
    }
    return 2;
}
