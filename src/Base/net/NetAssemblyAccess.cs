using System.Runtime.CompilerServices;

// The network tests and benchmarks feed frames straight into the session's receive path.
[assembly: InternalsVisibleTo("Net.Tests")]
[assembly: InternalsVisibleTo("Bench")]
