using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Halvo.Bench")]
