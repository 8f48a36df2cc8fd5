namespace Motoca.Server.Tests;
