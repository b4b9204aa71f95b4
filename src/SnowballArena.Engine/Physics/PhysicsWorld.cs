namespace SnowballArena.Engine;

// Placeholder until the physics layer lands.
public sealed class PhysicsWorld : IDisposable
{
    private readonly Scene _scene;
    internal PhysicsWorld(Scene scene) { _scene = scene; }
    internal void Step(float dt) { }
    internal void OnComponentActiveChanged(Component c) { }
    internal void OnComponentDestroyed(Component c) { }
    public void Dispose() { }
}
