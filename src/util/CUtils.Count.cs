namespace Tessel;

public static partial class CUtils
{
    /// <summary>A count with its noun, singular for one: "1 piece", "3 pieces". For nouns that take a plain "s".</summary>
    public static string Count(int count, string noun) => count + " " + (count == 1 ? noun : noun + "s");
}
