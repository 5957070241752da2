using Tessel.Sounds;

// Writes the game's short sound effects and its looping music into data/audio as 16-bit mono WAV files.
// Usage: dotnet run --project tools/sounds [-- OUTPUT_FOLDER]
string output = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "data", "audio");
Directory.CreateDirectory(output);
foreach (var effect in Effects.All)
{
    var path = Path.Combine(output, effect.FileName);
    WaveFile.Write(path, effect.Render());
    Console.WriteLine($"{effect.FileName}: {effect.Seconds:0.000} s");
}
var music = Path.Combine(output, Music.FileName);
WaveFile.Write(music, Music.Render(), Music.SampleRate);
Console.WriteLine($"{Music.FileName}: {Music.Seconds:0.000} s, looping");
return 0;

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tessel.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run this from inside the Tessel checkout, or pass the output folder.");
}
