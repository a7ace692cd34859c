using System.Reflection;
using Bench;

// Runs one benchmark suite by name and prints one `name: value unit` line per figure.
var suites = typeof(ISuite).Assembly.GetTypes()
    .Where(t => typeof(ISuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (ISuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: bench SUITE   (suites: " + string.Join(", ", suites.Select(s => s.Name)) + ")");
    return args.Length == 0 ? 2 : 0;
}

var suite = suites.FirstOrDefault(s => s.Name == args[0]);
if (suite is null)
{
    Console.Error.WriteLine($"bench: unknown suite '{args[0]}' (suites: {string.Join(", ", suites.Select(s => s.Name))})");
    return 2;
}
suite.Run(new Report(), args.Skip(1).ToArray());
return 0;
