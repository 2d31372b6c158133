using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Framework.Tests")]
[assembly: InternalsVisibleTo("Tidrel.Benchmarks")]
[assembly: InternalsVisibleTo("Reliability.Tests")]
