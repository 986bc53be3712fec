using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Fellwright.Game")]
[assembly: InternalsVisibleTo("Fellwright.Content")]
[assembly: InternalsVisibleTo("Fellwright.Desktop")]
[assembly: InternalsVisibleTo("Fellwright.Tests")]
[assembly: InternalsVisibleTo("Fellwright.Bench")]
