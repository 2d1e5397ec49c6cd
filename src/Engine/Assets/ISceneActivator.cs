namespace Engine;

/// <summary>
/// Turns a loaded scene file into the active scene. The scene manager implements it; the asset
/// store calls it on the main thread when a scene load's bytes are ready.
/// </summary>
public interface ISceneActivator
{
    /// <summary>
    /// Replaces every loaded scene by the scene in <paramref name="sceneFile"/> (single mode); objects
    /// marked to survive scene changes stay. Throws with a message naming <paramref name="address"/> when
    /// the file is not a valid scene.
    /// </summary>
    void ActivateSingle(string address, ReadOnlyMemory<byte> sceneFile);
}
