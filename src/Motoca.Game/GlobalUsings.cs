// Every game component works on scene objects; the scene layer (objects, components, the loop, `Alive`) is in scope everywhere.
global using Motoca.Platform.Scene;
