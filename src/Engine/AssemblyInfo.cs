using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Fellwright.Platform")]
[assembly: InternalsVisibleTo("Fellwright.Desktop")]
[assembly: InternalsVisibleTo("Fellwright.Tests")]
[assembly: InternalsVisibleTo("Fellwright.Bench")]
