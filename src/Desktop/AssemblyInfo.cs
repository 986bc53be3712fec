using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Fellwright.Tests")]
[assembly: InternalsVisibleTo("Fellwright.Bench")]
