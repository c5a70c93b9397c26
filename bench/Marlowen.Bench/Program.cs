/*
 * Creates each concrete IBenchmark of the assembly through its parameterless constructor and runs
 * the one whose exact name is the first argument, or all of them in name order.
 */
using Marlowen.Bench;

// Benchmarks are found by type, so each one lives in its own file.
var benchmarks = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Marlowen.Bench <name> [options]   (or 'all')");
    foreach (var b in benchmarks)
    {
        Console.WriteLine($"  {b.Name,-20} {b.Description}");
    }
    // Help that was asked for exits with 0; a missing name is a usage error and exits with 2.
    return args.Length == 0 ? 2 : 0;
}

var chosen = args[0] == "all" ? benchmarks : benchmarks.Where(b => b.Name == args[0]).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"unknown benchmark '{args[0]}'; run with --help for the list");
    return 2;
}
foreach (var b in chosen)
{
    b.Run(args.Skip(1).ToArray(), Console.Out);
}
return 0;
