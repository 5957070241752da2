using System.Reflection;
using Tessel.Bench;

// The window benchmark starts this same program as a bare window to time its start.
if (args.Length == 3 && args[0] == "--bare-window")
{
    var size = args[1].Split('x');
    return BareLoop.RunAlone(int.Parse(size[0]), int.Parse(size[1]), int.Parse(args[2]));
}

// Usage: dotnet run -c Release --project bench [-- NAME ...] [--shots DIR]   (no names: run them all)
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all) Console.WriteLine(b.Name);
    return 0;
}

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("No benchmark by that name. Known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}
foreach (var bench in chosen)
{
    Console.WriteLine($"== {bench.Name}");
    bench.Run(Console.Out);
}
return 0;
