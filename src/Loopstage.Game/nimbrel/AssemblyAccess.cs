using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Loopstage.Game.Tests")]
