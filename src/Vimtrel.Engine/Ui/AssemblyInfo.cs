using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Vimtrel.Engine.Tests")]
