using System.Runtime.CompilerServices;

// The update tests drive the pipeline's internals (the install's yield interval, the singletons' resets).
[assembly: InternalsVisibleTo("Update.Tests")]
