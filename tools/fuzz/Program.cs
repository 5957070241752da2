using System.Globalization;
using Tessel.Fuzz;

// Usage: dotnet run -c Release --project tools/fuzz -- [--inputs N] [--seed S] [--limit-ms MS] [--out DIR] [TARGET ...]
// Runs every reader (or the named ones) over N mutated inputs each; exits 1 when any input raised
// an unexpected exception or took longer than the limit, writing those inputs to DIR.
long inputs = 1_000_000;
int seed = 1;
double limitMs = 10;
string? outDir = null;
var names = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
    switch (a)
    {
        case "--inputs": inputs = long.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--limit-ms": limitMs = double.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--out": outDir = Value(); break;
        case "--list":
            foreach (var t in FuzzTargets.All) Console.WriteLine(t.Name);
            return 0;
        default: names.Add(a); break;
    }
}

var chosen = new List<FuzzTarget>();
foreach (var name in names)
{
    var target = FuzzTargets.Find(name);
    if (target == null)
    {
        Console.Error.WriteLine($"No fuzz target called {name}. Known: {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}.");
        return 2;
    }
    chosen.Add(target);
}
if (chosen.Count == 0) chosen.AddRange(FuzzTargets.All);

bool passed = true;
foreach (var target in chosen)
{
    var report = FuzzRunner.Run(target, inputs, seed, limitMs);
    Console.WriteLine(report.Summary());
    foreach (var f in report.Failures)
        Console.WriteLine($"  unexpected {f.Kind}: {f.Message}\n    smallest input ({f.Input.Length} bytes): {FuzzRunner.Show(f.Input)}");
    foreach (var s in report.Slow)
        Console.WriteLine($"  slower than {limitMs} ms ({s.Length} bytes): {FuzzRunner.Show(s)}");
    if (outDir != null && !report.Passed)
    {
        Directory.CreateDirectory(outDir);
        int n = 0;
        foreach (var f in report.Failures) File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-failure-{n++}.bin"), f.Input);
        foreach (var s in report.Slow) File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-slow-{n++}.bin"), s);
    }
    passed &= report.Passed;
}
return passed ? 0 : 1;
