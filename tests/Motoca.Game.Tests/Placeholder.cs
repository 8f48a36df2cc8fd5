namespace Motoca.Game.Tests;
