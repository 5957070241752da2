using System.Runtime.CompilerServices;

// The tests and the benchmark reset the cipher memo to see the cost of a first read.
[assembly: InternalsVisibleTo("Tessel.Tests")]
[assembly: InternalsVisibleTo("Tessel.Bench")]
