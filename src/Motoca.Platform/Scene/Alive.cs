namespace Motoca.Platform.Scene;

/// <summary>Helpers for references that may point at destroyed components or objects: a dead reference reads as missing.</summary>
public static class Alive
{
    /// <summary>The reference, or null when it is a destroyed component or object.</summary>
    public static T? Or<T>(T? reference) where T : class
        => reference is Component { IsAlive: false } or SceneObject { IsAlive: false } ? null : reference;
}
