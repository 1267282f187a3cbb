using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("GameView.Tests")]
